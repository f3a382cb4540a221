/*
 * Runs the score server as a child process and gives tests an HTTP client for it. The constructor
 * picks the storage, Start launches the server and reads the port it chose from its console
 * output, and the request helpers then sign players up, upload runs and poll for verdicts. Launch
 * feeds the output of the server and of the test's own workers into one locked list, which Start
 * searches and failure messages quote. Requests need Start to have returned, because their paths
 * are relative to the address it finds. Dispose kills the processes before it deletes the data
 * folder.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using PrismSiege.Game.Replay;

namespace PrismSiege.Tests.Server;

/// <summary>
/// The real score server as a process of its own on a loopback port (its workers are processes of
/// its own too), over SQLite in a temporary folder or over the PostgreSQL cluster CI started.
/// Everything it starts is stopped by its pid.
/// </summary>
sealed class ServerRig : IDisposable
{
    /// <summary>The connection string of a throwaway PostgreSQL cluster; without it the PostgreSQL tests are skipped.</summary>
    public const string PostgresVariable = "PRISM_SIEGE_TEST_POSTGRES";
    /// <summary>
    /// An empty variable counts as unset, so both cases give null.
    /// </summary>
    public static string? Postgres => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;
    public const string NoPostgres = "no PostgreSQL: set " + PostgresVariable + " to a connection string (.ci/run starts a throwaway cluster)";

    /// <summary>
    /// Created for a PostgreSQL rig too, though only SQLite launches pass it on; Dispose removes it
    /// either way.
    /// </summary>
    public readonly string dataDir = Directory.CreateTempSubdirectory("score-server-").FullName;
    public readonly string? postgres;
    public Process? server;
    readonly List<Process> workers = new();
    /// <summary>
    /// Reader callbacks add lines from other threads while the test reads, so Launch, Start and Log
    /// lock this list around each use.
    /// </summary>
    public readonly List<string> output = new();
    /// <summary>
    /// Null until Start has found the server's address.
    /// </summary>
    public Uri url = null!;
    public readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public ServerRig(bool pg)
    {
        if (pg)
        {
            postgres = Postgres ?? throw new InvalidOperationException(NoPostgres);
            // This empties the whole public schema, so two rigs must not use the same cluster at
            // once: the second would drop the first one's tables.
            Wipe(postgres);
        }
    }

    /// <summary>The database as new: every table of an earlier test goes.</summary>
    static void Wipe(string connection)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var cmd = new NpgsqlCommand("DROP SCHEMA public CASCADE; CREATE SCHEMA public", c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Climbs from the test's output folder to the folder holding the solution file, then goes down
    /// to the server's build. Trimming the trailing separator matters: GetDirectoryName of "/a/b/"
    /// is "/a/b", which would climb nothing. Past the root it yields null, and the search ends in
    /// the exception.
    /// </summary>
    public static string ServerAssembly()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "PrismSiege.sln")))
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        // The server is taken from the same configuration as the running tests, so a Release test
        // run needs a Release build of the server.
        string configuration = AppContext.BaseDirectory.Contains(Path.DirectorySeparatorChar + "Release" + Path.DirectorySeparatorChar) ? "Release" : "Debug";
        string assembly = Path.Combine(dir, "src", "Server", "bin", configuration, "net10.0", "PrismSiege.Server.dll");
        Assert.True(File.Exists(assembly), "the server is not built at " + assembly);
        return assembly;
    }

    /// <summary>
    /// Starts one command of the server program with this rig's storage and returns without waiting
    /// for it. The caller owns the process and must store it where Dispose will find it.
    /// </summary>
    Process Launch(string command, params string[] args)
    {
        var info = new ProcessStartInfo(Tools.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(ServerAssembly());
        info.ArgumentList.Add(command);
        // PostgreSQL is handed over through the child's environment, SQLite as a command-line
        // folder; a process gets one or the other.
        if (postgres != null) info.Environment["PRISM_SIEGE_POSTGRES"] = postgres;
        else { info.ArgumentList.Add("--data-dir"); info.ArgumentList.Add(dataDir); }
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Both streams are drained as they come, since a child blocks once a redirected pipe fills
        // up. Null marks the end of a stream and is dropped; error lines are kept with "! " in
        // front.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add("! " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Starts the server and waits until it answers.</summary>
    public ServerRig Start(int workers = 1, params string[] args)
    {
        // Port 0 lets the system pick a free port, so rigs can run side by side; the real number
        // is known only from the server's output.
        var all = new List<string> { "--urls", "http://127.0.0.1:0", "--workers", workers.ToString(System.Globalization.CultureInfo.InvariantCulture), "--poll-ms", "20" };
        all.AddRange(args);
        server = Launch("serve", all.ToArray());
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            string? line;
            lock (output) line = output.FirstOrDefault(l => l.Contains("listening on http://", StringComparison.Ordinal));
            if (line != null)
            {
                string address = line[(line.IndexOf("http://", StringComparison.Ordinal))..].Split(' ', ',')[0];
                url = new Uri(address.TrimEnd('/') + "/");
                // HttpClient refuses a new base address once it has sent a request, so this has to
                // be set before any call is made.
                http.BaseAddress = url;
                return this;
            }
            // A server that has died fails the test at once, with its output, instead of using up
            // the 60 seconds.
            Assert.False(server.HasExited, "the server ended at start:\n" + Log);
            Thread.Sleep(50);
        }
        throw new TimeoutException("the server did not start:\n" + Log);
    }

    /// <summary>A worker of the test's own, beside the server's.</summary>
    public Process StartWorker(string name, params string[] args)
    {
        var all = new List<string> { "--name", name, "--poll-ms", "10" };
        all.AddRange(args);
        var p = Launch("worker", all.ToArray());
        // Remembered so that Dispose can kill it if the test has not.
        workers.Add(p);
        return p;
    }

    public string Log
    {
        get { lock (output) return string.Join("\n", output); }
    }

    public record Player(string id, string name, string secret);

    /// <summary>
    /// Returns whatever status the server gives, so a test can also look at refusals; PlayerAsync
    /// is the variant that insists on 201.
    /// </summary>
    public async Task<(int status, JsonElement body)> SignUpAsync(object body)
    {
        var r = await http.PostAsJsonAsync("api/players", body);
        return ((int)r.StatusCode, await Json(r));
    }

    public async Task<Player> PlayerAsync(string name)
    {
        var (status, body) = await SignUpAsync(new { name });
        Assert.True(status == 201, status + " " + body);
        return new Player(body.GetProperty("id").GetString()!, body.GetProperty("name").GetString()!, body.GetProperty("secret").GetString()!);
    }

    /// <summary>
    /// Gives something printable for any text: an empty body becomes the default element, whose
    /// kind is Undefined, and text that is not JSON, such as "oops", becomes {"raw":"oops"}. Clone
    /// detaches the element from the document it was parsed from.
    /// </summary>
    public static async Task<JsonElement> Json(HttpResponseMessage r)
    {
        string text = await r.Content.ReadAsStringAsync();
        if (text.Length == 0) return default;
        try { return JsonDocument.Parse(text).RootElement.Clone(); }
        catch (JsonException) { return JsonDocument.Parse(JsonSerializer.Serialize(new { raw = text })).RootElement.Clone(); }
    }

    /// <summary>
    /// Builds a request in a player's name, with "id.secret" as the bearer token; a null player
    /// sends no such header. A message can be sent only once, so each call makes a new one.
    /// </summary>
    public HttpRequestMessage As(Player? p, HttpMethod method, string path, HttpContent? content = null)
    {
        var m = new HttpRequestMessage(method, path) { Content = content };
        if (p != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.id + "." + p.secret);
        return m;
    }

    public async Task<(int status, JsonElement body)> SendAsync(HttpRequestMessage m)
    {
        using var r = await http.SendAsync(m);
        return ((int)r.StatusCode, await Json(r));
    }

    public async Task<(int status, JsonElement body)> UploadAsync(Player p, string runId, byte[] replay, string? version = null)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var m = As(p, HttpMethod.Put, "api/runs/" + runId, content);
        // Without a version from the caller, the upload claims the one this test process has in
        // Replays.gameVersion.
        m.Headers.Add("X-Game-Version", version ?? Replays.gameVersion);
        // A body the server refuses unread is answered before it is sent.
        m.Headers.ExpectContinue = true;
        return await SendAsync(m);
    }

    /// <summary>Waits until the run has its verdict; returns its state.</summary>
    public async Task<JsonElement> VerdictAsync(Player p, string runId, double seconds = 60)
    {
        // Asks again every 25 ms until the state is "verified" or "rejected"; any other state
        // means waiting on. A status other than 200 fails at once, with the server's log.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var (status, body) = await SendAsync(As(p, HttpMethod.Get, "api/runs/" + runId));
            Assert.True(status == 200, status + " " + body + "\n" + Log);
            if (body.GetProperty("state").GetString() is "verified" or "rejected") return body;
            await Task.Delay(25);
        }
        throw new TimeoutException("run " + runId + " has no verdict:\n" + Log);
    }

    /// <summary>
    /// The query is appended as it stands, so it has to bring its own "?".
    /// </summary>
    public async Task<JsonElement> BoardAsync(string board, Player? me = null, string query = "")
    {
        var (status, body) = await SendAsync(As(me, HttpMethod.Get, "api/boards/" + board + query));
        Assert.True(status == 200, status + " " + body);
        return body;
    }

    /// <summary>
    /// Does nothing if the server was not started or has already ended, so a test may call it
    /// midway and Dispose may call it again. Only the server process itself is killed, not its
    /// workers.
    /// </summary>
    public void KillServer()
    {
        if (server is { HasExited: false }) { server.Kill(); server.WaitForExit(10_000); }
    }

    public void Dispose()
    {
        KillServer();
        foreach (var w in workers)
        {
            if (!w.HasExited) { w.Kill(); w.WaitForExit(10_000); }
            w.Dispose();
        }
        server?.Dispose();
        http.Dispose();
        // The server's own workers end when they see the server gone; a moment for them to let the file go.
        for (int i = 0; i < 50; i++)
        {
            // Tries up to 50 times, 100 ms apart, so about five seconds; if the folder is still
            // held after that it stays behind and the test does not fail for it.
            try { Directory.Delete(dataDir, true); break; }
            catch (IOException) { Thread.Sleep(100); }
        }
    }
}
