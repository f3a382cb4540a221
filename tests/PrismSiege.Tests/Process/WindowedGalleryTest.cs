/*
 * Runs the built game as a child process in gallery mode and judges the PNG files it writes, by
 * their bytes in one test and by their pixels in the other. Both tests ask DisplayOrSkip how a
 * window can be shown and hand its answer to Play, which starts the process, waits, requires exit
 * code 0 and returns the pictures. Each run writes to its own subfolder of a temporary directory
 * that the test deletes at the end. The drawing mode reaches the child through an environment
 * variable, and the backdrop's counts come back in its log.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// Plays one moment of the gallery, a hit, in the real window on a virtual screen, twice with the
/// same seed: the four frames after the press each change the picture, and the second run gives
/// the same pictures as the first.
/// </summary>
[Collection(nameof(WindowedGalleryTest))]
public class WindowedGalleryTest
{
    /// <summary>
    /// The limit for one run of the gallery; a test plays two, so it can wait twice this.
    /// </summary>
    const int TimeoutMs = 90_000;
    readonly ITestOutputHelper output;

    public WindowedGalleryTest(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void TheGalleryPlaysAHitFrameByFrameAndTheSameSeedGivesTheSamePictures()
    {
        var (xvfbRun, useXvfb) = DisplayOrSkip("the windowed gallery test");
        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        Assert.True(File.Exists(exe), "the executable is built beside the tests: " + exe);

        var dir = Directory.CreateTempSubdirectory("prism-siege-gallery-");
        try
        {
            var first = Play(xvfbRun, useXvfb, exe, Path.Combine(dir.FullName, "a"));
            var second = Play(xvfbRun, useXvfb, exe, Path.Combine(dir.FullName, "b"));
            Assert.Equal(4, first.Length);
            // Whole files are compared, each with its predecessor only: frames 1 and 3 may be
            // alike.
            for (int i = 1; i < first.Length; i++)
                Assert.False(first[i].AsSpan().SequenceEqual(first[i - 1]), "frame " + (i + 1) + " shows the same picture as frame " + i);
            for (int i = 0; i < first.Length; i++)
                Assert.True(first[i].AsSpan().SequenceEqual(second[i]), "frame " + (i + 1) + " differs between two runs of the same seed");
        }
        finally
        {
            // A folder that can't be removed must not replace the test's own result.
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The same moment with the backdrop and with everything drawn every frame: the buttons pressed
    /// through the board leave the texture without it being drawn whole again (it is drawn whole
    /// once, when it is first made), and the four pictures after the last press are those of drawing
    /// everything (but for the texture's rounding of a blend: at most 1/255 in a few pixels).
    /// </summary>
    [SkippableFact]
    public void APressedButtonLeavesTheBackdropAndThePictureIsThatOfDrawingEverything()
    {
        var (xvfbRun, useXvfb) = DisplayOrSkip("the windowed backdrop test");
        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        var dir = Directory.CreateTempSubdirectory("prism-siege-backdrop-");
        try
        {
            var kept = Play(xvfbRun, useXvfb, exe, Path.Combine(dir.FullName, "backdrop"), drawAll: false, out string keptLog);
            var all = Play(xvfbRun, useXvfb, exe, Path.Combine(dir.FullName, "all"), drawAll: true, out _);
            Assert.Equal(4, kept.Length);
            Assert.Equal(kept.Length, all.Length);
            for (int f = 0; f < kept.Length; f++)
            {
                var (w, h, a) = Png.Read(kept[f]);
                var (w2, h2, b) = Png.Read(all[f]);
                Assert.Equal((w, h), (w2, h2));
                int differing = 0, most = 0;
                for (int i = 0; i < a.Length; i++)
                {
                    if (a[i] == b[i]) continue;
                    differing++;
                    // Blue, green, then red: 0x102030 against 0x102130 is one differing pixel with
                    // a largest step of 1.
                    for (int shift = 0; shift <= 16; shift += 8)
                        most = Math.Max(most, Math.Abs(((a[i] >> shift) & 0xFF) - ((b[i] >> shift) & 0xFF)));
                }
                // The division is of integers: 500,000 pixels allow 500 to differ, and fewer than
                // 1000 allow none.
                Assert.True(most <= 1 && differing <= a.Length / 1000,
                    "frame " + (f + 1) + ": " + differing + " pixels differ from drawing everything, by up to " + most + "/255");
            }
            // This must match the wording the game logs, so change both together.
            var counts = System.Text.RegularExpressions.Regex.Match(keptLog,
                @"backdrop: put down in (\d+) frames, drawn whole (\d+) times, in part (\d+) times, a stale part drawn from its commands in (\d+) frames");
            Assert.True(counts.Success, "the gallery says what the backdrop did\n" + keptLog);
            long frames = long.Parse(counts.Groups[1].Value), whole = long.Parse(counts.Groups[2].Value), stale = long.Parse(counts.Groups[4].Value);
            Assert.True(frames > 100, "the backdrop was put down in most frames: " + counts.Value);
            Assert.Equal(1, whole);
            Assert.True(stale > 0, "pressed buttons left the texture and their part was drawn from the rest: " + counts.Value);
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>xvfb-run when it can be used, else the desktop's DISPLAY; neither: the test is skipped, saying why.</summary>
    (string? xvfbRun, bool useXvfb) DisplayOrSkip(string what)
    {
        string? xvfbRun = Tools.FindOnPath("xvfb-run");
        // True only with a non-null xvfbRun, which Play relies on when it picks the program to
        // start.
        bool useXvfb = xvfbRun != null && Tools.FindOnPath("xauth") != null;
        if (!useXvfb && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            string why = "Skipped " + what + ": no DISPLAY is set and xvfb-run with xauth is not installed (install xvfb and xauth, or run .ci/run).";
            output.WriteLine(why);
            Console.WriteLine(why);
            // This throws, so the return below is reached only when there is a display to use.
            Skip.If(true, why);
        }
        return (xvfbRun, useXvfb);
    }

    byte[][] Play(string? xvfbRun, bool useXvfb, string exe, string outDir) => Play(xvfbRun, useXvfb, exe, outDir, drawAll: false, out _);

    byte[][] Play(string? xvfbRun, bool useXvfb, string exe, string outDir, bool drawAll, out string log)
    {
        var psi = new ProcessStartInfo
        {
            FileName = useXvfb ? xvfbRun! : ChildProcess.DotnetHost(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under xvfb-run the dotnet host becomes an argument, followed by the game's own. The
        // screen setting is one argument, spaces included, and -a picks a free display number.
        if (useXvfb)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add(ChildProcess.DotnetHost());
        }
        foreach (var a in new[] { exe, "gallery", outDir, "--seed", "7", "--only", "08-hit" }) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a value already set there would make
        // the backdrop run draw everything too.
        if (drawAll) psi.Environment["PRISM_SIEGE_DRAW_ALL"] = "1";
        else psi.Environment.Remove("PRISM_SIEGE_DRAW_ALL");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs: a child blocked on a full pipe would
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeoutMs))
        {
            // The game may be a descendant of xvfb-run, so killing the parent alone could leave it
            // running.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
        // The waits are bounded because a surviving descendant can hold a pipe open; that stream
        // is then logged as empty.
        log = "--- stdout ---\n" + (stdout.Wait(5000) ? stdout.Result : "") + "\n--- stderr ---\n" + (stderr.Wait(5000) ? stderr.Result : "");
        output.WriteLine(log);
        Assert.True(p.HasExited && p.ExitCode == 0, "the gallery ended with " + (p.HasExited ? p.ExitCode.ToString() : "no exit") + "\n" + log);
        // GetFiles promises no order, and the tests take the index as the frame. Ordinal sorting
        // needs names of equal digit width: "10" comes before "2".
        return Directory.GetFiles(outDir, "*.png").OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
    }

}
