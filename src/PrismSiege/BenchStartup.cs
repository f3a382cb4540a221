using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace PrismSiege;

/// <summary>
/// Start-up time: launches of this same build, each reporting when its first frame is on screen.
/// The game launch goes the way play goes (whatever scene play starts with); the bare launch only
/// opens the window as the game does and draws one empty frame. The parent hands each child the
/// moment it launched it, on the system's monotonic clock, so the time counts from process start.
/// </summary>
public static class BenchStartup
{
    public const string LaunchedAtVariable = "PRISM_SIEGE_LAUNCHED_AT";
    const string Marker = "startup_ms ";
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

    static void Report() => Console.WriteLine(Marker + SinceLaunch().ToString("0.00", CultureInfo.InvariantCulture));

    /// <summary>The game's launch: play, stopped once its first frame is on screen.</summary>
    public static int RunGame(CommandLine cl)
    {
        bool shown = false;
        int code = PlayCommand.Run(cl, () =>
        {
            if (!shown) { shown = true; Report(); }
            return false;
        });
        return shown ? code : (code == 0 ? 1 : code);
    }

    /// <summary>The bare launch: the game's window, one cleared frame.</summary>
    public static int RunBare(CommandLine cl)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(cl.windowWidth ?? 540, cl.windowHeight ?? 960, "Prism Siege");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Cannot open a window for the bare start-up.");
            return 1;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(10, 13, 28, 255));
        Raylib.EndDrawing();
        Report();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Median start-up of the game and of the bare window, launches taken in turn; every launch's time in order.</summary>
    public static (double game, double bare, double[] games, double[] bares) Measure(int launches, CommandLine cl, string dataDir)
    {
        var games = new double[launches];
        var bares = new double[launches];
        // As on a desktop, where the display always has other clients: otherwise a virtual server
        // resets as each launch closes, and the next launch, game or bare, waits for that.
        using (PrismSiege.Desktop.DesktopHost.HoldDisplay())
        {
            for (int i = 0; i < launches; i++)
            {
                games[i] = Launch(cl, dataDir, "--game-startup");
                bares[i] = Launch(cl, dataDir, "--bare-startup");
            }
        }
        return (Median(games), Median(bares), games, bares);
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
    }

    static double Launch(CommandLine cl, string dataDir, string mode)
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
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(BenchStartup).Assembly.GetName().Name + ".dll"));
        psi.ArgumentList.Add("bench");
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (cl.windowWidth.HasValue)
        {
            psi.ArgumentList.Add("--window");
            psi.ArgumentList.Add(cl.windowWidth + "x" + cl.windowHeight);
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
            if (double.TryParse(line.AsSpan(Marker.Length).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                return ms;
        }
        throw new InvalidOperationException("The " + mode + " launch (exit code " + p.ExitCode + ") reported no start-up time: "
            + stderr.Result.Trim());
    }
}
