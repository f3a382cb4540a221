using System.Diagnostics;
using System.Globalization;
using PrismSiege.Platform.Storage;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// Real windowed games on a virtual screen, ended the ways a player ends them: a closed terminal
/// (SIGHUP) saves in order as a SIGTERM does, and quitting right after the first frame, with a
/// sound server there, does not wait on the sound device.
/// </summary>
[Collection(nameof(QuitTests))]
public sealed class QuitTests : IDisposable
{
    const int TimeoutMs = 90_000;
    readonly ITestOutputHelper output;
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("prism-quit-");

    public QuitTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { root.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string? XvfbRun() => Tools.FindOnPath("xvfb-run") is string x && Tools.FindOnPath("xauth") != null ? x : null;

    static ProcessStartInfo Game(string xvfbRun, params string[] args)
    {
        var psi = new ProcessStartInfo(xvfbRun) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Tools.DotnetHost(), Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll") })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    [SkippableFact]
    public void AClosedTerminalEndsTheGameInOrder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "sends a POSIX signal");
        string? xvfbRun = XvfbRun();
        Skip.If(xvfbRun == null, "xvfb-run and xauth are needed (install xvfb and xauth, or run .ci/run)");
        string data = Path.Combine(root.FullName, "data");
        Directory.CreateDirectory(data);
        var progress = PersistentStore.Open(Path.Combine(data, "prefs.json"));
        progress.SetInt("poziom", 3);
        progress.SetInt("punkty", 120);
        progress.Save();

        var psi = Game(xvfbRun!, "--data-dir", data, "--test-script", "0.3:mark");
        psi.Environment.Remove("PULSE_SERVER");
        using var game = Process.Start(psi)!;
        var marked = new ManualResetEventSlim();
        var lines = new List<string>();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("test-script: mark", StringComparison.Ordinal)) marked.Set();
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(marked.Wait(TimeoutMs), "the game played its frames");
            int pid = DataFolderLock.HolderOf(data) ?? throw new InvalidOperationException("the game does not hold its folder");
            using (var kill = Process.Start(new ProcessStartInfo("kill", "-HUP " + pid) { UseShellExecute = false })!)
            {
                kill.WaitForExit();
                Assert.Equal(0, kill.ExitCode);
            }
            Assert.True(game.WaitForExit(TimeoutMs), "the game ended on SIGHUP");
            game.WaitForExit();
            string text;
            lock (lines) text = string.Join("\n", lines);
            output.WriteLine(text);
            Assert.True(game.ExitCode == 0, "the game ended in order (exit " + game.ExitCode + ")\n" + text);
            Assert.Contains("Asked to stop (SIGHUP)", File.ReadAllText(Path.Combine(data, "game.log")));
            // What is saved at the end, as for SIGTERM: the window's place, and the progress whole.
            Assert.True(File.Exists(Path.Combine(data, "window.json")), "the window's place was saved");
            var kept = PersistentStore.Open(Path.Combine(data, "prefs.json"));
            Assert.Equal((3, 120), (kept.GetInt("poziom"), kept.GetInt("punkty")));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    [SkippableFact]
    public void QuittingRightAfterTheFirstFrameDoesNotWaitForTheSoundDevice()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a PulseAudio server and a virtual screen");
        string? xvfbRun = XvfbRun();
        Skip.If(xvfbRun == null, "xvfb-run and xauth are needed (install xvfb and xauth, or run .ci/run)");
        var server = SoundServer.Get(out string why);
        Skip.If(server == null, "no sound server: " + why);
        string sink = server!.NewSink();
        try
        {
            List<long> quitToEnd = new(), savedToEnd = new();
            // Just after the first frame, while the sound device is being opened, and once it is open.
            string[] moments = { "0.1", "0.3", "0.6" };
            for (int i = 0; i < moments.Length; i++)
            {
                string data = Path.Combine(root.FullName, "data-" + i);
                var psi = Game(xvfbRun!, "--data-dir", data, "--test-script", moments[i] + ":quit");
                server.Route(psi, sink);
                using var game = Process.Start(psi)!;
                var stdout = game.StandardOutput.ReadToEndAsync();
                var stderr = game.StandardError.ReadToEndAsync();
                Assert.True(game.WaitForExit(TimeoutMs), "the game quit");
                game.WaitForExit();
                // Seen from here, the end includes the virtual screen's own: a little more than the game's.
                long ended = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                string text = stdout.Result + stderr.Result;
                Assert.True(game.ExitCode == 0, "the game ended in order (exit " + game.ExitCode + ")\n" + text);
                long quit = Stamp(text, "quit"), saved = Stamp(text, "saved"), end = Stamp(text, "end");
                // The game's own marks: the quit asked for, everything saved, the last thing it does.
                Assert.True(quit <= saved && saved <= end, text);
                Assert.True(File.Exists(Path.Combine(data, "prefs.json")) && File.Exists(Path.Combine(data, "window.json")), "saved before the end");
                quitToEnd.Add(ended - quit);
                savedToEnd.Add(ended - saved);
                output.WriteLine("quit to the process's end " + (ended - quit) + " ms, saved to the end " + (ended - saved) + " ms");
            }
            quitToEnd.Sort();
            savedToEnd.Sort();
            // Closing the device right after opening it once held every such quit for 1.1 to 1.9 seconds
            // after the saves. On a busy machine any one end can be slow for its own reasons: the
            // quickest must meet the 200 ms, none may take the second the device took.
            Assert.True(savedToEnd[0] <= 200 && savedToEnd[2] <= 1000, "from the saves done to the end: " + string.Join(", ", savedToEnd)
                + " ms (from the quit: " + string.Join(", ", quitToEnd) + " ms)");
        }
        finally
        {
            server.DropSink(sink);
        }
    }

    /// <summary>The wall-clock milliseconds of the test script's mark of that name.</summary>
    static long Stamp(string text, string what)
    {
        string key = "test-script: " + what + " at ";
        int at = text.IndexOf(key, StringComparison.Ordinal);
        Assert.True(at >= 0, "no '" + what + "' mark in:\n" + text);
        int from = at + key.Length, to = from;
        while (to < text.Length && char.IsAsciiDigit(text[to])) to++;
        return long.Parse(text.AsSpan(from, to - from), CultureInfo.InvariantCulture);
    }
}
