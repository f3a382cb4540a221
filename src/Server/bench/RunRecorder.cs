using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Server.Bench;

/// <summary>
/// Plays a level of the shipped content headless with a player of keys (the colour keys a person
/// presses, through the same input the window feeds) and hands back its replay: real runs for the
/// tests, the figures and the load test, recorded as the game records them.
/// </summary>
public static class RunRecorder
{
    static readonly KeyCode[] colourKeys = { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K };

    /// <param name="level">Index of a level without a tutorial (4 and later in the shipped content).</param>
    /// <param name="misses">Out of ten presses, how many go to a wrong colour.</param>
    public static ReplayFile Record(int level, int seed, int misses = 1, bool endless = false, int speedPercent = 100)
    {
        var store = PersistentStore.InMemory();
        store.SetInt(Prefs.NEXT_LEVEL_INDEX, level);
        var run = GameBoot.Start(new BootConfig
        {
            headless = true,
            store = store,
            seed = seed,
            placeholderSounds = true,
            gdprAnswer = false,
            urlOpener = OperatingSystem.IsWindows() ? "cmd.exe" : "true",
            logToConsole = false,
        });
        var host = run.host!;
        GameSetup.EnsureStartupObjects();
        Game.Fitting.UserSettings.gameSpeed = speedPercent;
        LevelsContainer.instance!.endless = endless;
        World.current.LoadScene(Global.levelSceneName);
        var rng = new Random(seed);
        var before = Replays.last;
        for (int frame = 0; frame < 60 * 60 * 20 && ReferenceEquals(Replays.last, before); frame++)
        {
            // Frames of uneven length, as a window delivers them.
            host.frameTime = (14 + rng.Next(0, 6)) / 1000f;
            if (frame % 7 == 0) Press(rng, misses);
            host.Step();
            Release();
        }
        Game.Fitting.UserSettings.gameSpeed = 100;
        if (ReferenceEquals(Replays.last, before)) throw new InvalidOperationException("the recorded level came to no result");
        return Replays.last!;
    }

    /// <summary>Presses the colour key of the lowest front bullet (or, <paramref name="misses"/> times in ten, a wrong one), as a player would.</summary>
    public static void Press(Random rng, int misses)
    {
        var gc = EngineObject.FindObjectOfType<GameController>();
        if (gc is not { state: GameState.RUN }) return;
        Bullet? front = null;
        foreach (var e in gc.enemies)
            if (e.line.bullets.Count > 0 && (front == null || e.line.bullets.Peek().transform.position.Y < front.transform.position.Y))
                front = e.line.bullets.Peek();
        if (front == null) return;
        int pick = rng.Next(0, 10);
        Input.QueueKeyPress(colourKeys[pick >= misses ? (int)front.color : ((int)front.color + 1) % colourKeys.Length]);
    }

    /// <summary>Lets go of the colour keys after the frame that pressed them.</summary>
    public static void Release()
    {
        foreach (var k in colourKeys) Input.SetKey(k, false);
    }
}
