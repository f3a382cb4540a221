using System.Net.Http.Json;
using System.Text;
using PrismSiege.Game.Replay;
using PrismSiege.Platform.Core;
using PrismSiege.Server.Bench;

namespace PrismSiege.Tests.Server;

/// <summary>Real runs of the shipped content, recorded once for the tests of this folder.</summary>
static class RecordedRuns
{
    static readonly Lazy<ReplayFile[]> runs = new(() =>
    {
        try
        {
            return new[] { RunRecorder.Record(4, 11), RunRecorder.Record(5, 12), RunRecorder.Record(4, 13, misses: 3), RunRecorder.Record(6, 14) };
        }
        finally
        {
            TestState.Reset();
        }
    });
    public static ReplayFile[] All => runs.Value;
    public static byte[] Bytes(int i) => All[i].ToBytes();

    /// <summary>
    /// The run with its colour presses of the second half moved to a key that does nothing. (One
    /// press moved to another colour may hit another lane's bullet and come to the same result: that
    /// run is then simply a run that scores what it scores.)
    /// </summary>
    public static byte[] ChangedPress(int i) => ChangePresses(Bytes(i));

    public static byte[] ChangePresses(byte[] bytes)
    {
        var f = ReplayFile.Parse(bytes, "x", Replays.gameVersion);
        int half = f.events.Length / 2;
        for (int e = half; e < f.events.Length; e++)
            if (f.events[e].kind == InputTape.Kind.KeyPress && f.events[e].code is (byte)KeyCode.D or (byte)KeyCode.F or (byte)KeyCode.J or (byte)KeyCode.K)
                f.events[e].code = (byte)KeyCode.X;
        return f.ToBytes();
    }

    /// <summary>The run claiming more than it scored.</summary>
    public static byte[] ChangedScore(int i)
    {
        var f = ReplayFile.Parse(Bytes(i), "x", Replays.gameVersion);
        f.result.score += 500;
        return f.ToBytes();
    }
}

public class ScoreServiceTests
{
    static string Id() => Guid.NewGuid().ToString("N");

    [Fact]
    public Task TwoPlayersOnSqlite() => TwoPlayersPlayAndSeeEachOther(pg: false);

    [SkippableFact]
    public Task TwoPlayersOnPostgres()
    {
        Skip.If(ServerRig.Postgres == null, ServerRig.NoPostgres);
        return TwoPlayersPlayAndSeeEachOther(pg: true);
    }

    /// <summary>
    /// Two players sign up, upload real runs and tampered ones, send one again after a "lost
    /// answer"; the boards hold exactly the verified totals, best combos and level bests.
    /// </summary>
    static async Task TwoPlayersPlayAndSeeEachOther(bool pg)
    {
        var runs = RecordedRuns.All;
        using var rig = new ServerRig(pg).Start(workers: 1);
        var ada = await rig.PlayerAsync("Ada Lovelace");
        var bo = await rig.PlayerAsync("Bo_42");

        string a1 = Id(), a2 = Id(), b1 = Id(), b2 = Id(), bad1 = Id(), bad2 = Id();
        Assert.Equal(202, (await rig.UploadAsync(ada, a1, RecordedRuns.Bytes(0))).status);
        Assert.Equal(202, (await rig.UploadAsync(ada, a2, RecordedRuns.Bytes(1))).status);
        Assert.Equal(202, (await rig.UploadAsync(bo, b1, RecordedRuns.Bytes(2))).status);
        Assert.Equal(202, (await rig.UploadAsync(bo, b2, RecordedRuns.Bytes(3))).status);
        Assert.Equal(202, (await rig.UploadAsync(bo, bad1, RecordedRuns.ChangedPress(0))).status);
        Assert.Equal(202, (await rig.UploadAsync(bo, bad2, RecordedRuns.ChangedScore(3))).status);
        // The answer was lost and the game sends again: recognised, not a second run.
        var again = await rig.UploadAsync(ada, a1, RecordedRuns.Bytes(0));
        Assert.Equal(200, again.status);
        Assert.True(again.body.GetProperty("again").GetBoolean());
        // The same id with other bytes, or from another player, is not that run.
        Assert.Equal(409, (await rig.UploadAsync(ada, a1, RecordedRuns.Bytes(1))).status);
        Assert.Equal(409, (await rig.UploadAsync(bo, a1, RecordedRuns.Bytes(0))).status);
        // Bo posts Ada's run as his own under a new id: it is a run of his, played again like any other,
        // but the same play twice by one player counts once.
        string b3 = Id(), b4 = Id();
        Assert.Equal(202, (await rig.UploadAsync(bo, b3, RecordedRuns.Bytes(1))).status);
        Assert.Equal(202, (await rig.UploadAsync(bo, b4, RecordedRuns.Bytes(1))).status);

        foreach (var (p, id) in new[] { (ada, a1), (ada, a2), (bo, b1), (bo, b2), (bo, b3) })
        {
            var v = await rig.VerdictAsync(p, id);
            Assert.True(v.GetProperty("state").GetString() == "verified", v.ToString());
        }
        foreach (var (id, says) in new[] { (bad1, "another result"), (bad2, "another result"), (b4, "posted before") })
        {
            var v = await rig.VerdictAsync(bo, id);
            Assert.Equal("rejected", v.GetProperty("state").GetString());
            Assert.Contains(says, v.GetProperty("reason").GetString());
        }

        long adaTotal = runs[0].result.score + runs[1].result.score;
        long boTotal = runs[2].result.score + runs[3].result.score + runs[1].result.score;
        var score = await rig.BoardAsync("score", ada, "?around=2");
        var top = score.GetProperty("top").EnumerateArray().Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("value").GetInt64())).ToList();
        var expected = new[] { ("Ada Lovelace", adaTotal), ("Bo_42", boTotal) }.OrderByDescending(e => e.Item2).ToList();
        Assert.Equal(expected, top);
        var me = score.GetProperty("me");
        Assert.Equal(expected.FindIndex(e => e.Item1 == "Ada Lovelace") + 1, me.GetProperty("rank").GetInt32());
        Assert.Equal(2, score.GetProperty("around").GetArrayLength());

        var combo = await rig.BoardAsync("combo");
        var adaCombo = combo.GetProperty("top").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Ada Lovelace");
        Assert.Equal(Math.Max(runs[0].result.maxCombo, runs[1].result.maxCombo), adaCombo.GetProperty("value").GetInt32());
        // Level 5 (index 4): Ada's run 0 and Bo's run 2; the tampered copy of run 0 is nowhere.
        var level = await rig.BoardAsync("level-5");
        var lines = level.GetProperty("top").EnumerateArray().Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("value").GetInt32())).ToList();
        Assert.Equal(new[] { ("Ada Lovelace", runs[0].result.score), ("Bo_42", runs[2].result.score) }.OrderByDescending(e => e.Item2), lines);

        // WATCH of a board run: its verified replay, byte for byte; a kept-aside run has none.
        string watch = level.GetProperty("top")[0].GetProperty("run").GetString()!;
        var replay = await rig.http.GetByteArrayAsync("api/runs/" + watch + "/replay");
        Assert.Equal(ReplayFile.Parse(replay, "x", Replays.gameVersion).result.ToString(), level.GetProperty("top")[0].GetProperty("value").GetInt32() == runs[0].result.score
            ? runs[0].result.ToString() : runs[2].result.ToString());
        Assert.Equal(404, (int)(await rig.http.GetAsync("api/runs/" + bad2 + "/replay")).StatusCode);
        // Another player's run that was kept aside is not shown to Ada.
        Assert.Equal(404, (await rig.SendAsync(rig.As(ada, HttpMethod.Get, "api/runs/" + bad1))).status);
        Assert.DoesNotContain(ada.secret, rig.Log);
    }

    [Fact]
    public async Task BadInputIsAFourHundredWithAReason()
    {
        using var rig = new ServerRig(pg: false).Start(workers: 0, "--sign-ups-per-minute", "1000");
        var p = await rig.PlayerAsync("Player One");
        var names = new (object body, int status, string says)[]
        {
            (new { name = "ab" }, 400, "shorter"),
            (new { name = new string('x', 21) }, 400, "longer"),
            (new { name = " Ada" }, 400, "space"),
            (new { name = "Ada  B" }, 400, "two spaces"),
            (new { name = "Ada\u200BB" }, 400, "not allowed"),
            (new { name = "Ada\nB" }, 400, "not allowed"),
            (new { name = "1234" }, 400, "letter"),
            (new { name = "PLAYER ONE" }, 409, "taken"),
            (new { name = "Ｐｌａｙｅｒ One" }, 409, "taken"),
            (new { other = 1 }, 400, "name is needed"),
        };
        foreach (var (body, status, says) in names)
        {
            var r = await rig.SignUpAsync(body);
            Assert.True(r.status == status, body + ": " + r.status + " " + r.body);
            Assert.Contains(says, r.body.GetProperty("error").GetString());
        }

        async Task<(int, string)> Raw(HttpMethod method, string path, string? json, ServerRig.Player? who = null)
        {
            var m = rig.As(who, method, path, json == null ? null : new StringContent(json, Encoding.UTF8, "application/json"));
            var (status, body) = await rig.SendAsync(m);
            return (status, body.ValueKind == System.Text.Json.JsonValueKind.Object && body.TryGetProperty("error", out var e) ? e.GetString()! : body.ToString());
        }
        string deep = new string('[', 64) + new string(']', 64);
        var cases = new (HttpMethod method, string path, string? json, bool signed, int status)[]
        {
            (HttpMethod.Post, "api/players", "{not json", false, 400),
            (HttpMethod.Post, "api/players", "{\"name\": " + deep + "}", false, 400),
            (HttpMethod.Post, "api/players", "{\"name\": \"" + new string('a', 5000) + "\"}", false, 413),
            (HttpMethod.Post, "api/players", "", false, 400),
            (HttpMethod.Get, "api/players/me", null, false, 401),
            (HttpMethod.Get, "api/boards/nothing", null, false, 404),
            (HttpMethod.Get, "api/boards/level-0", null, false, 404),
            (HttpMethod.Get, "api/boards/score?top=5000", null, false, 400),
            (HttpMethod.Get, "api/runs/x", null, true, 400),
            (HttpMethod.Get, "api/runs/" + Id(), null, true, 404),
            (HttpMethod.Get, "api/nowhere", null, false, 404),
            (HttpMethod.Put, "api/runs/" + Id(), null, false, 401),
        };
        foreach (var (method, path, json, signed, status) in cases)
        {
            var (got, why) = await Raw(method, path, json, signed ? p : null);
            Assert.True(got == status, method + " " + path + ": " + got + " " + why);
            Assert.False(string.IsNullOrWhiteSpace(why), path);
        }
        // A wrong secret is refused like no secret at all.
        Assert.Equal(401, (await rig.SendAsync(rig.As(p with { secret = p.secret[..^2] + "xx" }, HttpMethod.Get, "api/players/me"))).status);

        var upload = RecordedRuns.Bytes(0);
        var old = await rig.UploadAsync(p, Id(), upload, version: "0.0.1");
        Assert.Equal(426, old.status);
        Assert.Equal("update the game to post scores", old.body.GetProperty("error").GetString());
        var huge = await rig.UploadAsync(p, Id(), new byte[5 << 20]);
        Assert.Equal(413, huge.status);
        Assert.Equal(400, (await rig.UploadAsync(p, Id(), Array.Empty<byte>())).status);

    }

    [Fact]
    public async Task TooManyRequestsAreRefusedWithWhenToComeBack()
    {
        using var rig = new ServerRig(pg: false).Start(workers: 0, "--rate-per-address", "40", "--sign-ups-per-minute", "2");
        Assert.Equal(201, (await rig.SignUpAsync(new { name = "First One" })).status);
        Assert.Equal(201, (await rig.SignUpAsync(new { name = "Second One" })).status);
        var third = await rig.SignUpAsync(new { name = "Third One" });
        Assert.Equal(429, third.status);
        Assert.Contains("too many", third.body.GetProperty("error").GetString());
        int refused = 0;
        for (int i = 0; i < 30; i++)
            if ((int)(await rig.http.GetAsync("api/boards/score")).StatusCode == 429) refused++;
        Assert.True(refused > 0, "no request was refused");
    }

    [Fact]
    public async Task EachPlayerHasAnAllowanceOfTheirOwnThatAWrongSecretCannotSpend()
    {
        using var rig = new ServerRig(pg: false).Start(workers: 0, "--rate-per-address", "100000", "--rate-per-player", "8", "--sign-ups-per-minute", "100");
        var a = await rig.PlayerAsync("Busy Player");
        var b = await rig.PlayerAsync("Other Player");
        var c = await rig.PlayerAsync("Quiet Player");
        var statuses = new List<int>();
        for (int i = 0; i < 10; i++) statuses.Add((await rig.SendAsync(rig.As(a, HttpMethod.Get, "api/players/me"))).status);
        Assert.Contains(429, statuses);
        Assert.Equal(200, (await rig.SendAsync(rig.As(b, HttpMethod.Get, "api/players/me"))).status);
        // Someone sends requests as the quiet player with a wrong secret: refused, and the player's own allowance is untouched.
        for (int i = 0; i < 10; i++)
            Assert.True((await rig.SendAsync(rig.As(c with { secret = "wrong" + i }, HttpMethod.Get, "api/players/me"))).status is 401 or 429);
        Assert.Equal(200, (await rig.SendAsync(rig.As(c, HttpMethod.Get, "api/players/me"))).status);
    }

    [SkippableFact]
    public async Task TwoWorkersOnOnePostgresVerifyEachRunExactlyOnce()
    {
        Skip.If(ServerRig.Postgres == null, ServerRig.NoPostgres);
        var runs = RecordedRuns.All;
        using var rig = new ServerRig(pg: true).Start(workers: 0);
        rig.StartWorker("left");
        rig.StartWorker("right");
        // Both are ready before the first run comes, so the two share the queue from its start.
        var ready = DateTime.UtcNow.AddSeconds(60);
        while (!(rig.Log.Contains("worker left: ready", StringComparison.Ordinal) && rig.Log.Contains("worker right: ready", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < ready, "the workers did not start:\n" + rig.Log);
            await Task.Delay(20);
        }
        var players = new List<ServerRig.Player>();
        for (int i = 0; i < 6; i++) players.Add(await rig.PlayerAsync("Runner " + (char)('A' + i)));
        // Every player posts every run: 24 runs, taken from the queue as they come.
        var ids = new List<(ServerRig.Player p, string id, int run)>();
        foreach (var p in players)
            for (int r = 0; r < runs.Length; r++)
            {
                string id = Id();
                Assert.Equal(202, (await rig.UploadAsync(p, id, RecordedRuns.Bytes(r))).status);
                ids.Add((p, id, r));
            }
        foreach (var (p, id, _) in ids) Assert.Equal("verified", (await rig.VerdictAsync(p, id)).GetProperty("state").GetString());

        await using var store = new PrismSiege.Server.Storage.PostgresStore(rig.postgres!);
        var byWorker = await store.VerifiedByWorkerAsync();
        Assert.Equal(ids.Count, byWorker.Values.Sum());
        // Every total is exactly the sum of its runs: no run was counted twice.
        long each = runs.Sum(r => (long)r.result.score);
        var board = await rig.BoardAsync("score", null, "?top=10");
        Assert.All(board.GetProperty("top").EnumerateArray(), e => Assert.Equal(each, e.GetProperty("value").GetInt64()));
        Assert.True(byWorker.Count == 2, "one worker did all the runs: " + string.Join(", ", byWorker) + "\n" + rig.Log);
    }
}
