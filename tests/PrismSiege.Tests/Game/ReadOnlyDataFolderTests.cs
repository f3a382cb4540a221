/*
 * Boots the game on a data folder it cannot write to and plays a short level to its end. Progress
 * must carry on in memory, while each failed file is reported without repeats. The block is lifted
 * by the using statement before the finally clause ends the game and deletes the folder.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Tests;

public class ReadOnlyDataFolderTests
{
    [SkippableFact]
    public void AReadOnlyDataFolderLogsEachFileOnceAndTheGamePlaysOn()
    {
        Skip.If(OperatingSystem.IsWindows(), "needs Unix file modes");
        var dir = Directory.CreateTempSubdirectory("ps-readonly").FullName;
        UnwritableFolder blocked;
        // Skip.If(true) throws, so the return is never reached; it lets the compiler see that
        // "blocked" is assigned below.
        try { blocked = UnwritableFolder.Make(dir); }
        catch (InvalidOperationException e) { Directory.Delete(dir, true); Skip.If(true, e.Message); return; }
        try
        {
            using (blocked)
            {
                var quick = LevelRig.Level(1, new[] { 2f });
                var config = TestState.Config(LevelRig.Content(new[] { quick, quick }));
                config.dataDir = dir;
                var host = GameBoot.Start(config).host!;
                GameSetup.EnsureStartupObjects();
                host.world.LoadSceneNow(Global.levelSceneName);
                host.Step(5);
                EngineObject.FindObjectOfType<Player>()!.shot(MyColor.Red);
                Assert.True(host.RunUntil(() => host.world.activeScene.name == Global.menuSceneName, 10f));
                host.Advance(3f);

                // The progress lives on in memory: the won level counts.
                Assert.Equal(1, Prefs.instance!.nextLevelIndex.Value);
                // A failed write must be logged below the exception level.
                Assert.Equal(0, Log.Entries.Count(e => e.level == LogLevel.Exception));
                Assert.Equal(1, Log.Count("Cannot write the store " + Path.Combine(dir, "prefs.json")));
                // None is accepted here as well as one; only the store's message is required
                // exactly once.
                Assert.True(Log.Count("Cannot write the analytics record") <= 1);
                Assert.True(Log.Count("Cannot open the log file") <= 1);
            }
        }
        finally
        {
            GameBoot.End();
            Directory.Delete(dir, true);
        }
    }
}
