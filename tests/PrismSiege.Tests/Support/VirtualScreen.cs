using System.Diagnostics;

namespace PrismSiege.Tests;

/// <summary>
/// An X server of a test's own, on a display number it picks itself among the free ones, and the
/// programs a test runs on it. Input is only ever sent there, never to a desktop in use.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    readonly Process server;

    /// <summary>The display, as DISPLAY takes it (":5").</summary>
    public string display { get; }

    VirtualScreen(Process server, string display)
    {
        this.server = server;
        this.display = display;
    }

    /// <summary>
    /// Skips the test, saying why, unless every one of <paramref name="tools"/> is installed: a
    /// test that sends input needs a virtual screen of its own and the tools that drive it.
    /// </summary>
    public static void SkipWithout(Xunit.Abstractions.ITestOutputHelper output, string what, string install, params string[] tools)
    {
        foreach (var tool in tools)
            if (Tools.FindOnPath(tool) == null)
            {
                string why = "Skipped " + what + ": " + tool + " is not installed (install " + install + ", or run .ci/run).";
                output.WriteLine(why);
                Console.WriteLine(why);
                Skip.If(true, why);
            }
    }

    public static VirtualScreen Start()
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(15_000) || string.IsNullOrWhiteSpace(line.Result))
        {
            End(p);
            throw new Xunit.Sdk.XunitException("no virtual screen could be started: " + (err.Wait(1000) ? err.Result : ""));
        }
        return new VirtualScreen(p, ":" + line.Result.Trim());
    }

    /// <summary>Runs a tool (xdotool, ...) on this screen and returns what it printed, trimmed; "" when it hangs.</summary>
    public string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15_000))
        {
            Stop(p);
            return "";
        }
        return stdout.Wait(2000) ? stdout.Result.Trim() : "";
    }

    /// <summary>A window's picture now, through xwd; null when it could not be read.</summary>
    public (int width, int height, int[] rgb)? Picture(string window)
    {
        var psi = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-id", window, "-silent" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000) || !copy.Wait(5000) || p.ExitCode != 0) return null;
        return Xwd.Read(ms.ToArray());
    }

    /// <summary>Starts the built game on this screen, its output and errors gathered into the sink.</summary>
    public Process StartGame(string exe, string workDir, System.Text.StringBuilder sink, params string[] args) =>
        StartGame(exe, workDir, sink, new Dictionary<string, string>(), args);

    /// <summary>As above, with variables of its own in the game's environment.</summary>
    public Process StartGame(string exe, string workDir, System.Text.StringBuilder sink, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(Tools.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // An opener another test set for itself is not this game's.
        psi.Environment.Remove("PRISM_SIEGE_OPENER");
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (sink) sink.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA lib")) lock (sink) sink.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Ends the X server the way it can tidy up after itself (its lock file).</summary>
    public void Dispose() => End(server);

    static void End(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                using var term = Process.Start(new ProcessStartInfo("kill") { UseShellExecute = false, ArgumentList = { "-TERM", p.Id.ToString() } });
                term?.WaitForExit(5000);
                p.WaitForExit(5000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        Stop(p);
    }

    /// <summary>
    /// The end of a windowed test, passed or failed: the game and the screen stopped, what the
    /// game printed (and its log, where it kept one) shown with the test, its folder removed.
    /// </summary>
    public static void TearDown(Process? game, VirtualScreen? screen, Xunit.Abstractions.ITestOutputHelper output, System.Text.StringBuilder gameOut, DirectoryInfo dir, string? log = null)
    {
        Stop(game);
        screen?.Dispose();
        output.WriteLine("--- game output ---\n" + gameOut);
        if (log != null && File.Exists(log)) output.WriteLine("--- game.log ---\n" + File.ReadAllText(log));
        try { dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Ends a process started for a test, and all it started, for good.</summary>
    public static void Stop(Process? p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}
