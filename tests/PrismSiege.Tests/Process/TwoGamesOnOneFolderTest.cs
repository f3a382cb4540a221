/*
 * Plays through the life of one data folder shared by several game processes. A first game is
 * started and left running until the lock in the folder names its process; a second start and a
 * screenshot then run to their end against the same folder. Only after that is the first game
 * signalled, and the saved files are read once it has exited. Start launches a process, Run also
 * waits for it and collects its text, and the process id from WaitForHolder serves both the
 * expected message and the signal.
 */
using System.Diagnostics;
using PrismSiege.Platform.Storage;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// Real windowed games on one data folder, on a virtual screen: a second start is turned away
/// with the folder named and the first game's window brought forward, a screenshot only reads it, and the first game, asked to stop by a
/// SIGTERM, ends in order with its progress whole and its window's size kept, fitted to the screen.
/// </summary>
[Collection(nameof(TwoGamesOnOneFolderTest))]
public class TwoGamesOnOneFolderTest
{
    /// <summary>
    /// The limit for each single wait, not for the whole test.
    /// </summary>
    const int TimeoutMs = 90_000;
    readonly ITestOutputHelper output;

    public TwoGamesOnOneFolderTest(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void ASecondGameIsTurnedAwayAndTheFirstEndsInOrderOnSigterm()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "sends a POSIX signal to a game under a virtual X screen");
        string? xvfbRun = Tools.FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null || Tools.FindOnPath("xauth") == null, "Skipped the two-games test: xvfb-run and xauth are needed (install xvfb and xauth, or run .ci/run).");
        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        var root = Directory.CreateTempSubdirectory("prism-two-games-");
        // Declared outside the try so that the finally block can stop the game when an assertion
        // fails midway.
        Process? first = null;
        try
        {
            string data = Path.Combine(root.FullName, "data");
            Directory.CreateDirectory(data);
            // A player's progress, and a window remembered larger than any screen.
            var progress = PersistentStore.Open(Path.Combine(data, "prefs.json"));
            // These three values are compared again at the end, to show that neither the other
            // starts nor the stop by signal damaged them.
            progress.SetInt("poziom", 4);
            progress.SetInt("punkty", 200);
            progress.SetInt("maxe", 30);
            progress.Save();
            var window = PersistentStore.Open(Path.Combine(data, "window.json"));
            // Far beyond the 1280x1024 virtual screen that Start asks for, so a size kept
            // unchanged fails the range check at the end.
            window.SetInt("width", 16384);
            window.SetInt("height", 16384);
            window.Save();

            first = Start(xvfbRun!, exe, "--data-dir", data);
            // Reading starts at once, because this game runs through all the steps below and would
            // block on a full pipe.
            var firstOut = first.StandardOutput.ReadToEndAsync();
            var firstErr = first.StandardError.ReadToEndAsync();
            // The id must come from the lock: first is the xvfb-run wrapper, and its id is not
            // that of the game.
            int pid = WaitForHolder(data, first);

            var (code, text) = Run(xvfbRun!, exe, "--data-dir", data);
            Assert.True(code == 1, "a second game on the folder exits with code 1, not " + code + "\n" + text);
            Assert.Contains(data, text);
            Assert.Contains("in use by another Prism Siege (process " + pid + ")", text);
            // Started from a menu nobody reads standard error: the running game's window comes forward and says why.
            Assert.Contains("The running game's window was brought to the front.", text);

            // Placed beside the data folder and not in it, so the picture adds nothing to the
            // folder being tested.
            string shot = Path.Combine(root.FullName, "shot.png");
            (code, text) = Run(xvfbRun!, exe, "--data-dir", data, "--screenshot", shot, "--after", "1");
            Assert.True(code == 0 && File.Exists(shot), "a screenshot of a folder in use is taken (exit " + code + ")\n" + text);
            Assert.Contains("only reads it", text);

            // Sent to the game itself and not to the wrapper, so it is the game's own handling of
            // the signal that is tried.
            Signal(pid, "TERM");
            Assert.True(first.WaitForExit(TimeoutMs), "the first game stopped on SIGTERM");
            first.WaitForExit();
            string log = firstOut.Result + firstErr.Result;
            output.WriteLine(log);
            // This is the exit code of xvfb-run, which passes on that of the command it ran.
            Assert.True(first.ExitCode == 0, "the first game ends in order (exit " + first.ExitCode + ")\n" + log);
            Assert.Contains("Asked to stop (SIGTERM)", log);
            string gameLog = File.ReadAllText(Path.Combine(data, "game.log"));
            Assert.Contains("Started again on this data folder: this window was brought forward.", gameLog);
            // Each start heads the log with where it ran.
            Assert.Matches(@"Prism Siege " + System.Text.RegularExpressions.Regex.Escape(CommandLine.Version) + @" on .+, \.NET .+; OpenGL: .+; sound: .+", gameLog);

            // Opened anew after the exit, so the values come from what was saved on the disk.
            var kept = PersistentStore.Open(Path.Combine(data, "prefs.json"));
            Assert.Equal((4, 200, 30), (kept.GetInt("poziom"), kept.GetInt("punkty"), kept.GetInt("maxe")));
            var size = PersistentStore.Open(Path.Combine(data, "window.json"));
            int w = size.GetInt("width"), h = size.GetInt("height");
            output.WriteLine("window kept at " + w + "x" + h);
            // The upper bounds are the virtual screen's width and height: 1280 passes, the
            // remembered 16384 does not.
            Assert.InRange(w, 90, 1280);
            Assert.InRange(h, 160, 1024);
        }
        finally
        {
            // The pattern is false both for null, when the start never happened, and for a game
            // that has ended. The whole tree is killed because the game runs below the wrapper.
            if (first is { HasExited: false }) first.Kill(entireProcessTree: true);
            first?.Dispose();
            try { root.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static Process Start(string xvfbRun, string exe, params string[] args)
    {
        var info = new ProcessStartInfo(xvfbRun) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Each item is passed as one argument, so "-screen 0 1280x1024x24" reaches -s whole in
        // spite of its spaces. With -a every start gets a free display number, so several can run
        // at once.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", ChildProcess.DotnetHost(), exe }) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Blocks until the game ends, so it suits only starts that stop by themselves. Standard output
    /// comes first in the text, then standard error, not in the order they were written.
    /// </summary>
    static (int code, string output) Run(string xvfbRun, string exe, params string[] args)
    {
        using var p = Start(xvfbRun, exe, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeoutMs))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within " + TimeoutMs / 1000 + " s: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The process id the first game wrote into the folder's lock once it held it.</summary>
    static int WaitForHolder(string data, Process game)
    {
        // Looks every 100 ms until the lock names a holder. A game that exits first fails the test
        // at once instead of using up the 90 s.
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < TimeoutMs)
        {
            // The message is built even when the check passes, and ExitCode throws for a running
            // process, hence the 0 in its place.
            Assert.False(game.HasExited, "the first game ended early (exit " + (game.HasExited ? game.ExitCode : 0) + ")");
            if (DataFolderLock.HolderOf(data) is int pid) return pid;
            Thread.Sleep(100);
        }
        Assert.Fail("the first game never held its data folder");
        // Assert.Fail throws, so this is not reached; the compiler needs a return here.
        return 0;
    }

    static void Signal(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", "-" + signal + " " + pid) { UseShellExecute = false })!;
        kill.WaitForExit();
        // kill exits with another code when the signal could not be sent, for example because the
        // process is gone, and that shows here rather than as a later timeout.
        Assert.Equal(0, kill.ExitCode);
    }

}
