using System.Diagnostics;

namespace PrismSiege.Server.Verify;

/// <summary>
/// The worker processes a server keeps running beside itself: each is this program started with
/// "worker", told the server's pid (it ends when the server is gone, even after a kill -9) and
/// started again when it ends. The connection string goes by the environment, never the command line.
/// </summary>
public sealed class WorkerPool : IAsyncDisposable
{
    readonly ServerOptions options;
    readonly List<Process?> workers = new();
    readonly CancellationTokenSource stop = new();
    Task? watch;
    public int restarts { get; private set; }

    public WorkerPool(ServerOptions options) => this.options = options;

    public IReadOnlyList<int> pids
    {
        get
        {
            lock (workers) return workers.Where(p => p is { HasExited: false }).Select(p => p!.Id).ToList();
        }
    }

    public void Start()
    {
        lock (workers)
            for (int i = 0; i < options.workers; i++) workers.Add(Launch(i));
        watch = Task.Run(Watch);
    }

    /// <summary>How this program is started again: its apphost, or dotnet with its dll.</summary>
    public static (string file, List<string> args) Self()
    {
        string path = Environment.ProcessPath ?? "dotnet";
        var args = new List<string>();
        if (Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            args.Add(typeof(WorkerPool).Assembly.Location);
        return (path, args);
    }

    Process? Launch(int index)
    {
        var (file, prefix) = Self();
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in prefix) info.ArgumentList.Add(a);
        info.ArgumentList.Add("worker");
        if (options.postgres != null) info.Environment[ServerOptions.PostgresVariable] = options.postgres;
        else { info.ArgumentList.Add("--data-dir"); info.ArgumentList.Add(options.dataDir); }
        foreach (var (name, value) in new[]
        {
            ("--name", "w" + Environment.ProcessId + "-" + index), ("--parent", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("--poll-ms", options.pollMs.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("--max-replay-bytes", options.maxReplayBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("--cpu-seconds", ((int)options.cpuSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("--memory-mb", (options.memoryBytes >> 20).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("--lease-ms", options.leaseMs.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        })
        {
            info.ArgumentList.Add(name);
            info.ArgumentList.Add(value);
        }
        // The garbage collector refuses to grow past the limit: a run that eats memory ends its worker, not the machine.
        info.Environment["DOTNET_GCHeapHardLimit"] = "0x" + (options.memoryBytes + (256L << 20)).ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var p = Process.Start(info)!;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("server: cannot start a verification worker: " + e.Message);
            return null;
        }
    }

    async Task Watch()
    {
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(500, stop.Token); }
            catch (OperationCanceledException) { return; }
            lock (workers)
                for (int i = 0; i < workers.Count; i++)
                    if (workers[i] is not { HasExited: false })
                    {
                        if (workers[i] is { } gone) Console.Error.WriteLine("server: worker " + i + " ended (" + gone.ExitCode + "); starting it again");
                        workers[i]?.Dispose();
                        workers[i] = Launch(i);
                        restarts++;
                    }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (watch != null) await watch;
        lock (workers)
            foreach (var p in workers)
            {
                if (p == null) continue;
                try
                {
                    if (!p.HasExited) p.Kill();
                    p.WaitForExit(5000);
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
    }
}
