using System.Diagnostics;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// The frame trace of a real window with sound: every frame's input taken before it was handed to
/// the display, in order; every effect's first sample handed to the device the fixed delay after
/// the game asked for it (not wherever the device happened to stand).
/// </summary>
// Starts a program of its own and nothing in this process: it runs beside the other tests.
[Collection(nameof(FrameTraceTest))]
public class FrameTraceTest
{
    readonly ITestOutputHelper output;

    public FrameTraceTest(ITestOutputHelper output) => this.output = output;

    const double DelayMs = 14.0;

    [SkippableFact]
    public void TheTraceShowsEachFrameInOrderAndEachEffectAtItsFixedDelay()
    {
        var server = SoundServer.Get(out string why);
        string? xvfbRun = Tools.FindOnPath("xvfb-run");
        if (server == null || xvfbRun == null || Tools.FindOnPath("xauth") == null)
        {
            string reason = "Skipped the frame trace test: " + (server == null ? why : "xvfb-run and xauth are needed (install xvfb and xauth, or run .ci/run)") + ".";
            output.WriteLine(reason);
            Skip.If(true, reason);
        }
        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        var dir = Directory.CreateTempSubdirectory("prism-siege-trace-");
        string sink = server!.NewSink();
        try
        {
            string data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(data);
            // Past the tutorials.
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"ints\":{\"poziom\":10,\"dd\":" + DateTime.Now.Day + "},\"strings\":{}}");
            string trace = Path.Combine(dir.FullName, "frames.trace");
            var psi = new ProcessStartInfo(xvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Tools.DotnetHost(), exe, "--data-dir", data, "--seed", "7",
                         "--window", "540x960", "--test-script", "1:level,2.5:hit,3:miss,3.5:hit,4:miss,4.5:hit,5.5:quit" })
                psi.ArgumentList.Add(a);
            server.Route(psi, sink);
            psi.Environment["PRISM_SIEGE_FRAME_TRACE"] = trace;
            using var game = Process.Start(psi)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(90_000)) { try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
            string log = stdout.Result + stderr.Result;
            Assert.True(game.HasExited && game.ExitCode == 0, log);
            Skip.If(log.Contains("No audio device"), "Skipped the frame trace test: the game found no sound device.");

            var frames = new List<(long input, long shown)>();
            var sounds = new List<(long asked, long due, long handed)>();
            foreach (var line in File.ReadLines(trace))
            {
                var f = line.Split(' ');
                if (f[0] == "frame") frames.Add((long.Parse(f[2]), long.Parse(f[3])));
                else if (f[0] == "sound") sounds.Add((long.Parse(f[2]), long.Parse(f[3]), long.Parse(f[4])));
            }
            // About five seconds of frames, each taking its input before it went to the display, one after another.
            Assert.True(frames.Count > 60, frames.Count + " frames");
            for (int i = 0; i < frames.Count; i++)
            {
                Assert.True(frames[i].input <= frames[i].shown, "frame " + i);
                if (i > 0) Assert.True(frames[i - 1].shown <= frames[i].input, "frame " + i + " began before the one before it was shown");
            }
            // The hits and misses made sounds; each went out the delay after it was asked for, never
            // sooner; later only when the sound thread came late (a busy machine), which the median is not.
            var played = sounds.Where(s => s.handed > 0).ToList();
            Assert.True(played.Count >= 3, played.Count + " sounds played");
            var waits = played.Select(s => (s.handed - s.asked) / 1e6).Order().ToList();
            string all = string.Join(", ", waits.Select(w => w.ToString("0.0")));
            Assert.True(waits[0] >= DelayMs - 0.5, all);
            Assert.True(waits[waits.Count / 2] <= DelayMs + 10, all);
        }
        finally
        {
            server.DropSink(sink);
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
