/*
 * Lets several worker threads each start a child on a store file of their own, kill it after a
 * random delay and check what is left, over and over. RunAndKill returns the last generation the
 * child printed, and RunWorker compares the reopened store with it. A worker keeps its file from
 * one kill to the next, so each child starts on what the last one left and the generation must not
 * go back. Problems are gathered as text and asserted once, after all threads are joined, so one
 * run reports them together.
 */
using System.Diagnostics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// Kills a process that saves the store in a loop at seeded random moments, then reads what it
/// left. Every store must load whole, holding the last generation the child finished saving or
/// the one it was writing when it died. PRISM_SIEGE_CRASH_KILLS sets the number of kills
/// (default 50); PRISM_SIEGE_CRASH_SEED the seed.
/// </summary>
[Collection(nameof(PersistentStoreCrashTests))]
public sealed class PersistentStoreCrashTests : IDisposable
{
    /// <summary>
    /// Passed to the child and used again in the check: keys n0 to n99 and s0 to s99 must all be
    /// there.
    /// </summary>
    const int keysPerKind = 100;
    const int workers = 5;

    readonly ITestOutputHelper output;
    /// <summary>
    /// The random name also serves as the filter that picks this test's lines out of the shared
    /// log.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "prism-crash-" + Guid.NewGuid().ToString("N"));

    public PersistentStoreCrashTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void KilledWhileSavingTheStoreAlwaysLoadsTheLastOrTheOneBeforeLast()
    {
        // Text that is no number, zero and negative values all fall back to 50.
        int kills = int.TryParse(Environment.GetEnvironmentVariable("PRISM_SIEGE_CRASH_KILLS"), out int k) && k > 0 ? k : 50;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("PRISM_SIEGE_CRASH_SEED"), out int s) ? s : 7321;
        string child = ChildProcess.Build();

        var failures = new List<string>();
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            // The lambda captures variables, not values: with w itself a thread could see the
            // number of a later worker.
            int worker = w;
            // The remainder goes to the first workers: 52 kills are shared as 11, 11, 10, 10, 10,
            // and the shares always add up to kills.
            int share = kills / workers + (worker < kills % workers ? 1 : 0);
            var thread = new Thread(() =>
            {
                // Each worker has its own Random, which is not made for sharing between threads;
                // the same seed repeats the delays, though not the exact moment of death.
                var problems = RunWorker(child, worker, share, new Random(seed + worker));
                lock (failures) failures.AddRange(problems);
            });
            threads.Add(thread);
            thread.Start();
        }
        foreach (var t in threads) t.Join();

        Assert.True(failures.Count == 0, "unreadable or wrong stores after a kill:\n" + string.Join("\n", failures));
        // The log is the process's, shared with the tests running beside this one: only lines about these stores count.
        Assert.DoesNotContain(Log.Entries, e => e.level != LogLevel.Info && e.message.Contains(folder));
    }

    List<string> RunWorker(string child, int worker, int kills, Random random)
    {
        var problems = new List<string>();
        string file = Path.Combine(folder, "w" + worker, "prefs.json");
        int expectedAtLeast = 0;
        for (int kill = 0; kill < kills; kill++)
        {
            var (lastSaved, errors) = RunAndKill(child, file, random.Next(0, 150));
            string where = $"worker {worker}, kill {kill}";
            if (errors.Length > 0) problems.Add(where + ": the child reported: " + errors.Trim());
            // RunAndKill gives -1 if no number was read. There is nothing to compare with, so the
            // floor for the next round stays as it is.
            if (lastSaved < 0) { problems.Add(where + ": the child never saved"); continue; }

            var store = PersistentStore.Open(file);
            int seq = store.GetInt("seq", -1);
            // If 12 was the last number printed, 12 and 13 both pass: the child may have put 13 on
            // disk and died before printing it. 11 means a finished save was lost.
            if (seq != lastSaved && seq != lastSaved + 1)
                problems.Add($"{where}: loaded generation {seq}, but the child had finished {lastSaved}");
            if (seq < expectedAtLeast)
                problems.Add($"{where}: generation {seq} went back from {expectedAtLeast}");
            for (int i = 0; i < keysPerKind; i++)
            {
                // Catches a store mixed from two generations. The space at the end of the prefix
                // keeps key 1 from matching the text of key 10.
                if (store.GetInt("n" + i, -1) != seq || !store.GetString("s" + i).StartsWith("generation " + seq + " of key " + i + " "))
                {
                    problems.Add($"{where}: key {i} is not of generation {seq}");
                    break;
                }
            }
            if (Log.Count(file) > 0)
                problems.Add(where + ": loading logged: " + string.Join(" | ", Log.Entries.Where(e => e.message.Contains(file)).Select(e => e.message)));
            // A missing seq reads as -1; keeping the floor at 0 makes a second loss in a row be
            // reported too.
            expectedAtLeast = Math.Max(seq, 0);
        }
        return problems;
    }

    /// <summary>Runs the child until it has saved at least once, waits, kills it (SIGKILL) and returns the last generation it reported.</summary>
    (int lastSaved, string errors) RunAndKill(string child, string file, int delayMilliseconds)
    {
        var info = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(child);
        info.ArgumentList.Add(file);
        info.ArgumentList.Add(keysPerKind.ToString());

        using var process = Process.Start(info)!;
        int last = -1;
        using var firstSave = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (int.TryParse(line, out int n)) Volatile.Write(ref last, n);
                firstSave.Set();
            }
            // Set at the end of the stream as well, so that a child that dies without saving does
            // not hold the wait below for its full 30 seconds.
            firstSave.Set();
        });
        reader.Start();
        var errorsTask = process.StandardError.ReadToEndAsync();

        if (!firstSave.Wait(TimeSpan.FromSeconds(30))) output.WriteLine("the child did not save within 30 s");
        Thread.Sleep(delayMilliseconds);
        try { process.Kill(); } catch (InvalidOperationException) { /* it had already ended */ }
        process.WaitForExit();
        // Lines printed just before the kill may still be in the pipe. Without the join, last
        // could be too low and a good store would seem too far ahead.
        reader.Join();
        return (Volatile.Read(ref last), errorsTask.Result);
    }
}
