using System.Diagnostics;
using System.Globalization;
using PrismSiege.Platform.Core;

namespace PrismSiege.Bench;

/// <summary>
/// Start-up time: launches of this same build, each reporting when its first frame is on screen.
/// The game launch goes the way play goes (whatever scene play starts with); the bare launch only
/// opens the window as the game does and draws one empty frame. The parent hands each child the
/// moment it launched it, on the system's monotonic clock, so the time counts from process start.
/// </summary>
public static class BenchStartup
{
    public const string LaunchedAtVariable = "PRISM_SIEGE_LAUNCHED_AT";
    const string Marker = "startup_ms ", CpuMarker = " cpu_ms ";
    const int TimeoutMs = 60_000;

    /// <summary>Milliseconds since this process was launched.</summary>
    public static double SinceLaunch()
    {
        string? v = Environment.GetEnvironmentVariable(LaunchedAtVariable);
        if (v != null && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long at) && at > 0)
            return (Stopwatch.GetTimestamp() - at) * 1000.0 / Stopwatch.Frequency;
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Prints the time since launch and the processor time every thread of this process took so far.</summary>
    public static void Report()
    {
        double ms = SinceLaunch();
        using var self = Process.GetCurrentProcess();
        double cpu = self.TotalProcessorTime.TotalMilliseconds;
        Console.WriteLine(Marker + ms.ToString("0.00", CultureInfo.InvariantCulture) + CpuMarker + cpu.ToString("0.00", CultureInfo.InvariantCulture));
        StartupTrace.Note("reported");
        StartupTrace.Print(Console.Error);
    }

    /// <summary>The bare launch: the game's window, one cleared frame.</summary>
    public static int RunBare(int width, int height, double holdSeconds = 0) => PrismSiege.Desktop.BareWindow.Run(width, height, Report, holdSeconds);

    /// <summary>
    /// Pairs of launches, the game's then the bare window's, so a change in the machine's load falls
    /// on both sides of a pair alike: each launch's time to its first frame and its processor time, in order.
    /// </summary>
    public static (double[] games, double[] gameCpu, double[] bares, double[] bareCpu) Measure(int pairs, string? window, string dataDir)
    {
        var games = new double[pairs];
        var bares = new double[pairs];
        var gameCpu = new double[pairs];
        var bareCpu = new double[pairs];
        // As on a desktop, where the display always has other clients: otherwise a virtual server
        // resets as each launch closes, and the next launch, game or bare, waits for that.
        using (PrismSiege.Desktop.DesktopHost.HoldDisplay())
        {
            // One launch of each first, unmeasured: it leaves the display record and warms the disk cache.
            Launch(window, dataDir, "--game-startup");
            Launch(window, dataDir, "--bare-startup");
            for (int i = 0; i < pairs; i++)
            {
                (games[i], gameCpu[i]) = Launch(window, dataDir, "--game-startup");
                (bares[i], bareCpu[i]) = Launch(window, dataDir, "--bare-startup");
            }
        }
        return (games, gameCpu, bares, bareCpu);
    }

    static (double ms, double cpu) Launch(string? window, string dataDir, string mode)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string host = Environment.ProcessPath ?? "dotnet";
        psi.FileName = host;
        // Started as "dotnet PrismSiege.dll": the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(BenchStartup).Assembly).GetName().Name + ".dll"));
        psi.ArgumentList.Add("bench");
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (window != null)
        {
            psi.ArgumentList.Add("--window");
            psi.ArgumentList.Add(window);
        }
        psi.Environment[LaunchedAtVariable] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Cannot launch " + host);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("The " + mode + " launch did not finish within " + TimeoutMs / 1000 + " s.");
        }
        p.WaitForExit();
        foreach (var line in stdout.Result.Split('\n'))
        {
            if (!line.StartsWith(Marker, StringComparison.Ordinal)) continue;
            var rest = line.AsSpan(Marker.Length).Trim();
            int cut = rest.IndexOf(CpuMarker.AsSpan().Trim());
            double cpu = double.NaN;
            if (cut >= 0)
            {
                double.TryParse(rest[(cut + CpuMarker.Trim().Length)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out cpu);
                rest = rest[..cut].Trim();
            }
            if (double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                return (ms, cpu);
        }
        throw new InvalidOperationException("The " + mode + " launch (exit code " + p.ExitCode + ") reported no start-up time: "
            + stderr.Result.Trim());
    }
}
