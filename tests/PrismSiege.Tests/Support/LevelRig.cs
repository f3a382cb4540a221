/*
 * Puts the real level scene into a known state for a test. Enemy, Level and Content build small
 * game data, Start boots a headless host on it with an in-memory store, and Place then adds
 * bullets to a lane by hand. The lookup properties fetch the scene's objects afresh on each use,
 * so they need a scene started first and follow the newest one. The failure recorder is static and
 * replaced by each Start, while the shipped content is loaded once and shared.
 */
using System.Numerics;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Skills;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Storage;
using Color = PrismSiege.Platform.Core.Color;
using Timer = PrismSiege.Game.Play.Timer;

namespace PrismSiege.Tests;

/// <summary>Builds small levels in code and starts the real level scene on them, headless.</summary>
static class LevelRig
{
    public static readonly LevelPhaseType normal = new("normal", 1f, Color.Hex(0x4060FF));
    public static readonly LevelPhaseType fast = new("fast", 2f, Color.Hex(0xFF6040));

    static GameContent? shipped;

    /// <summary>The failure reports of the running test.</summary>
    public static Platform.Sdk.RecordingAnalytics errors = new();

    /// <summary>
    /// All three texts must match exactly. Only failures since the last Start are seen, as that
    /// swaps in a new recorder.
    /// </summary>
    public static bool Reported(string errorId, string message, string errorClass = "fail") =>
        errors.errors.Any(e => e.errorId == errorId && e.message == message && e.errorClass == errorClass);

    /// <summary>
    /// Loaded from the content folder beside the tests on first use, then shared by later callers,
    /// so a test that altered it would alter it for the others. A failed load is not kept.
    /// </summary>
    public static GameContent Shipped
    {
        get
        {
            if (shipped != null) return shipped;
            var result = ContentLoader.Load(Path.Combine(AppContext.BaseDirectory, "content"), Templates.registry);
            Assert.True(result.ok, result.error?.ToString());
            return shipped = result.content!;
        }
    }

    /// <summary>
    /// Without phases the enemy gets a single one of 30 seconds using spawnTime; with phases given,
    /// spawnTime is ignored and each pair brings its own.
    /// </summary>
    public static EnemyEntity Enemy(MyColor[] colors, float spawnTime = 1f, float speed = 120f, int damage = 10,
        (float seconds, float spawn)[]? phases = null)
    {
        var bullet = new BulletEntity("b", new BulletSpeed("s", speed), new BulletDamage("d", damage), Templates.bullets["bullet"]);
        var enemyPhases = (phases ?? new[] { (30f, spawnTime) })
            .Select(p => new EnemyPhase(p.seconds, new BulletSpawnTime("t", p.spawn))).ToArray();
        return new EnemyEntity("e", enemyPhases, new[] { bullet }, colors, Templates.enemies["enemy"]);
    }

    public static LevelEntity Level(int lanes, float[]? phaseSeconds = null, MyColor[]? colors = null, LevelPhaseType? type = null,
        EnemyEntity? enemy = null, IEnumerable<TutorialEntity>? tutorials = null)
    {
        // The colours matter only when no enemy is passed in.
        var e = enemy ?? Enemy(colors ?? new[] { MyColor.Red, MyColor.Blue });
        var phases = (phaseSeconds ?? new[] { 30f }).Select(s => new LevelPhase(s, type ?? normal)).ToArray();
        // Every lane gets the same EnemyEntity object: Level(3) repeats one enemy three times.
        return new LevelEntity("test", Templates.path(lanes), Enumerable.Repeat(e, lanes), phases, tutorials);
    }

    /// <summary>
    /// Without an endless list, the normal levels serve for endless play too.
    /// </summary>
    public static GameContent Content(LevelEntity[] levels, LevelEntity[]? endless = null, int slow = 1, int clear = 1, int disable = 1) =>
        new(levels, endless ?? levels, slow, clear, disable);

    /// <summary>
    /// Starts the level scene; with quiet enemies nothing is fired, so tests place bullets themselves.
    /// <paramref name="boot"/> changes the run's set-up before it starts (a stand-in, a data folder).
    /// </summary>
    public static HeadlessHost Start(GameContent content, bool endless = false, int width = 1080, int height = 1920,
        int health = 100, int levelIndex = 0, bool quietEnemies = false, bool step = true, Action<BootConfig>? boot = null)
    {
        // Health and level index go into the store before the game boots, so the run starts out
        // with them.
        var store = PersistentStore.InMemory();
        store.SetInt(Prefs.HEALTH, health);
        store.SetInt(Prefs.NEXT_LEVEL_INDEX, levelIndex);
        var config = TestState.Config(content, store);
        config.width = width;
        config.height = height;
        config.analytics = errors = new Platform.Sdk.RecordingAnalytics();
        config.gameEvents = new Platform.Sdk.RecordingGameEvents();
        // Runs after the defaults are set, so the test's changes win over them. A test that
        // replaces config.analytics here leaves the errors field on the unused recorder.
        boot?.Invoke(config);
        var host = GameBoot.Start(config).host!;
        GameSetup.EnsureLongLivedObjects();
        // LevelsContainer.instance is used right after the long-lived objects are ensured, and the
        // endless flag has to be set before the scene loads.
        LevelsContainer.instance!.endless = endless;
        host.world.LoadSceneNow(Global.levelSceneName);
        // The enemies exist only once the scene is loaded, and are switched off before the first
        // step so that no frame runs with them active.
        if (quietEnemies) Quiet();
        if (step) host.Step();
        return host;
    }

    /// <summary>
    /// These lookups return null when the scene has no such object, which then shows up as a null
    /// reference in the test using them.
    /// </summary>
    public static GameController Gc => EngineObject.FindObjectOfType<GameController>()!;
    public static Player ThePlayer => EngineObject.FindObjectOfType<Player>()!;
    public static Timer TheTimer => EngineObject.FindObjectOfType<Timer>()!;
    public static SpecialSkills TheSkills => EngineObject.FindObjectOfType<SpecialSkills>()!;
    public static TutorialManager Tutorial => (TutorialManager)Gc.tutorialManager;
    public static CanvasTutorialHandler Overlay => (CanvasTutorialHandler)Gc.tutorialCanvas;

    public static TutorialEntity TutorialStep(TutorialPart part) => new(part, part + " text");

    public static void Quiet()
    {
        foreach (var e in Gc.enemies) e.isActivated.Value = false;
    }

    /// <summary>Puts a bullet of a colour at the back of a lane's queue, at a height.</summary>
    public static Bullet Place(int lane, MyColor color, float y, int damage = 10)
    {
        var gc = Gc;
        var enemy = gc.enemies[lane];
        var kind = new BulletEntity("b", new BulletSpeed("s", 120f), new BulletDamage("d", damage), Templates.bullets["bullet"]);
        // Only the height is the caller's; the bullet takes its X from the lane's enemy, which
        // lines it up with the lane.
        var go = EngineObject.Instantiate(kind.prefab, new Vector3(enemy.transform.position.X, y, 0f), 0f, gc.bulletsHolder);
        var bullet = go.GetComponent<Bullet>()!;
        bullet.init(enemy, kind);
        bullet.color = color;
        bullet.setBulletColor(color);
        // Queued last, when kind and colour are set, so the queue holds no half-made bullet. Of
        // two bullets placed in a lane, the earlier one is nearer the front, whatever their
        // heights.
        lock (enemy.line.bullets) enemy.line.bullets.Enqueue(bullet);
        return bullet;
    }

    /// <summary>
    /// Counts the entries in the audio manager's record of played groups whose name is exactly this
    /// one.
    /// </summary>
    public static int Plays(string group) => AudioManager.instance.playedGroups.Count(g => g == group);
}
