using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Bots;
using PrismSiege.Platform.Storage;

namespace StoreCrashChild;

/// <summary>
/// Saves the store in a loop until it is killed. Every save writes one generation: "seq" and
/// all other keys carry the same number, so a reader can tell a whole generation from a mix.
/// After each save returns it prints the generation on a line of its own.
/// Arguments: the store file, the number of keys of each kind.
/// With "hold FOLDER" it instead asks for the data folder's lock and says what came of it
/// (exit 0 taken, 3 held by another process, 4 no lock to be had).
/// With "win FOLDER" it plays the game headless on that data folder, the perfect bot at the
/// keys, from the level the saved progress is at to its result and back to the menu, then exits 0.
/// With "win FOLDER fade" it says "won" in the result's fade and waits there to be killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "hold")
        {
            var outcome = DataFolderLock.Take(args[1], out string? detail);
            Console.WriteLine(outcome + (detail != null ? ": " + detail : ""));
            return outcome switch { DataFolderLock.Outcome.Taken => 0, DataFolderLock.Outcome.Busy => 3, _ => 4 };
        }
        if (args.Length >= 2 && args[0] == "win") return Win(args[1], args.Length > 2 && args[2] == "fade");
        if (args.Length < 1) { Console.Error.WriteLine("usage: StoreCrashChild FILE [KEYS]"); return 2; }
        int keys = args.Length > 1 && int.TryParse(args[1], out int k) ? k : 200;
        Log.console = false;
        var store = PersistentStore.Open(args[0]);
        if (Log.Entries.Count > 0)
        {
            foreach (var entry in Log.Entries) Console.Error.WriteLine(entry.level + ": " + entry.message);
        }
        int seq = store.GetInt("seq");
        var output = Console.Out;
        while (true)
        {
            seq++;
            store.SetInt("seq", seq);
            for (int i = 0; i < keys; i++)
            {
                store.SetInt("n" + i, seq);
                store.SetString("s" + i, "generation " + seq + " of key " + i + " with some padding to make the file longer");
            }
            store.Save();
            if (store.dirty) { Console.Error.WriteLine("save failed"); return 1; }
            output.WriteLine(seq);
            output.Flush();
        }
    }

    static int Win(string folder, bool stopInTheFade)
    {
        var run = GameBoot.Start(new BootConfig
        {
            dataDir = folder,
            seed = 5,
            placeholderSounds = true,
            gdprAnswer = false,
            urlOpener = "true",
            logToConsole = false,
            sceneLoaded = Autoplay.Attach,
            firstScene = Global.levelSceneName,
        });
        var host = run.host!;
        int level = run.store.GetInt(Prefs.NEXT_LEVEL_INDEX);
        if (stopInTheFade)
        {
            bool won = host.RunUntil(() => EngineObject.FindObjectOfType<GameController>() is { ending: LevelEnding.Won }, 600f);
            // One frame more: the frame that came to the result has ended, its saves with it.
            host.Step();
            Console.WriteLine(won ? "won" : "the level did not end");
            Console.Out.Flush();
            if (!won) return 1;
            Thread.Sleep(Timeout.Infinite);
        }
        // The level, its result's fade and the way to the menu, in game time.
        bool back = host.RunUntil(() => World.current.activeScene?.name == Global.menuSceneName, 600f);
        host.Step(30);
        int now = PersistentStore.Open(Path.Combine(folder, "prefs.json")).GetInt(Prefs.NEXT_LEVEL_INDEX);
        Console.WriteLine(back ? "level " + (level + 1) + " over, progress at " + now : "the level did not end");
        return back ? 0 : 1;
    }
}
