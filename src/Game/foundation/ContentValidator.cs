/*
 * Checks loaded GameContent against the ranges and shapes that play depends on, and returns the
 * first fault, or null when there is none. Validate runs the group checks in a fixed order, and
 * the groups call the small checks further down. Those return a bare message or null, and the
 * caller adds file and place, so one check can serve shared assets, levels and endless sets alike.
 * Levels and endless sets also share a dictionary of lane counts. Counting lanes instantiates a
 * prefab, so World.current must hold a world by then.
 */
using System.Globalization;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// Range and shape checks of loaded content. Reports the first fault with its file, its place
/// (numbers count from 1) and what is wrong; shared assets are checked where they are defined,
/// then every level and endless set with what it uses.
/// </summary>
public static partial class ContentValidator
{
    /// <summary>
    /// Both ends of these ranges are allowed: a spawn time of 0.5 or 3 passes and 3.01 is refused,
    /// while a speed or damage of 0 is valid.
    /// </summary>
    public const float minSpawnTime = 0.5f;
    public const float maxSpawnTime = 3f;
    public const float minSpeed = 0f;
    public const float maxSpeed = 300f;
    public const int minDamage = 0;
    public const int maxDamage = 1000;
    /// <summary>The level scene has one turret per lane, and this many of them.</summary>

    public static ContentError? Validate(GameContent content)
    {
        // Lives for one validation and goes to both level groups, so a path prefab used by a level
        // and an endless set is built once.
        var lanes = new Dictionary<Prefab, int>();
        // The ?? chain evaluates the next group only while the result is still null. Assets come
        // first so that a bad shared value is reported at its definition, not at the first level
        // that uses it.
        return checkAssets(content.assets)
            ?? checkLevels(content, lanes)
            ?? checkEndless(content, lanes)
            ?? checkSettings(content.settings)
            ?? checkProducts(content);
    }

    /// <summary>
    /// Parts are checked before what is made of them: speeds and damages before bullets, bullets
    /// and spawn times before enemies. A listed speed of 400 is therefore reported as that speed's
    /// fault, although a bullet using it would fail too.
    /// </summary>
    static ContentError? checkAssets(ContentAssets assets)
    {
        const string file = ContentLoader.assetsFile;
        foreach (var s in assets.speeds)
            if (checkSpeed(s) is string m) return new(file, "speed \"" + s.name + "\"", m);
        foreach (var d in assets.damages)
            if (checkDamage(d) is string m) return new(file, "damage \"" + d.name + "\"", m);
        foreach (var t in assets.spawnTimes)
            if (checkSpawnTime(t) is string m) return new(file, "spawnTime \"" + t.name + "\"", m);
        foreach (var p in assets.phaseTypes)
            if (checkPhaseType(p) is string m) return new(file, "phaseType \"" + p.name + "\"", m);
        foreach (var b in assets.bullets)
            if (checkBullet(b) is string m) return new(file, "bullet \"" + b.name + "\"", m);
        foreach (var e in assets.enemies)
            if (checkEnemy(e, file, "enemy \"" + e.name + "\"") is ContentError error) return error;
        return null;
    }

    static ContentError? checkLevels(GameContent content, Dictionary<Prefab, int> lanes)
    {
        const string file = ContentLoader.levelsFile;
        if (content.levels.Length == 0) return new(file, "levels", "there must be at least one level");
        for (int i = 0; i < content.levels.Length; i++)
        {
            // The tutorial check runs only when the level itself has passed. The index counts from
            // 0 and the place text from 1, so index 0 is reported as "level 1".
            var error = checkLevel(content.levels[i], i, file, "level " + (i + 1), lanes)
                ?? checkTutorials(content, content.levels[i], i, file, "level " + (i + 1));
            if (error != null) return error;
        }
        return null;
    }

    static ContentError? checkEndless(GameContent content, Dictionary<Prefab, int> lanes)
    {
        const string file = ContentLoader.endlessFile;
        if (content.endlessLevels.Length == 0) return new(file, "sets", "there must be at least one endless set");
        for (int i = 0; i < content.endlessLevels.Length; i++)
        {
            // An endless set is not in the campaign, so its position counts as -1.
            var error = checkLevel(content.endlessLevels[i], i, file, "set " + (i + 1), lanes)
                ?? checkTutorials(content, content.endlessLevels[i], -1, file, "set " + (i + 1));
            if (error != null) return error;
        }
        return null;
    }

    static ContentError? checkLevel(LevelEntity level, int index, string file, string place, Dictionary<Prefab, int> lanes)
    {
        int enemies = level.enemiesEntities.Length;
        if (enemies == 0) return new(file, place + ", enemies", "there must be at least one enemy");
        if (enemies > Lanes.Count)
            return new(file, place + ", enemies", enemies + " enemies, but the level has only " + Lanes.Count + " turrets (one per lane)");
        // Spare lanes are fine: 4 lanes for 3 enemies pass, 2 lanes for 3 do not. The enemy count
        // is judged first, so no prefab is built for a level already refused.
        int children = childCount(level.pathPrefab, lanes);
        if (children < enemies)
            return new(file, place + ", path", "path \"" + level.pathPrefab.name + "\" has " + children
                + (children == 1 ? " lane" : " lanes") + " for " + enemies + " enemies");
        for (int j = 0; j < enemies; j++)
        {
            var e = level.enemiesEntities[j];
            // Repeats the check for an enemy that is also in the assets, but it is what catches
            // one that a level holds and the asset list does not.
            if (checkEnemy(e, file, place + ", enemy " + (j + 1) + " \"" + e.name + "\"") is ContentError error) return error;
        }
        if (level.phases.Length == 0) return new(file, place + ", phases", "there must be at least one phase");
        for (int j = 0; j < level.phases.Length; j++)
        {
            var p = level.phases[j];
            if (!positive(p.seconds))
                return new(file, place + ", phase " + (j + 1) + ", seconds", "must be more than 0, not " + num(p.seconds));
            if (checkPhaseType(p.type) is string m)
                return new(file, place + ", phase " + (j + 1) + ", type \"" + p.type.name + "\"", m);
        }
        return null;
    }

    /// <summary>
    /// Steps start only at three places: the level start (purpose, slow, disable), the purpose
    /// step's OK (basic control right behind it) and a colour press (clear). Any other step never
    /// starts and stays current, and a stuck slow or disable step ignores every colour press for
    /// the rest of the level; a skill step on a level where the skill is locked can never be
    /// answered. Such content is refused here rather than found in play.
    /// </summary>
    static ContentError? checkTutorials(GameContent content, LevelEntity level, int index, string file, string place)
    {
        var steps = level.tutorials;
        for (int k = 0; k < steps.Length; k++)
        {
            var step = steps[k];
            string at = place + ", tutorial " + (k + 1);
            switch (step.part)
            {
                case TutorialPart.PURPOSE_AND_HEALTH:
                    // The bounds test has to come first, or a PURPOSE_AND_HEALTH at the very end
                    // would read past the array.
                    if (k + 1 >= steps.Length || steps[k + 1].part != TutorialPart.BASIC_CONTROL)
                        return new(file, at, "PURPOSE_AND_HEALTH must be followed by BASIC_CONTROL");
                    if (k != 0) return new(file, at, "PURPOSE_AND_HEALTH must be the first step; a later one never starts");
                    break;
                case TutorialPart.BASIC_CONTROL:
                    // Since PURPOSE_AND_HEALTH passes only at index 0, this leaves index 1 as the
                    // one place for BASIC_CONTROL.
                    if (k == 0 || steps[k - 1].part != TutorialPart.PURPOSE_AND_HEALTH)
                        return new(file, at, "BASIC_CONTROL must come right after PURPOSE_AND_HEALTH; elsewhere it never starts");
                    break;
                case TutorialPart.SLOW:
                case TutorialPart.DISABLE:
                    if (k != 0)
                        return new(file, at, step.part + " must be the first step; a later one never starts and leaves the colour buttons ignored");
                    break;
                // No rule on position, because a colour press can start this step; its unlock
                // level and text are still checked below.
                case TutorialPart.CLEAR:
                    break;
                default:
                    return new(file, at, step.part + " is not a step that can be shown");
            }
            // A step tied to no skill gets int.MinValue, which makes the comparison below false at
            // any index, the -1 of endless sets included.
            int threshold = step.part switch
            {
                TutorialPart.SLOW => content.slowAvailabilityLevel,
                TutorialPart.CLEAR => content.clearAvailabilityLevel,
                TutorialPart.DISABLE => content.disableAvailabilityLevel,
                _ => int.MinValue,
            };
            // Thresholds count from 1, the index from 0. With a threshold of 4, index 2 (level 3)
            // gives 3 < 4 and is refused, and index 3 passes. The -1 of an endless set gives 0, so
            // a skill step there is refused for any threshold of 1 or more.
            if (index + 1 < threshold)
                return new(file, at, step.part + " step where the skill is still locked (available from level " + threshold + ")");
            if (string.IsNullOrWhiteSpace(step.text)) return new(file, at + ", text", "the message is empty");
        }
        return null;
    }

    static ContentError? checkEnemy(EnemyEntity e, string file, string place)
    {
        if (e.phases.Length == 0) return new(file, place + ", phases", "there must be at least one firing phase");
        for (int k = 0; k < e.phases.Length; k++)
        {
            var p = e.phases[k];
            if (!positive(p.seconds))
                return new(file, place + ", phase " + (k + 1) + ", seconds", "must be more than 0, not " + num(p.seconds));
            if (checkSpawnTime(p.bulletSpawnTime) is string m)
                return new(file, place + ", phase " + (k + 1) + ", spawnTime \"" + p.bulletSpawnTime.name + "\"", m);
        }
        if (e.bulletEntities.Length == 0) return new(file, place + ", bullets", "there must be at least one bullet kind");
        for (int k = 0; k < e.bulletEntities.Length; k++)
            if (checkBullet(e.bulletEntities[k]) is string m)
                return new(file, place + ", bullet " + (k + 1) + " \"" + e.bulletEntities[k].name + "\"", m);
        if (e.bulletColors.Length == 0) return new(file, place + ", colors", "there must be at least one colour");
        // An enum variable can hold a number that has no named member, so membership is tested and
        // the message shows the raw number.
        for (int k = 0; k < e.bulletColors.Length; k++)
            if (!Enum.IsDefined(e.bulletColors[k]))
                return new(file, place + ", color " + (k + 1), "must be Red, Blue, Yellow or Green, not " + (int)e.bulletColors[k]);
        return null;
    }

    /// <summary>
    /// Speed is judged before damage, so a bullet with both wrong reports only its speed.
    /// </summary>
    static string? checkBullet(BulletEntity b) =>
        checkSpeed(b.speed) is string s ? "speed \"" + b.speed.name + "\": " + s
        : checkDamage(b.damage) is string d ? "damage \"" + b.damage.name + "\": " + d
        : null;

    /// <summary>
    /// Written as what is allowed rather than what is refused: NaN fails both comparisons and so
    /// ends in the error text. The spawn time check relies on the same form.
    /// </summary>
    static string? checkSpeed(BulletSpeed s) =>
        s.speed >= minSpeed && s.speed <= maxSpeed ? null
        : "speed " + num(s.speed) + " is outside " + num(minSpeed) + " to " + num(maxSpeed);

    static string? checkDamage(BulletDamage d) =>
        d.damage >= minDamage && d.damage <= maxDamage ? null
        : "damage " + num(d.damage) + " is outside " + num(minDamage) + " to " + num(maxDamage);

    static string? checkSpawnTime(BulletSpawnTime t) =>
        t.spawnTime >= minSpawnTime && t.spawnTime <= maxSpawnTime ? null
        : "spawnTime " + num(t.spawnTime) + " is outside " + num(minSpawnTime) + " to " + num(maxSpawnTime);

    /// <summary>The multiplier divides every shot interval, so it must be a positive number.</summary>
    static string? checkPhaseType(LevelPhaseType t)
    {
        if (!positive(t.speedMultiplier)) return "speedMultiplier must be more than 0, not " + num(t.speedMultiplier);
        var c = t.color;
        if (!(unit(c.r) && unit(c.g) && unit(c.b) && unit(c.a))) return "color channels must be within 0 to 1";
        return null;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in messages whatever the machine's language:
    /// 0.5 does not turn into 0,5.
    /// </summary>
    static string num(float x) => x.ToString(CultureInfo.InvariantCulture);
    static string num(int x) => x.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// NaN already fails x &gt; 0; IsFinite is needed for positive infinity, which would pass
    /// otherwise.
    /// </summary>
    static bool positive(float x) => float.IsFinite(x) && x > 0f;
    static bool unit(float x) => x >= 0f && x <= 1f;

    /// <summary>Builds the template once to count its lanes, then removes it again.</summary>
    static int childCount(Prefab prefab, Dictionary<Prefab, int> known)
    {
        if (known.TryGetValue(prefab, out int n)) return n;
        // Taken before instantiating, so the copy is destroyed through the world that was current
        // when it was made.
        var world = World.current;
        var made = EngineObject.Instantiate(prefab);
        // Has to be read before the destroy, while the copy still exists.
        n = made.transform.childCount;
        world.DestroyImmediate(made);
        known[prefab] = n;
        return n;
    }
}
