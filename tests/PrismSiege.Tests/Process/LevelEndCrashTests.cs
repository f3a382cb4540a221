/*
 * Gives each child process a data folder whose store says level 4, lets it win the next level,
 * kills it, and reopens prefs.json to see whether 5 got there. The first test repeats this for n =
 * 1, 2, ... and passes each n to RunAndKillOn, which counts file events with a watcher and kills
 * on the n-th. A run that outlives its n tells the loop how many events there are, and so where to
 * stop. The second test needs no watcher: the child prints a line once it has won, and is killed
 * on that.
 */
using System.Diagnostics;
using PrismSiege.Platform.Storage;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// A game process on a real data folder wins a level and is killed at the first, the second, ...
/// file event in its replays folder as the level ends, or in the result's fade before them.
/// Wherever it dies, the win is already in the saved progress.
/// </summary>
[Collection(nameof(LevelEndCrashTests))]
public sealed class LevelEndCrashTests
{
    readonly ITestOutputHelper output;

    public LevelEndCrashTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void KilledAtAnyFileOfTheReplaysTheWonLevelIsKept()
    {
        string child = ChildProcess.Build();
        var root = Directory.CreateTempSubdirectory("prism-level-end-");
        try
        {
            // int.MaxValue stands for "no run has reached its end yet". If the run for n = 7 ends
            // by itself after 6 events, events becomes 6 and the loop stops at n = 8; 40 bounds it
            // if the runs keep being killed.
            int kills = 0, events = int.MaxValue;
            for (int n = 1; n <= events && n <= 40; n++)
            {
                // A folder for each n, so that every run starts from level 4 with no replays from
                // the run before.
                string data = Path.Combine(root.FullName, "kill-" + n);
                string replays = Path.Combine(data, "replays");
                // Has to exist before RunAndKillOn builds its watcher, which throws on a missing
                // folder.
                Directory.CreateDirectory(replays);
                var progress = PersistentStore.Open(Path.Combine(data, "prefs.json"));
                progress.SetInt("poziom", 4);
                progress.Save();

                var (killed, seen, text) = RunAndKillOn(child, data, replays, n);
                output.WriteLine("event " + n + ": " + (killed ? "killed" : "ran to its end") + " after " + seen + " events " + text.Trim());
                // Opened anew from disk after the child is gone, so this is what survived and not
                // what this process wrote.
                int level = PersistentStore.Open(Path.Combine(data, "prefs.json")).GetInt("poziom");
                if (!killed)
                {
                    // Ran through: its events are all there are, and it won.
                    Assert.Contains("level 5 over, progress at 5", text);
                    events = Math.Min(events, seen);
                    Assert.True(seen >= 2, "the level's end writes its replays (" + seen + " events)");
                    continue;
                }
                kills++;
                Assert.True(level == 5, "killed at event " + n + " in the replays folder, the saved level is " + level + ", not 5: the win was lost");
            }
            // Fails if the loop stopped at its cap with every run killed, since the events past
            // the cap would be untested.
            Assert.True(events != int.MaxValue, "a run was left to its end");
            Assert.True(kills >= 2, "the game was killed at " + kills + " of the level end's file events");
        }
        finally
        {
            try { root.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task KilledInTheResultsFadeTheWonLevelIsKept()
    {
        string child = ChildProcess.Build();
        var root = Directory.CreateTempSubdirectory("prism-level-fade-");
        try
        {
            string data = Path.Combine(root.FullName, "data");
            Directory.CreateDirectory(data);
            var progress = PersistentStore.Open(Path.Combine(data, "prefs.json"));
            progress.SetInt("poziom", 4);
            progress.Save();
            var info = new ProcessStartInfo(ChildProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { child, "win", data, "fade" }) info.ArgumentList.Add(a);
            using var game = Process.Start(info)!;
            // Read from the start, so that a child writing many errors cannot block on a full pipe
            // before it prints its line.
            var stderr = game.StandardError.ReadToEndAsync();
            try
            {
                // Null if the child ends without printing, which fails the assertion below; after
                // 60 seconds the wait throws.
                string? line = await game.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.True(line == "won", "the level was won: " + line);
                game.Kill();
                // The store is reopened only once the process is gone, so nothing can still be
                // writing to it.
                Assert.True(game.WaitForExit(10_000));
            }
            finally
            {
                // Reached with a live child when an assertion or the wait above throws; disposing
                // the Process object would not end it.
                if (!game.HasExited) game.Kill();
            }
            output.WriteLine(await stderr);
            Assert.Equal(5, PersistentStore.Open(Path.Combine(data, "prefs.json")).GetInt("poziom"));
        }
        finally
        {
            try { root.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Starts the game on the folder; kills it at the replays folder's n-th file event.</summary>
    static (bool killed, int seen, string text) RunAndKillOn(string child, string data, string replays, int n)
    {
        var info = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(child);
        info.ArgumentList.Add("win");
        info.ArgumentList.Add(data);
        // Created but not started, so that the handler can refer to it and the watcher can be
        // running before the first file event.
        using var process = new Process { StartInfo = info };
        int seen = 0;
        bool killed = false;
        using var watcher = new FileSystemWatcher(replays)
        {
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        void OnEvent(object? sender, FileSystemEventArgs e)
        {
            // Events may arrive on different threads. The atomic count equals n just once, so
            // there is one kill, while later events still add to the total.
            if (Interlocked.Increment(ref seen) != n) return;
            try
            {
                process.Kill();
                killed = true;
            }
            catch (InvalidOperationException) { }
        }
        watcher.Created += OnEvent;
        watcher.Changed += OnEvent;
        watcher.Renamed += OnEvent;
        watcher.Deleted += OnEvent;
        watcher.EnableRaisingEvents = true;
        process.Start();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the game ended");
        process.WaitForExit();
        // Late events of a run that ended still count towards its total.
        Thread.Sleep(100);
        watcher.EnableRaisingEvents = false;
        string text = stdout.Result + stderr.Result;
        // A killed process has no orderly exit code, so the code is checked only for runs left
        // alone.
        if (!killed) Assert.True(process.ExitCode == 0, "the game ended in order (exit " + process.ExitCode + "): " + text);
        return (killed, seen, text);
    }
}
