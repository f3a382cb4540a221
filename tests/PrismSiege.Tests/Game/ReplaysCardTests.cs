/*
 * Plays the game headless from a private data folder to check the replay card from empty list to
 * finished playback. The single test boots on prepared prefs, opens the empty card by both of its
 * ways in, plays a level with seeded random presses until a run is kept, then returns to the menu
 * and watches that run from its row. The order matters, because the rows can only be checked
 * against `Replays.last` once the level has ended. Boot, replay and world state is static, so
 * `Dispose` resets it after the test.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Replay;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Storage;
using PrismSiege.Server.Bench;

namespace PrismSiege.Tests;

/// <summary>The menu's REPLAYS: the kept runs listed from the data folder, each watched from its row.</summary>
public sealed class ReplaysCardTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps concurrent or repeated runs from sharing prefs and replays. The
    /// field only forms the path; the test creates the folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ps-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Reset comes before the delete so that the folder is removed after the game state built
        // on it has been dropped. An `IOException`, which includes a folder that was never
        // created, does not fail the test.
        TestState.Reset();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TheMenuListsTheKeptRunsAndWatchesOne()
    {
        Directory.CreateDirectory(dir);
        // The prefs must be on disk before the boot reads this folder. Index 4 counts from zero,
        // which is why the rows below say "Level 5".
        var prefs = PersistentStore.Open(Path.Combine(dir, "prefs.json"));
        prefs.SetInt(Prefs.NEXT_LEVEL_INDEX, 4);
        prefs.Save();
        var cl = CommandLine.Parse(new[] { "--data-dir", dir, "--gdpr", "no", "--seed", "3" });
        var config = PlayCommand.Config(cl, Startup.PrepareFolders(cl.dataDir), Global.menuSceneName);
        config.headless = true;
        config.logToConsole = false;
        config.placeholderSounds = true;
        var host = GameBoot.Start(config).host!;
        // No advertisement over the menu when the level ends: the card is what is looked at.
        Global.turnOffAds = true;
        host.Step(10);

        // Before any run: the card says there is nothing yet. It opens from the practice card.
        Seen.Click(host, "Practice");
        host.Step(20);
        Seen.Click(host, "Replays");
        host.Step();
        Assert.NotNull(ReplaysCard.open);
        Assert.Empty(ReplaysCard.open!.entries);
        Assert.True(Seen.ShowsPart(host, "No runs kept yet"));
        Seen.Click(host, "Close");
        host.Step();
        Assert.Null(ReplaysCard.open);
        // The home page has a way in of its own.
        Seen.Click(host, "Kept runs");
        host.Step();
        Assert.NotNull(ReplaysCard.open);
        Seen.Click(host, "Close");
        host.Step();
        Assert.Null(ReplaysCard.open);

        Seen.Click(host, "Play");
        Assert.True(host.RunUntil(() => host.world.activeScene.name == Global.levelSceneName, 2f));
        // A fixed seed repeats the same presses on each run. One press is made on every seventh
        // frame and released after that frame's step, and the loop stops as soon as a run is kept.
        // The limit of 60 * 200 = 12000 frames turns a level that never ends into a failure
        // instead of a hang.
        var rng = new Random(5);
        for (int frame = 0; Replays.last == null; frame++)
        {
            Assert.True(frame < 60 * 200, "the level did not end");
            if (frame % 7 == 0) RunRecorder.Press(rng, 1);
            host.Step();
            RunRecorder.Release();
        }
        var played = Replays.last!;
        Assert.True(host.RunUntil(() => host.world.activeScene.name == Global.menuSceneName, 30f));
        // The result dialog closes by itself; the card is opened after it.
        host.Advance(4f);

        Seen.Click(host, "Practice");
        host.Step(20);
        Seen.Click(host, "Replays");
        host.Step();
        Assert.True(ReplaysCard.open != null, string.Join(" | ", Seen.Texts(host)));
        var card = ReplaysCard.open!;
        var rows = card.shown.ToList();
        // One run has been played, so it is both the last and the best: two rows with the same
        // level and score.
        Assert.Equal(2, rows.Count);
        string score = played.result.score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith("LAST  Level 5", rows[0]);
        Assert.StartsWith("BEST  Level 5", rows[1]);
        Assert.All(rows, r => Assert.Contains("score " + score, r));
        Assert.True(Seen.ShowsPart(host, "BEST  Level 5"));

        Seen.Click(host, "Watch 2");
        host.Step();
        var playback = Replays.playback;
        Assert.NotNull(playback);
        // Steps go to the host that `GameBoot` holds at that moment, not to the local one from the
        // first boot. Ten frames beyond the recorded count are allowed for the playback to report
        // its end, and `matches` is then checked.
        for (int i = 0; i < played.frameCount + 10 && !playback!.over; i++) GameBoot.current!.host!.Step();
        Assert.True(playback!.matches);
        playback.Leave();
        GameBoot.current!.host!.Step(3);
        Assert.Equal(Global.menuSceneName, World.current.activeScene?.name);
    }
}
