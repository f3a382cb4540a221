using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk.Online;
using PrismSiege.Platform.Storage;
using PrismSiege.Server.Bench;

namespace PrismSiege.Tests.Server;

/// <summary>
/// Games started the way the executable starts them (its command line, its folders, its boot) with
/// --server, against the real server on loopback: they sign in under names typed on the sign-in
/// card, play a level with the keys, and see each other on the server's boards.
/// </summary>
public sealed class GameClientTests : IDisposable
{
    readonly List<string> dirs = new();
    HeadlessHost host = null!;

    public void Dispose()
    {
        TestState.Reset();
        foreach (var d in dirs)
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    string NewDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "ps-online-" + Guid.NewGuid().ToString("N"));
        dirs.Add(d);
        return d;
    }

    void Start(string dir, Uri server, int level)
    {
        Directory.CreateDirectory(dir);
        var prefs = PersistentStore.Open(Path.Combine(dir, "prefs.json"));
        prefs.SetInt(Prefs.NEXT_LEVEL_INDEX, level);
        prefs.Save();
        var cl = CommandLine.Parse(new[] { "--data-dir", dir, "--gdpr", "no", "--seed", "7", "--server", server.ToString() });
        var paths = Startup.PrepareFolders(cl.dataDir);
        var config = PlayCommand.Config(cl, paths, Global.loaderSceneName);
        config.headless = true;
        config.logToConsole = false;
        config.placeholderSounds = true;
        host = GameBoot.Start(config).host!;
        host.Step();
    }

    /// <summary>Steps frames until the condition holds, in real time: the server answers from another process.</summary>
    void Until(Func<bool> what, double seconds, string waitingFor)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!what())
        {
            Assert.True(DateTime.UtcNow < until, "still waiting for " + waitingFor + "; the frame shows: " + string.Join(" | ", Seen.Texts(host)));
            host.Step();
            Thread.Sleep(2);
        }
    }

    string Scene => host.world.activeScene.name;

    /// <summary>From the first start to the end of a level and its result: the name typed, the consent given, the level played.</summary>
    ReplayFile SignInAndPlay(string name)
    {
        Until(() => SignInCard.open != null, 10, "the sign-in card");
        SignInCard.open!.Type("\b\b\b\b\b\b\b\b\b\b\b\b\b\b\b\b\b\b\b\b" + name);
        SignInCard.open.Submit();
        Until(() => SignInCard.open == null, 20, "the server's answer to the sign-in");
        Until(() => Scene == Global.menuSceneName, 20, "the menu");
        Assert.True(Platform.Sdk.Services.gameServices.IsSignedIn());
        Assert.Equal(name, Platform.Sdk.Services.gameServices.localUser.userName);
        host.Step(10);
        Seen.Click(host, "Play");
        Until(() => Scene == Global.levelSceneName, 5, "the level");
        var rng = new Random(name.Length);
        var before = Replays.last;
        for (int frame = 0; ReferenceEquals(Replays.last, before); frame++)
        {
            Assert.True(frame < 60 * 200, "the level did not end");
            if (frame % 7 == 0) RunRecorder.Press(rng, 1);
            host.Step();
            RunRecorder.Release();
        }
        Until(() => Scene == Global.menuSceneName, 30, "the menu after the level");
        return Replays.last!;
    }

    OnlineGameServices Online => (OnlineGameServices)Platform.Sdk.Services.gameServices;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TwoGamesSignInPlayAndSeeEachOtherOnTheRealBoards(bool pg)
    {
        Skip.If(pg && ServerRig.Postgres == null, ServerRig.NoPostgres);
        using var rig = new ServerRig(pg).Start(workers: 1);
        string first = NewDir(), second = NewDir();

        Start(first, rig.url, level: 4);
        var ada = SignInAndPlay("Ada");
        // The result card posted the run: the outbox sends it, the server plays it again.
        Until(() => Online.outbox!.Pending().Length == 0 && Online.outbox.sent == 1, 30, "the run to be sent");
        Assert.Empty(Directory.GetFiles(Path.Combine(first, RunOutbox.FolderName), "*.run"));
        var services = File.ReadAllText(Path.Combine(first, "services.json"));
        Assert.Contains("online.secret", services);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(first, "services.json")));
        TestState.Reset();

        Start(second, rig.url, level: 4);
        var bo = SignInAndPlay("Bo Second");
        Until(() => Online.outbox!.Pending().Length == 0 && Online.outbox.sent == 1, 30, "the second run to be sent");
        // Both runs verified: each player's total is exactly their run.
        var board = (await WaitForBoard(rig, 2)).GetProperty("top").EnumerateArray()
            .ToDictionary(e => e.GetProperty("name").GetString()!, e => e.GetProperty("value").GetInt64());
        Assert.Equal(ada.result.score, board["Ada"]);
        Assert.Equal(bo.result.score, board["Bo Second"]);

        // The game's board page shows the server's board: both names, the player's own rank.
        PlayServicesHandler.instance!.showScoreLeaderboard();
        Until(() => OnlineBoardCard.open is { loading: false }, 20, "the board page");
        var card = OnlineBoardCard.open!;
        Assert.Contains(card.lines, l => l.Contains("Ada", StringComparison.Ordinal) && l.Contains(ada.result.score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.Contains(card.lines, l => l.Contains("Bo Second", StringComparison.Ordinal));
        Assert.DoesNotContain(card.lines, l => l.Contains("Nova", StringComparison.Ordinal));
        Assert.Contains("Signed in as Bo Second", card.statusText);
        card.Tab("Level");
        card.Tab("Next level");
        card.Tab("Next level");
        card.Tab("Next level");
        card.Tab("Next level");
        Until(() => OnlineBoardCard.open is { loading: false, board: "level-5" }, 20, "level 5's board");

        // WATCH of a board run downloads its verified replay and plays it to the same result.
        var (_, run) = card.watchable[0];
        card.Watch(run);
        Until(() => Replays.playback != null, 20, "the downloaded replay to play");
        var playback = Replays.playback!;
        Until(() => playback.over, 60, "the end of the replay");
        Assert.True(playback.matches);
        playback.Leave();
        Until(() => Replays.playback == null && Scene == Global.menuSceneName, 10, "the menu after watching");

        // The server goes away: the page says so and shows no names.
        rig.KillServer();
        PlayServicesHandler.instance!.showScoreLeaderboard();
        Until(() => OnlineBoardCard.open is { loading: false }, 30, "the board page without a server");
        Assert.Contains("cannot be reached", OnlineBoardCard.open!.statusText);
        Assert.Empty(OnlineBoardCard.open.lines);
        Assert.DoesNotContain(Seen.Texts(host), t => t.Contains("Ada", StringComparison.Ordinal));
        OnlineBoardCard.open.Close();

        // Signing out forgets the account here: the secret leaves services.json.
        PlayServicesHandler.instance!.signOut();
        host.Step();
        Assert.False(Online.IsSignedIn());
        Assert.Null(Online.account);
        Assert.DoesNotContain("online.secret", File.ReadAllText(Path.Combine(second, "services.json")));
    }

    static async Task<System.Text.Json.JsonElement> WaitForBoard(ServerRig rig, int entries)
    {
        for (int i = 0; i < 600; i++)
        {
            var board = await rig.BoardAsync("score");
            if (board.GetProperty("top").GetArrayLength() >= entries) return board;
            await Task.Delay(50);
        }
        throw new TimeoutException("the board never held " + entries + " entries:\n" + rig.Log);
    }

    [Fact]
    public async Task TheOutboxWaitsLongerAfterEachFailureAcrossRestartsAndSendsOnceTheServerIsBack()
    {
        string dir = NewDir();
        Directory.CreateDirectory(dir);
        using var rig = new ServerRig(pg: false).Start(workers: 0);
        var p = await rig.PlayerAsync("Outbox Owner");
        var account = new OnlineAccount(p.id, p.name, p.secret);
        var replay = RecordedRuns.Bytes(0);
        // A port nobody listens on: the server is away.
        var away = new Uri("http://127.0.0.1:9/");
        string id;
        using (var api = new ScoreServerApi(away, TimeSpan.FromSeconds(2)))
        using (var outbox = new RunOutbox(dir, api, Replays.gameVersion, () => account))
        {
            id = outbox.Add(replay);
            var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            outbox.SendNow(ok => done.TrySetResult(ok));
            Assert.False(await done.Task.WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.Contains("cannot be reached", outbox.lastProblem);
            Assert.Equal(new[] { id }, outbox.Pending());
        }
        var note = File.ReadAllText(Path.Combine(dir, RunOutbox.FolderName, id + ".try")).Split(' ');
        // Tried when it came in and when asked; each failure puts the next try off further (5 s, then 10 s, ...).
        int tries = int.Parse(note[0], System.Globalization.CultureInfo.InvariantCulture);
        long notBefore = long.Parse(note[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(tries, 1, 2);
        Assert.True(notBefore - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() > (tries == 2 ? 5000 : 2000), "the next try is not put off: " + string.Join(" ", note));

        // The game starts again, the server is there: the run still waits its turn, then goes once.
        using (var api = new ScoreServerApi(rig.url))
        using (var outbox = new RunOutbox(dir, api, Replays.gameVersion, () => account))
        {
            await Task.Delay(1500);
            Assert.Equal(new[] { id }, outbox.Pending());
            var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            outbox.SendNow(ok => done.TrySetResult(ok));
            Assert.True(await done.Task.WaitAsync(TimeSpan.FromSeconds(20)), outbox.lastProblem);
            Assert.Empty(outbox.Pending());
            // Sent again after a lost answer, it is the same run.
            Assert.Equal(200, (await rig.UploadAsync(p, id, replay)).status);
        }
        await using var store = new PrismSiege.Server.Storage.SqliteStore(Path.Combine(rig.dataDir, "scores.db"));
        Assert.Equal(1, (await store.CountsAsync()).queued);
    }
}
