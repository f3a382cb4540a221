using System.Globalization;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Platform.Sdk.Online;

/// <summary>
/// Runs waiting to be sent to the score server, kept in the data folder's "outbox" so that a crash
/// or a closed game loses none: each run is its replay file (written whole before it counts) and a
/// note of its tries (how many, and not before when). A sender thread sends what is due, one run
/// at a time, and waits longer after each failure (5 s doubling up to 30 min), across restarts.
/// A run the server refuses for good moves to "outbox/refused" with the server's reason.
/// </summary>
public sealed class RunOutbox : IDisposable
{
    public const string FolderName = "outbox";
    const string RunSuffix = ".run", TrySuffix = ".try";
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(5), LongestWait = TimeSpan.FromMinutes(30);

    readonly string folder;
    readonly Func<OnlineAccount?> account;
    readonly ScoreServerApi api;
    readonly string version;
    readonly Thread thread;
    readonly AutoResetEvent wake = new(false);
    readonly object gate = new();
    volatile bool stopping;
    readonly Random jitter = new();
    readonly List<Action<bool>> afterPass = new();

    /// <summary>The server's last refusal of a run for good ("update the game to post scores"), for the board page.</summary>
    public string? lastRefusal { get; private set; }
    /// <summary>Why the last try did not reach the server, or null when it did.</summary>
    public string? lastProblem { get; private set; }
    public int sent { get; private set; }

    public RunOutbox(string dataDir, ScoreServerApi api, string version, Func<OnlineAccount?> account)
    {
        folder = Path.Combine(dataDir, FolderName);
        this.api = api;
        this.version = version;
        this.account = account;
        thread = new Thread(Loop) { IsBackground = true, Name = "score outbox" };
        thread.Start();
    }

    /// <summary>Runs waiting, oldest first.</summary>
    public string[] Pending()
    {
        try
        {
            if (!Directory.Exists(folder)) return Array.Empty<string>();
            var files = Directory.GetFiles(folder, "*" + RunSuffix);
            Array.Sort(files, StringComparer.Ordinal);
            return files.Select(f => Path.GetFileName(f)[..^RunSuffix.Length]).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    /// <summary>Puts a run in the outbox (on disk before this returns) and wakes the sender. Ids sort by when they were made.</summary>
    public string Add(byte[] replay)
    {
        string id = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..16];
        try
        {
            PersistentStore.WriteWhole(Path.Combine(folder, id + RunSuffix), replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot put the run in the outbox " + folder + " (" + e.Message + "); it is not sent to the score server.");
        }
        wake.Set();
        return id;
    }

    /// <summary>Asks for a pass now; <paramref name="done"/> comes on the sender thread with whether everything due was sent.</summary>
    public void SendNow(Action<bool>? done = null)
    {
        if (done != null) lock (gate) afterPass.Add(done);
        lock (gate) sendAll = true;
        wake.Set();
    }

    bool sendAll;

    void Loop()
    {
        while (!stopping)
        {
            wake.WaitOne(TimeSpan.FromSeconds(1));
            if (stopping) return;
            bool all;
            List<Action<bool>> waiting;
            lock (gate)
            {
                all = sendAll;
                sendAll = false;
                waiting = new List<Action<bool>>(afterPass);
                afterPass.Clear();
            }
            bool clean = Pass(all);
            // Answered off this thread: whoever waits must not run on the sender (and wait for it).
            foreach (var w in waiting)
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    try { w(clean); }
                    catch (Exception e) { Log.Exception(e, "Score outbox"); }
                });
        }
    }

    /// <summary>Sends every due run (every run when asked to); true when none is left failing.</summary>
    bool Pass(bool all)
    {
        var who = account();
        var pending = Pending();
        if (pending.Length == 0) return true;
        if (who == null)
        {
            lastProblem = "not signed in";
            return false;
        }
        bool clean = true;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var id in pending)
        {
            if (stopping) return false;
            var (tries, notBefore) = ReadTries(id);
            if (!all && notBefore > now) { clean = false; continue; }
            byte[] bytes;
            try { bytes = File.ReadAllBytes(Path.Combine(folder, id + RunSuffix)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { clean = false; continue; }
            var answer = api.UploadAsync(who, id, bytes, version).GetAwaiter().GetResult();
            if (answer.ok)
            {
                sent++;
                lastProblem = null;
                Remove(id);
                continue;
            }
            clean = false;
            if (answer.status is 400 or 409 or 413 or 426)
            {
                // Sending again would be refused again: kept aside with the server's words.
                lastRefusal = answer.error;
                lastProblem = null;
                SetAside(id, answer.error ?? ("refused with " + answer.status));
                Log.Warning("The score server refused a run: " + answer.error);
                continue;
            }
            lastProblem = answer.reached ? answer.error : "the score server at " + api.baseUri + " cannot be reached (" + answer.error + ")";
            tries++;
            var wait = TimeSpan.FromMilliseconds(Math.Min(LongestWait.TotalMilliseconds, FirstWait.TotalMilliseconds * Math.Pow(2, Math.Min(tries - 1, 20))));
            wait *= 0.75 + 0.5 * jitter.NextDouble();
            if (answer.status == 429) wait = TimeSpan.FromSeconds(Math.Max(wait.TotalSeconds, 30));
            WriteTries(id, tries, now + (long)wait.TotalMilliseconds);
            // The server is away or busy: the other runs wait for the next pass.
            if (!answer.reached || answer.status == 429 || answer.status >= 500 || answer.status == 401) break;
        }
        return clean;
    }

    (int tries, long notBefore) ReadTries(string id)
    {
        try
        {
            string path = Path.Combine(folder, id + TrySuffix);
            if (!File.Exists(path)) return (0, 0);
            var parts = File.ReadAllText(path).Split(' ');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int t)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long n)) return (t, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (0, 0);
    }

    void WriteTries(string id, int tries, long notBefore)
    {
        try
        {
            PersistentStore.WriteWhole(Path.Combine(folder, id + TrySuffix),
                System.Text.Encoding.ASCII.GetBytes(tries.ToString(CultureInfo.InvariantCulture) + " " + notBefore.ToString(CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Remove(string id)
    {
        foreach (var suffix in new[] { TrySuffix, TrySuffix + ".bak", RunSuffix + ".bak", RunSuffix })
        {
            try { File.Delete(Path.Combine(folder, id + suffix)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    void SetAside(string id, string reason)
    {
        try
        {
            string aside = Path.Combine(folder, "refused");
            Directory.CreateDirectory(aside);
            File.WriteAllText(Path.Combine(aside, id + ".reason"), reason);
            File.Move(Path.Combine(folder, id + RunSuffix), Path.Combine(aside, id + RunSuffix), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Remove(id);
    }

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(25));
    }
}
