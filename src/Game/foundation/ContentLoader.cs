/*
 * Builds a GameContent from a folder in order of dependency: asset tables first, then the levels
 * and endless sets that look names up in them, then settings, then the products that refer to
 * settings. Helpers report a fault by throwing the private Fault exception from any depth, and
 * Load is the one place that turns it into a result. The finished records go through
 * ContentValidator last, so resolving names and checking ranges stay separate steps.
 */
using System.Globalization;
using System.Text.Json.Serialization.Metadata;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// Reads the content files of a folder into the immutable content records: the shared assets
/// once each by name, then the levels and endless sets that refer to them by name, so every
/// record naming an asset shares the one object. Reading is strict (unknown, missing, null and
/// repeated members are refused) and the result is range-checked by <see cref="ContentValidator"/>.
/// Never throws for bad content: the first fault comes back as a <see cref="ContentError"/>.
/// </summary>
public static partial class ContentLoader
{
    public const string assetsFile = "assets.json";
    public const string levelsFile = "levels.json";
    public const string endlessFile = "endless.json";
    public const string productsFile = "products.json";
    public const string settingsFile = "settings.json";

    /// <summary>
    /// Carries a ContentError out of nested helpers. Load catches it, so another public method that
    /// calls these helpers needs the same catch, or the exception reaches the caller.
    /// </summary>
    sealed class Fault : Exception
    {
        public readonly ContentError error;
        public Fault(string file, string place, string message) : base(message) { error = new(file, place, message); }
    }

    /// <summary>Reads the content of a folder; template names are looked up in <paramref name="templates"/>.</summary>
    public static ContentLoadResult Load(string dir, TemplateRegistry templates)
    {
        // Stands outside the try on purpose of the contract: a null registry is a caller's mistake
        // and throws, while bad content comes back as a result.
        ArgumentNullException.ThrowIfNull(templates);
        try
        {
            // These three files are read before any name is resolved, so a syntax fault in
            // endless.json is reported ahead of an unknown speed name in assets.json.
            var assetsJson = read(dir, assetsFile, ContentJsonContext.Default.AssetsFile);
            var levelsJson = read(dir, levelsFile, ContentJsonContext.Default.LevelsFile);
            var endlessJson = read(dir, endlessFile, ContentJsonContext.Default.EndlessFile);
            // Must exist before the loops below, because assets.level looks up enemies, phase
            // types and path templates through it.
            var assets = new AssetTables(assetsJson, templates);
            var levels = new List<LevelEntity>();
            var levelList = entries(levelsJson.levels, levelsFile, "level");
            for (int i = 0; i < levelList.Length; i++)
            {
                var l = levelList[i];
                string place = "level " + (i + 1);
                var tutorials = new List<TutorialEntity>();
                var steps = entries(l.tutorials, levelsFile, place + ", tutorial");
                // Tutorial steps keep their order from the file; checkTutorials later depends on
                // which step comes first and which follows which.
                for (int k = 0; k < steps.Length; k++)
                    tutorials.Add(new TutorialEntity(part(steps[k].part, place + ", tutorial " + (k + 1) + ", part"), steps[k].text));
                levels.Add(assets.level(l.name ?? "Level " + (i + 1), l.path, l.enemies, l.phases, tutorials, levelsFile, place));
            }
            var sets = new List<LevelEntity>();
            var setList = entries(endlessJson.sets, endlessFile, "set");
            for (int i = 0; i < setList.Length; i++)
            {
                var s = setList[i];
                // Sets go through the same lookup as levels, with an empty tutorial list, and
                // share the same enemy objects.
                sets.Add(assets.level(s.name ?? "Endless " + (i + 1), s.path, s.enemies, s.phases, [], endlessFile, "set " + (i + 1)));
            }
            // Settings come before products because storeId searches them. Their loader returns
            // its error as a value, so it is rethrown as a Fault to leave by the same path as the
            // others.
            var (settings, settingsError) = GameSettings.Load(dir);
            if (settings == null) throw new Fault(settingsError!.file, settingsError.place, settingsError.message);
            var products = loadProducts(read(dir, productsFile, ContentJsonContext.Default.ProductsFile), settings);
            var content = new GameContent(levels, sets, levelsJson.slowAvailabilityLevel,
                levelsJson.clearAvailabilityLevel, levelsJson.disableAvailabilityLevel, assets.toAssets(), products, settings);
            // Checks the resolved records rather than the JSON, so it runs only once every name
            // has been found.
            var error = ContentValidator.Validate(content);
            return error == null ? new ContentLoadResult(content) : new ContentLoadResult(error);
        }
        catch (Fault f)
        {
            return new ContentLoadResult(f.error);
        }
    }

    /// <summary>
    /// Turns the null-and-error answer of ContentFile.Read into a throw. The error is set whenever
    /// the result is null, which is what the "!" relies on.
    /// </summary>
    static T read<T>(string dir, string file, JsonTypeInfo<T> type) where T : class =>
        ContentFile.Read(dir, file, type, out var error) ?? throw new Fault(error!.file, error.place, error.message);

    /// <summary>Authored lists may still hold null entries, which the reader lets through.</summary>
    static T[] entries<T>(T[] list, string file, string place) where T : class
    {
        // The number is added to the place: with place "level 2, enemy" and a null at index 0, the
        // error names "level 2, enemy 1". The same array is returned, so a caller may use the
        // result or call this only for the check.
        for (int i = 0; i < list.Length; i++)
            if (list[i] == null) throw new Fault(file, place + " " + (i + 1), "the entry is null");
        return list;
    }

    static TutorialPart part(string name, string place)
    {
        // Enum.TryParse also accepts numbers, surrounding spaces and comma-separated lists, so the
        // parsed value must be defined and print back as exactly the text given. "1" fails because
        // a defined member prints its name. NO_TUTORIAL is refused although it is a member.
        if (name != nameof(TutorialPart.NO_TUTORIAL) && Enum.TryParse(name, false, out TutorialPart p)
            && Enum.IsDefined(p) && p.ToString() == name)
            return p;
        throw new Fault(levelsFile, place, "unknown tutorial part \"" + name + "\" (PURPOSE_AND_HEALTH, BASIC_CONTROL, SLOW, CLEAR or DISABLE)");
    }

    static MyColor color(string name, string file, string place)
    {
        // The case must match, so "red" is refused; numeric text is refused too, because only
        // names are compared.
        foreach (var c in Enum.GetValues<MyColor>())
            if (c.ToString() == name) return c;
        throw new Fault(file, place, "unknown colour \"" + name + "\" (Red, Blue, Yellow or Green)");
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    static Color hexColor(string text, string file, string place)
    {
        // The length test comes first, so text[0] is never read from empty text. AllowHexSpecifier
        // permits neither a sign nor spaces, so the 6 or 8 characters after '#' must be hex
        // digits.
        if ((text.Length == 7 || text.Length == 9) && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            // Six digits have no alpha, so the value moves up one byte and gets a full one:
            // "#FF8000" gives 0xFF8000, then 0xFF8000FF, which is red 1, green 128/255 (about
            // 0.5), blue 0 and alpha 1.
            if (text.Length == 7) v = (v << 8) | 0xFF;
            return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        throw new Fault(file, place, "\"" + text + "\" is not a colour; write #RRGGBB or #RRGGBBAA");
    }

    /// <summary>The named assets of assets.json and the lookups that levels use.</summary>
    sealed class AssetTables
    {
        /// <summary>
        /// The tables are filled only in the constructor. Their default string comparer is
        /// case-sensitive, like the one named uses, so a list that passed named cannot collide
        /// here.
        /// </summary>
        readonly Dictionary<string, BulletSpeed> speeds = new();
        readonly Dictionary<string, BulletDamage> damages = new();
        readonly Dictionary<string, BulletSpawnTime> spawnTimes = new();
        readonly Dictionary<string, LevelPhaseType> phaseTypes = new();
        readonly Dictionary<string, BulletEntity> bullets = new();
        readonly Dictionary<string, EnemyEntity> enemies = new();
        readonly TemplateRegistry templates;

        /// <summary>
        /// The order of the loops matters: bullets look up speeds and damages, and enemies look up
        /// spawn times and bullets, so each table is filled before it is searched. Moving a loop up
        /// would make valid names fail as unknown.
        /// </summary>
        public AssetTables(AssetsFile json, TemplateRegistry templates)
        {
            this.templates = templates;
            const string file = assetsFile;
            // named checks the whole list before returning it, so blank or repeated names are
            // refused before the first record is made.
            foreach (var s in named(json.speeds, "speed", x => x.name))
                speeds[s.name] = new BulletSpeed(s.name, s.speed);
            foreach (var d in named(json.damages, "damage", x => x.name))
                damages[d.name] = new BulletDamage(d.name, d.damage);
            foreach (var t in named(json.spawnTimes, "spawnTime", x => x.name))
                spawnTimes[t.name] = new BulletSpawnTime(t.name, t.spawnTime);
            foreach (var p in named(json.phaseTypes, "phaseType", x => x.name))
                phaseTypes[p.name] = new LevelPhaseType(p.name, p.speedMultiplier, hexColor(p.color, file, "phaseType \"" + p.name + "\", color"));
            foreach (var b in named(json.bullets, "bullet", x => x.name))
            {
                string place = "bullet \"" + b.name + "\"";
                bullets[b.name] = new BulletEntity(b.name,
                    find(speeds, b.speed, "speed", file, place + ", speed"),
                    find(damages, b.damage, "damage", file, place + ", damage"),
                    find(templates.bullets, b.prefab, "bullet template", file, place + ", prefab"));
            }
            // Comes last, since an enemy refers to both spawn times and bullets.
            foreach (var e in named(json.enemies, "enemy", x => x.name))
            {
                string place = "enemy \"" + e.name + "\"";
                var phases = entries(e.phases, file, place + ", phase");
                var enemyPhases = new List<EnemyPhase>();
                for (int k = 0; k < phases.Length; k++)
                    enemyPhases.Add(new EnemyPhase(phases[k].seconds,
                        find(spawnTimes, phases[k].spawnTime, "spawnTime", file, place + ", phase " + (k + 1) + ", spawnTime")));
                var kinds = entries(e.bullets, file, place + ", bullet");
                var bulletKinds = new List<BulletEntity>();
                // Adds the object already in the table, so enemies that name the same bullet share
                // one BulletEntity.
                for (int k = 0; k < kinds.Length; k++)
                    bulletKinds.Add(find(bullets, kinds[k], "bullet", file, place + ", bullet " + (k + 1)));
                var names = entries(e.colors, file, place + ", color");
                var colors = new List<MyColor>();
                for (int k = 0; k < names.Length; k++)
                    colors.Add(color(names[k], file, place + ", color " + (k + 1)));
                enemies[e.name] = new EnemyEntity(e.name, enemyPhases, bulletKinds, colors,
                    find(templates.enemies, e.prefab, "enemy template", file, place + ", prefab"));
            }
        }

        /// <summary>
        /// Serves both campaign levels and endless sets; file and place only say where a fault is
        /// reported. Naming an enemy twice puts the same EnemyEntity in two lanes.
        /// </summary>
        public LevelEntity level(string name, string path, string[] enemyNames, LevelPhaseJson[] phases,
            List<TutorialEntity> tutorials, string file, string place)
        {
            var pathPrefab = find(templates.paths, path, "path template", file, place + ", path");
            var list = new List<EnemyEntity>();
            // Called for its check alone. A null name would make TryGetValue throw
            // ArgumentNullException, which Load does not catch.
            entries(enemyNames, file, place + ", enemy");
            for (int j = 0; j < enemyNames.Length; j++)
                list.Add(find(enemies, enemyNames[j], "enemy", file, place + ", enemy " + (j + 1)));
            var timeline = new List<LevelPhase>();
            entries(phases, file, place + ", phase");
            for (int j = 0; j < phases.Length; j++)
                timeline.Add(new LevelPhase(phases[j].seconds, find(phaseTypes, phases[j].type, "phaseType", file, place + ", phase " + (j + 1) + ", type")));
            return new LevelEntity(name, pathPrefab, list, timeline, tutorials);
        }

        /// <summary>
        /// Hands over the defined assets, including those that no level uses, so that the validator
        /// can check them too.
        /// </summary>
        public ContentAssets toAssets() => new(speeds.Values, damages.Values, spawnTimes.Values,
            phaseTypes.Values, bullets.Values, enemies.Values);

        /// <summary>
        /// Refuses null entries, blank names and repeats, and returns the list unchanged. Faults
        /// give the position because the name is blank or shared: a second "fast" at index 3 is
        /// reported as "speed 4".
        /// </summary>
        static T[] named<T>(T[] list, string kind, Func<T, string> nameOf) where T : class
        {
            entries(list, assetsFile, kind);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < list.Length; i++)
            {
                string name = nameOf(list[i]);
                if (string.IsNullOrWhiteSpace(name)) throw new Fault(assetsFile, kind + " " + (i + 1), "the name is empty");
                if (!seen.Add(name)) throw new Fault(assetsFile, kind + " " + (i + 1), kind + " \"" + name + "\" is defined twice");
            }
            return list;
        }

        /// <summary>
        /// Looks a name up or throws a Fault that lists the known names, so a typing mistake can be
        /// corrected from the message. The list is left out when the table is empty.
        /// </summary>
        static T find<T>(IReadOnlyDictionary<string, T> table, string name, string kind, string file, string place)
        {
            if (table.TryGetValue(name, out var found)) return found;
            var known = string.Join(", ", table.Keys);
            throw new Fault(file, place, "unknown " + kind + " \"" + name + "\"" + (known.Length > 0 ? " (known: " + known + ")" : ""));
        }
    }
}
