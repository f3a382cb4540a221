/*
 * Measures the score service and checks that it loses no runs, with Run choosing the sections from
 * the command line. Replays are recorded once and shared: Verify times them in process, while Load
 * and Crash send them over HTTP to server processes started by Launch. Boards calls the stores
 * directly on seeded data. Load and Crash then open the same database themselves and compare its
 * verdict counts with what was sent. The sections run one after another and share the report text
 * and the failures count, which decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using PrismSiege.Game.Replay;
using PrismSiege.Platform.Sdk.Online;
using PrismSiege.Server.Storage;
using PrismSiege.Server.Verify;

namespace PrismSiege.Server.Bench;

/// <summary>
/// The service's figures, from one command: verification speed, board reads on seeded stores,
/// a load test on loopback and kill -9 of the server and a worker during uploads. Everything it
/// starts (servers, workers, databases in temporary folders) it stops by pid and removes.
/// </summary>
public sealed class ServerBench
{
    /// <summary>
    /// Collects what Say prints, so that --out can write the same text to a file once the sections
    /// are done.
    /// </summary>
    readonly StringBuilder report = new();

    void Say(string line)
    {
        Console.WriteLine(line);
        report.AppendLine(line);
    }

    /// <summary>
    /// A new instance for each call, so the report and the failure count start empty.
    /// </summary>
    public static Task<int> RunAsync(ServerOptions o) => new ServerBench().Run(o);

    async Task<int> Run(ServerOptions o)
    {
        // One recorded run into a file, for a check of the same run on another machine or set-up.
        if (o.extra.GetValueOrDefault("--record") is string record)
        {
            // The command line counts levels from 1 and the recorder from 0, so the default "5"
            // becomes index 4, the first one the recorder names as having no tutorial.
            int level = int.Parse(o.extra.GetValueOrDefault("--level") ?? "5", CultureInfo.InvariantCulture) - 1;
            int seed = int.Parse(o.extra.GetValueOrDefault("--seed") ?? "1", CultureInfo.InvariantCulture);
            var recorded = RunRecorder.Record(level, seed);
            File.WriteAllBytes(record, recorded.ToBytes());
            // The culture is printed beside the result so that recordings made under different
            // regional settings can be told apart.
            Console.WriteLine("recorded level " + (level + 1) + " with seed " + seed + ": " + recorded.result + " (" + CultureInfo.CurrentCulture.Name + ")");
            return 0;
        }
        // Changes only defaults and the size of the crash test; a --players, --clients or
        // --seconds given explicitly still wins.
        bool quick = o.extra.ContainsKey("--quick");
        // Sections are picked by looking for their names inside this text, so "load,crash" runs
        // those two in the fixed order below.
        string only = o.extra.GetValueOrDefault("--only") ?? "verify,boards,load,crash";
        var sizes = (o.extra.GetValueOrDefault("--players") ?? (quick ? "10000" : "10000,1000000")).Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int clients = int.Parse(o.extra.GetValueOrDefault("--clients") ?? (quick ? "50" : "200"), CultureInfo.InvariantCulture);
        int seconds = int.Parse(o.extra.GetValueOrDefault("--seconds") ?? (quick ? "15" : "60"), CultureInfo.InvariantCulture);
        int workers = int.Parse(o.extra.GetValueOrDefault("--workers") ?? "4", CultureInfo.InvariantCulture);
        Say("# Score server figures (" + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC, " + Environment.ProcessorCount
            + " cores, " + System.Runtime.InteropServices.RuntimeInformation.OSDescription + ", .NET " + Environment.Version + ")");
        Say("stores: SQLite" + (o.postgres != null ? " and PostgreSQL" : " only (give --postgres CONN or PRISM_SIEGE_POSTGRES for PostgreSQL)"));

        Say("recording runs of the shipped levels (a player of keys, headless)...");
        // The count follows the load test's length: 60 s needs 60 / 2 + 2 = 32 runs, 15 s needs 9,
        // and there are never fewer than 8. Indexes 4 to 9 are levels 5 to 10, and the seed
        // differs for each run.
        var runs = new List<byte[]>();
        // As many different runs as a client uploads in the load test: one player posting the same play twice is refused.
        for (int i = 0; i < Math.Max(8, seconds / UploadEvery + 2); i++) runs.Add(RunRecorder.Record(4 + i % 6, 1000 + i, misses: i % 3).ToBytes());

        if (only.Contains("verify")) Verify(runs);
        if (only.Contains("boards")) await Boards(o, sizes);
        if (only.Contains("load"))
        {
            // A null connection means SQLite in a temporary folder. PostgreSQL gets its own pass
            // when a connection is given.
            await Load(null, runs, clients, seconds, workers);
            if (o.postgres != null) await Load(o.postgres, runs, clients, seconds, workers);
        }
        if (only.Contains("crash")) await Crash(runs, quick);
        if (o.extra.GetValueOrDefault("--out") is string file) File.WriteAllText(file, report.ToString());
        // The figures themselves do not fail the bench; only counted failures turn the exit code
        // to 1.
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Raised by a recorded run that does not verify, a seeded player missing from a board, or a
    /// load or crash test whose errors or counts do not add up.
    /// </summary>
    int failures;
    /// <summary>Seconds between a load client's uploads (a player finishes a level every 40 s or so; this is twenty times that pace).</summary>
    const int UploadEvery = 2;

    void Verify(List<byte[]> runs)
    {
        var verifier = new Verifier();
        // An untimed pass over all runs first, so that compiling and first-time loading stay out
        // of the figures.
        foreach (var r in runs) verifier.Verify(r);
        int rounds = 5, count = 0;
        double gameSeconds = 0;
        // Processor time and wall time are both taken: the first gives runs per core, the second
        // the milliseconds a run.
        var cpu0 = CurrentThreadCpu();
        var wall = Stopwatch.StartNew();
        for (int k = 0; k < rounds; k++)
            foreach (var r in runs)
            {
                var v = verifier.Verify(r);
                if (!v.verified) { failures++; Say("  a recorded run did not verify: " + v.reason); }
                count++;
                // Parsed only to add up the frame times, which give the seconds of play behind
                // each run.
                gameSeconds += ReplayFile.Parse(r, "x", Replays.gameVersion).frameTimes.Sum();
            }
        // Both clocks are read before anything is printed. With 8 runs and 5 rounds, count is 40,
        // so 4 s of wall time would be 100 ms a run, and 2 s of processor time 20 runs per second
        // per core.
        double cpu = (CurrentThreadCpu() - cpu0).TotalSeconds, seconds = wall.Elapsed.TotalSeconds;
        Say("");
        Say("## Verification (one thread, in process)");
        Say(string.Format(CultureInfo.InvariantCulture, "  {0} runs of levels 5-10 ({1:0.0} s of play each): {2:0.0} ms a run, {3:0} verified runs per second per core, {4:0} game seconds per processor second",
            count, gameSeconds / count, 1000 * seconds / count, count / cpu, gameSeconds / cpu));
    }

    static TimeSpan CurrentThreadCpu()
    {
        // The process's time: the verifier runs on this one thread, with the collector beside it.
        return Process.GetCurrentProcess().TotalProcessorTime;
    }

    async Task Boards(ServerOptions o, int[] sizes)
    {
        Say("");
        Say("## Board reads (store calls: top 10, then the reader's rank and 3 each side; random seeded players)");
        Say("  store       players     seed s   top p50/p99 ms   rank+around p50/p99 ms");
        foreach (int n in sizes)
        {
            // Each size gets a new folder, so its SQLite store begins empty.
            string dir = Directory.CreateTempSubdirectory("score-bench-").FullName;
            try
            {
                // The store is disposed at the end of this statement, before the finally block
                // tries to delete the folder its file lies in.
                await using (var sqlite = new SqliteStore(Path.Combine(dir, "scores.db"))) await BoardFigures(sqlite, n);
                if (o.postgres != null)
                {
                    // Emptied before, so that seeding starts from nothing and sizes do not add up,
                    // and again afterwards, so that the seeded players do not stay behind.
                    await Wipe(o.postgres);
                    await using var pg = new PostgresStore(o.postgres);
                    await BoardFigures(pg, n);
                    await Wipe(o.postgres);
                }
            }
            finally
            {
                // A folder still in use is left behind rather than ending the bench.
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// Drops the whole public schema with everything in it, not just the service's tables. The
    /// connection must therefore name a database whose contents may be lost.
    /// </summary>
    static async Task Wipe(string connection)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("DROP SCHEMA public CASCADE; CREATE SCHEMA public", c);
        await cmd.ExecuteNonQueryAsync();
    }

    async Task BoardFigures(IScoreStore store, int n)
    {
        // The tables have to exist before the seeding, and a wiped or new database has none.
        await store.MigrateAsync();
        var seed = Stopwatch.StartNew();
        await store.SeedPlayersAsync(n, 5);
        double seeded = seed.Elapsed.TotalSeconds;
        // The fixed seed makes each store read the same sequence of players for a given size.
        var rng = new Random(9);
        var top = new List<double>();
        var mine = new List<double>();
        // Fifty untimed reads first, so that opening connections and filling caches do not distort
        // the slowest timings.
        for (int i = 0; i < 50; i++) await store.BoardAsync("score", 10, SqlStore.SeedId(rng.Next(n)), 3);
        for (int i = 0; i < 1000; i++)
        {
            var t = Stopwatch.StartNew();
            // No reader and 0 places around, so this timing covers the top ten alone.
            await store.BoardAsync("score", 10, null, 0);
            top.Add(t.Elapsed.TotalMilliseconds);
            string player = SqlStore.SeedId(rng.Next(n));
            t.Restart();
            // Alternates between the overall board and a level board. It asks for the top ten as
            // well, so the second figure is that of a whole board page with the reader's place.
            var page = await store.BoardAsync(i % 2 == 0 ? "score" : "level-1", 10, player, 3);
            mine.Add(t.Elapsed.TotalMilliseconds);
            // The reader is picked from the n seeded players, so a page without an entry for them
            // counts as a failure.
            if (page.me == null) { failures++; Say("  a seeded player was not on the board"); }
        }
        Say(string.Format(CultureInfo.InvariantCulture, "  {0,-10} {1,9:N0} {2,9:0.0}   {3,6:0.00} / {4,6:0.00}    {5,6:0.00} / {6,6:0.00}",
            store.kind, n, seeded, P(top, 50), P(top, 99), P(mine, 50), P(mine, 99)));
    }

    /// <summary>
    /// Nearest-rank percentile: of 4 sorted values, p50 gives ceil(2) - 1 = index 1 and p99 gives
    /// ceil(3.96) - 1 = index 3. The list must not be empty, because Math.Clamp throws when its
    /// upper bound is -1.
    /// </summary>
    static double P(List<double> xs, double p)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)Math.Ceiling(p / 100 * s.Count) - 1, 0, s.Count - 1)];
    }

    /// <summary>
    /// Port 0 lets the system pick one, and the listener is closed again so that the launched
    /// server can bind the same number.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A process of the server's program; stopped by its pid by the caller.</summary>
    static Process Launch(string? postgres, string dataDir, params string[] args)
    {
        var (file, prefix) = WorkerPool.Self();
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The prefix from WorkerPool.Self has to come before the command's own arguments, as it
        // belongs to starting the program itself.
        foreach (var a in prefix) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        // The connection string travels in the environment, which keeps it off the process's
        // command line. Without one the child is pointed at the SQLite folder.
        if (postgres != null) info.Environment[ServerOptions.PostgresVariable] = postgres;
        else { info.ArgumentList.Add("--data-dir"); info.ArgumentList.Add(dataDir); }
        var p = Process.Start(info)!;
        // Output nobody needs must still be read, or a full pipe would block the child. From the
        // error stream only lines containing "ended (" are passed on.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("ended (", StringComparison.Ordinal)) Console.Error.WriteLine("  " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Asks up to 600 times with 50 ms between, so about 30 s plus the time of the requests. A
    /// refused connection and an unsuccessful status both just mean to ask again.
    /// </summary>
    static async Task WaitUp(HttpClient http)
    {
        for (int i = 0; i < 600; i++)
        {
            try
            {
                if ((await http.GetAsync("api/health")).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            await Task.Delay(50);
        }
        throw new TimeoutException("the server did not start");
    }

    /// <summary>
    /// Accepts null and a process that has already ended, so cleanup can call it whatever happened
    /// before. The catch covers a process that ends between the HasExited test and the Kill.
    /// </summary>
    static void Stop(Process? p)
    {
        if (p == null) return;
        try { if (!p.HasExited) { p.Kill(); p.WaitForExit(10_000); } }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    static async Task<OnlineAccount> SignUp(HttpClient http, string name)
    {
        var r = await http.PostAsync("api/players", new StringContent(JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name }), Encoding.UTF8, "application/json"));
        // The body is read before the status is tested, so a refusal can show the server's own
        // sentence in the exception.
        var j = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        if ((int)r.StatusCode != 201) throw new InvalidOperationException("sign-up refused: " + j);
        return new OnlineAccount(j.GetProperty("id").GetString()!, name, j.GetProperty("secret").GetString()!);
    }

    /// <summary>
    /// All simulated players share one loopback address, so ordinary limits would answer 429 and
    /// the test would measure the limiter. The 10 ms poll keeps idle waiting out of the queue
    /// figures.
    /// </summary>
    static string[] Limits => new[] { "--rate-per-address", "10000000", "--rate-per-player", "10000000", "--sign-ups-per-minute", "10000000", "--poll-ms", "10" };

    async Task Load(string? postgres, List<byte[]> runs, int clients, int seconds, int workers)
    {
        string dir = Directory.CreateTempSubdirectory("score-load-").FullName;
        // Must come before the launch, since the server would otherwise lose its tables while
        // running.
        if (postgres != null) await Wipe(postgres);
        int port = FreePort();
        var server = Launch(postgres, dir, new[] { "serve", "--urls", "http://127.0.0.1:" + port, "--workers", workers.ToString(CultureInfo.InvariantCulture) }.Concat(Limits).ToArray());
        // Two connections per client, so that requests do not queue inside the bench and count as
        // server latency.
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = new Uri("http://127.0.0.1:" + port + "/"), Timeout = TimeSpan.FromSeconds(60) };
        try
        {
            await WaitUp(http);
            // These counters and bags are shared by all client tasks, hence the Interlocked calls
            // and concurrent collections.
            long uploads = 0, reads = 0, errors = 0;
            var accepted = new System.Collections.Concurrent.ConcurrentBag<string>();
            var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
            var readLatencies = new System.Collections.Concurrent.ConcurrentBag<double>();
            var accounts = new List<OnlineAccount>();
            // Accounts are made one by one before the clock starts, so sign-ups are not in the
            // figures.
            for (int i = 0; i < clients; i++) accounts.Add(await SignUp(http, "Load " + i.ToString(CultureInfo.InvariantCulture)));
            var end = DateTime.UtcNow.AddSeconds(seconds);
            var wall = Stopwatch.StartNew();
            // Each client counts its own uploads and touches only its own slot, so no lock is
            // needed. The count walks through runs, so a client does not repeat a play until it
            // has used them all.
            var uploadsOf = new int[clients];
            async Task ReadBoard(OnlineAccount a, int c, int n)
            {
                // Even turns read the overall board, odd ones a level board: n = 3 asks for
                // level-8.
                using var get = new HttpRequestMessage(HttpMethod.Get, "api/boards/" + (n % 2 == 0 ? "score" : "level-" + (5 + n % 6)) + "?around=3");
                get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a.id + "." + a.secret);
                var t = Stopwatch.StartNew();
                using var b = await http.SendAsync(get);
                // SendAsync returns once the body has been received, so the time covers the whole
                // answer.
                readLatencies.Add(t.Elapsed.TotalMilliseconds);
                if (b.IsSuccessStatusCode) Interlocked.Increment(ref reads);
                else
                {
                    Interlocked.Increment(ref errors);
                    Console.Error.WriteLine("  board read answered " + (int)b.StatusCode + ": " + await b.Content.ReadAsStringAsync());
                }
            }
            var tasks = accounts.Select((a, c) => Task.Run(async () =>
            {
                var rng = new Random(c);
                int n = 0;
                // The clients start spread over the first interval, as players do.
                var nextUpload = DateTime.UtcNow.AddMilliseconds(rng.Next(UploadEvery * 1000));
                while (DateTime.UtcNow < end)
                {
                    try
                    {
                        // Between uploads a client reads a board and pauses 50 ms, so reads make
                        // up the rest of the load.
                        if (DateTime.UtcNow < nextUpload)
                        {
                            await ReadBoard(a, c, n++);
                            await Task.Delay(50);
                            continue;
                        }
                        // Counted from the planned time, not from now, so a slow server does not
                        // lighten its own load: an upload due at 10 s and answered at 13 s makes
                        // the next one due at 12 s, and it goes out at once.
                        nextUpload = nextUpload.AddSeconds(UploadEvery);
                        // Has to pass the server's run id rule of 8 to 64 letters, digits or
                        // dashes; load-0-0- and 8 hex digits make 17.
                        string id = "load-" + c.ToString(CultureInfo.InvariantCulture) + "-" + (n++).ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
                        using var put = new HttpRequestMessage(HttpMethod.Put, "api/runs/" + id) { Content = new ByteArrayContent(runs[uploadsOf[c]++ % runs.Count]) };
                        put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a.id + "." + a.secret);
                        put.Headers.Add(ScoreServerApi.VersionHeader, Replays.gameVersion);
                        var t = Stopwatch.StartNew();
                        using var r = await http.SendAsync(put);
                        latencies.Add(t.Elapsed.TotalMilliseconds);
                        // Only 202 counts as accepted, because these ids are new and each one
                        // should enter the queue.
                        if (r.StatusCode == HttpStatusCode.Accepted) { accepted.Add(id); Interlocked.Increment(ref uploads); }
                        else
                        {
                            Interlocked.Increment(ref errors);
                            Console.Error.WriteLine("  upload answered " + (int)r.StatusCode + ": " + await r.Content.ReadAsStringAsync());
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // A failed or timed-out request is counted and the client carries on, so
                        // one fault does not end the test early.
                        Interlocked.Increment(ref errors);
                        Console.Error.WriteLine("  request failed: " + e.Message);
                    }
                }
            })).ToList();
            await Task.WhenAll(tasks);
            double took = wall.Elapsed.TotalSeconds;
            // Every accepted run must come to a verdict: none lost, none counted twice.
            await using var store = postgres != null ? (IScoreStore)new PostgresStore(postgres) : new SqliteStore(Path.Combine(dir, "scores.db"));
            // The server and its workers are still running here; the bench only watches the
            // database until nothing is queued or being verified, for 10 minutes at most.
            var drain = Stopwatch.StartNew();
            QueueCounts counts;
            while (true)
            {
                counts = await store.CountsAsync();
                if (counts.queued + counts.verifying == 0 || drain.Elapsed.TotalMinutes > 10) break;
                await Task.Delay(200);
            }
            // With 200 accepted, 198 verified and 1 rejected, one run is lost. A negative number
            // means more verdicts than accepted answers, for instance when a run was stored but
            // its answer timed out, and that counts as a failure too.
            long lost = accepted.Count - (counts.verified + counts.rejected);
            if (errors > 0 || lost != 0) failures++;
            var ls = latencies.ToList();
            var rs = readLatencies.ToList();
            Say("");
            Say("## Load on loopback (" + (postgres != null ? "PostgreSQL" : "SQLite") + ", " + clients + " clients for " + seconds + " s, " + workers + " workers)");
            Say(string.Format(CultureInfo.InvariantCulture,
                "  {0:N0} uploads (p50 {3:0.0} ms, p99 {4:0.0} ms) and {1:N0} board reads (p50 {11:0.0} ms, p99 {12:0.0} ms), {2:0} requests/s; errors {5}; runs accepted {6:N0}, verified {7:N0}, kept aside {8:N0}, lost {9}; the queue was empty {10:0.0} s after the load ended",
                uploads, reads, (uploads + reads) / took, P(ls, 50), P(ls, 99), errors, accepted.Count, counts.verified, counts.rejected, lost, drain.Elapsed.TotalSeconds, P(rs, 50), P(rs, 99)));
        }
        finally
        {
            // The server is stopped before the folder is removed, because it holds the database
            // files open.
            http.Dispose();
            Stop(server);
            SqliteCleanup(dir);
        }
    }

    static void SqliteCleanup(string dir)
    {
        // Pooled connections keep the file open after a store is disposed, which on Windows
        // prevents the deletion. The loop then tries for about 4 s and gives up quietly.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        for (int i = 0; i < 20; i++)
        {
            try { Directory.Delete(dir, true); return; }
            catch (IOException) { Thread.Sleep(200); }
        }
    }

    /// <summary>
    /// Games' outboxes send runs while the server is killed with kill -9 and started again, and a
    /// worker is killed with kill -9 and started again: every run arrives once and is verified once.
    /// </summary>
    async Task Crash(List<byte[]> runs, bool quick)
    {
        string dir = Directory.CreateTempSubdirectory("score-crash-").FullName;
        int port = FreePort();
        var url = new Uri("http://127.0.0.1:" + port + "/");
        // With 0 workers the server verifies nothing itself, so server and worker can be killed
        // apart from each other. Restarts reuse these arguments, and the port must stay the same
        // because the outboxes keep sending to it.
        string[] serve = new[] { "serve", "--urls", url.ToString().TrimEnd('/'), "--workers", "0" }.Concat(Limits).ToArray();
        Process? server = Launch(null, dir, serve);
        var workerList = new List<Process> { Launch(null, dir, "worker", "--name", "w1", "--poll-ms", "10") };
        var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(10) };
        var outboxes = new List<(RunOutbox box, ScoreServerApi api, string folder)>();
        try
        {
            await WaitUp(http);
            // 5 x 4 = 20 runs when quick, otherwise 20 x 10 = 200.
            int games = quick ? 5 : 20, perGame = quick ? 4 : 10;
            var total = 0;
            var added = new List<string>();
            for (int g = 0; g < games; g++)
            {
                var account = await SignUp(http, "Crash " + g.ToString(CultureInfo.InvariantCulture));
                string folder = Directory.CreateTempSubdirectory("score-crash-game-").FullName;
                var api = new ScoreServerApi(url, TimeSpan.FromSeconds(5));
                // Each game has its own folder and account, as separate players would. The account
                // is declared inside the loop, so each outbox captures its own.
                var box = new RunOutbox(folder, api, Replays.gameVersion, () => account);
                outboxes.Add((box, api, folder));
            }
            // The runs go in while the server and a worker are killed under them.
            var feed = Task.Run(async () =>
            {
                for (int k = 0; k < perGame; k++)
                {
                    for (int g = 0; g < games; g++)
                    {
                        // Shifts by one each round, so a game sends different plays while
                        // different games send some of the same ones. Verdicts of "rejected" are
                        // therefore expected and count as arrived.
                        lock (added) added.Add(outboxes[g].box.Add(runs[(g + k) % runs.Count]));
                        Interlocked.Increment(ref total);
                    }
                    await Task.Delay(100);
                }
            });
            // In the full test the feed pauses 10 times for 100 ms, so a kill after 400 ms lands
            // in the middle of it.
            await Task.Delay(400);
            // Kill gives the process no chance to shut down in order. Waiting for the exit ensures
            // that the port is free before the next launch binds it.
            server.Kill();
            server.WaitForExit();
            workerList[0].Kill();
            workerList[0].WaitForExit();
            await Task.Delay(700);
            server = Launch(null, dir, serve);
            // The new worker has another name, so the verdicts can be told apart by worker. The
            // killed one stays in the list, where Stop accepts that it has ended.
            workerList.Add(Launch(null, dir, "worker", "--name", "w2", "--poll-ms", "10"));
            await WaitUp(http);
            // From here on added and total no longer change, so they are read below without a
            // lock.
            await feed;
            await Task.Delay(300);
            // The second kill comes after the last run was added, when only the outboxes can still
            // deliver what the server did not take.
            server.Kill();
            server.WaitForExit();
            await Task.Delay(500);
            server = Launch(null, dir, serve);
            await WaitUp(http);
            // One clock bounds both waits: the outboxes have until 5 minutes, and the queue until
            // 6 minutes in all.
            var clock = Stopwatch.StartNew();
            while (outboxes.Any(o => o.box.Pending().Length > 0) && clock.Elapsed.TotalMinutes < 5)
            {
                // Asks each outbox to send now instead of waiting for its own next attempt.
                foreach (var o in outboxes) o.box.SendNow();
                await Task.Delay(500);
            }
            await using var store = new SqliteStore(Path.Combine(dir, "scores.db"));
            QueueCounts counts;
            while (true)
            {
                counts = await store.CountsAsync();
                if (counts.queued + counts.verifying == 0 || clock.Elapsed.TotalMinutes > 6) break;
                await Task.Delay(200);
            }
            // Looks up each id by itself, which shows exactly whether that run arrived. One that
            // is absent or has no verdict yet counts as missing.
            int missing = 0;
            foreach (var id in added)
                if (await store.RunAsync(id) is not { state: "verified" or "rejected" }) missing++;
            long pending = outboxes.Sum(o => o.box.Pending().Length);
            var byWorker = await store.VerifiedByWorkerAsync();
            // The sum must match exactly, so it catches duplicates as well as losses: 201 verdicts
            // for 200 runs fail the test.
            if (missing > 0 || pending > 0 || counts.verified + counts.rejected != total) failures++;
            Say("");
            Say("## kill -9 during uploads (SQLite; the games' own outboxes; the server killed twice, a worker once)");
            Say(string.Format(CultureInfo.InvariantCulture, "  {0} runs from {1} games: in the database {2} (verified {3}, kept aside as the same play again {4}), missing {5}, still in outboxes {6}; verdicts by worker: {7}",
                total, games, counts.verified + counts.rejected, counts.verified, counts.rejected, missing, pending, string.Join(", ", byWorker.Select(kv => kv.Key + " " + kv.Value))));
        }
        finally
        {
            foreach (var o in outboxes)
            {
                // The outbox goes before the api it sends through, and its folder last. Doing this
                // ahead of stopping the server ends the sending first.
                o.box.Dispose();
                o.api.Dispose();
                try { Directory.Delete(o.folder, true); } catch (IOException) { }
            }
            http.Dispose();
            // The variable holds the latest server, as each restart replaced it after the earlier
            // one had exited.
            Stop(server);
            foreach (var w in workerList) Stop(w);
            SqliteCleanup(dir);
        }
    }
}
