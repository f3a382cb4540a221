/*
 * Runs the built game once as a child process and judges it by what it leaves behind: its exit
 * code, the PNG and a record file in its data directory. The test first settles where a window can
 * open and skips before creating anything if none can. The child's output is drained while it runs
 * and goes into the failure messages. The decoded pixels then face a colour count and a grid of
 * means from RegionMean.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// Starts the real executable in a window on a virtual screen (or the desktop's own display), lets
/// it save a screenshot and checks that the picture has the window's size and shows something.
/// </summary>
[Collection(nameof(WindowedScreenshotTest))]
public class WindowedScreenshotTest
{
    const int TimeoutMs = 60_000;
    readonly ITestOutputHelper output;

    public WindowedScreenshotTest(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void TheGameWindowSavesAScreenshotThatShowsTheGame()
    {
        string? xvfbRun = Tools.FindOnPath("xvfb-run");
        bool xauth = Tools.FindOnPath("xauth") != null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // xvfb-run needs xauth for its authority file, so it counts only when both are found; it
        // is then used even if DISPLAY is set.
        bool useXvfb = xvfbRun != null && xauth;
        if (!useXvfb && string.IsNullOrEmpty(display))
        {
            string why = xvfbRun != null
                ? "Skipped the windowed screenshot test: no DISPLAY is set and xvfb-run cannot run without xauth (install xauth, or run .ci/run)."
                : "Skipped the windowed screenshot test: no DISPLAY is set and xvfb-run is not installed (install xvfb and xauth, or run .ci/run).";
            output.WriteLine(why);
            Console.WriteLine(why);
            Skip.If(true, why);
        }

        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        Assert.True(File.Exists(exe), "the executable is built beside the tests: " + exe);
        if (!UsesDesktopHost(exe))
        {
            const string why = "Skipped the windowed screenshot test: the executable does not use the desktop host (PrismSiege.Desktop), so it cannot open a window.";
            output.WriteLine(why);
            Console.WriteLine(why);
            Skip.If(true, why);
        }
        var dir = Directory.CreateTempSubdirectory("prism-siege-shot-");
        try
        {
            string png = Path.Combine(dir.FullName, "shot.png");
            string data = Path.Combine(dir.FullName, "data");
            var psi = new ProcessStartInfo
            {
                FileName = useXvfb ? xvfbRun! : Tools.DotnetHost(),
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir.FullName,
            };
            if (useXvfb)
            {
                // -a picks a free server number, so a screen already running does not clash; -s
                // hands the next argument to Xvfb whole. A height of 1024 leaves room for the
                // 960-pixel window.
                psi.ArgumentList.Add("-a");
                psi.ArgumentList.Add("-s");
                psi.ArgumentList.Add("-screen 0 1280x1024x24");
                psi.ArgumentList.Add(Tools.DotnetHost());
            }
            foreach (var a in new[] { exe, "--screenshot", png, "--after", "2", "--data-dir", data })
                psi.ArgumentList.Add(a);
            output.WriteLine((useXvfb ? "Under xvfb-run: " : "On DISPLAY " + display + ": ") + string.Join(' ', psi.ArgumentList));

            using var p = Process.Start(psi)!;
            // Both reads must start before the wait: a child that fills a pipe nobody reads blocks
            // on its write and would run into the timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            bool exited = p.WaitForExit(TimeoutMs);
            if (!exited)
            {
                // Under xvfb-run the game is a descendant, so the whole tree must go. Kill throws
                // if the process has ended in the meantime, which leaves nothing to do.
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit(5000);
            }
            string log = "--- stdout ---\n" + Finished(stdout) + "\n--- stderr ---\n" + Finished(stderr);
            output.WriteLine(log);
            Assert.True(exited, "the game quits by itself after its screenshot, within " + TimeoutMs / 1000 + " s\n" + log);
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + "\n" + log);
            Assert.True(File.Exists(png), "the screenshot was written to " + png + "\n" + log);

            var (width, height, rgb) = Png.Read(File.ReadAllBytes(png));
            Assert.Equal(540, width);
            Assert.Equal(960, height);

            var counts = new Dictionary<int, int>();
            foreach (int c in rgb) counts[c] = counts.GetValueOrDefault(c) + 1;
            // Of 540 x 960 = 518,400 pixels, the 98% limit below wants more than 10,368 in other
            // colours than the commonest.
            int commonest = counts.Values.Max();
            output.WriteLine($"{counts.Count} distinct colours; the commonest covers {100.0 * commonest / rgb.Length:0.0}%");
            Assert.True(counts.Count >= 16, "the picture has more than a few colours, found " + counts.Count);
            Assert.True(commonest < rgb.Length * 0.98, "the picture is not one flat colour");

            // Something is drawn in more than one place: compare the mean colour of a grid of regions.
            var means = new HashSet<int>();
            // Each region is 135 by 120 pixels, so the 32 cover the picture exactly; the set drops
            // repeated means.
            for (int gy = 0; gy < 8; gy++)
                for (int gx = 0; gx < 4; gx++)
                    means.Add(RegionMean(rgb, width, gx * width / 4, gy * height / 8, width / 4, height / 8));
            Assert.True(means.Count >= 3, "regions of the picture differ, found " + means.Count + " distinct means");

            // A frame was on screen, so the next start may skip the slow OpenGL check on this display.
            string record = Path.Combine(data, "display-ok");
            // The data directory lies in the fresh temporary one, so this record cannot be left
            // over from an earlier run.
            Assert.True(File.Exists(record), "the display is noted once a frame was shown\n" + log);
            Assert.False(string.IsNullOrEmpty(File.ReadAllText(record)));
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Whether the built executable references the desktop backend at all (a stub would not).</summary>
    static bool UsesDesktopHost(string exe)
    {
        // Reads the file's metadata, so the game is neither loaded nor run here. The reader needs
        // the open image, so both are disposed only on return.
        using var stream = File.OpenRead(exe);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        foreach (var h in md.AssemblyReferences)
            if (md.GetString(md.GetAssemblyReference(h).Name) == "PrismSiege.Desktop") return true;
        return false;
    }

    /// <summary>
    /// Bounded, because a surviving descendant can hold the pipe open after the child has gone; the
    /// log then still carries the other stream.
    /// </summary>
    static string Finished(Task<string> t) => t.Wait(5000) ? t.Result : "(not finished)";

    static int RegionMean(int[] rgb, int width, int x0, int y0, int w, int h)
    {
        long r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int c = rgb[y * width + x];
                r += (c >> 16) & 0xFF; g += (c >> 8) & 0xFF; b += c & 0xFF;
            }
        // Whole division gives 0 to 63 per channel: a mean of 130 or 131 becomes 32 and 132
        // becomes 33, so a difference within one step goes unseen.
        long n = (long)w * h;
        // Coarse steps so that noise-free but identical regions compare equal.
        return (int)(r / n / 4) << 16 | (int)(g / n / 4) << 8 | (int)(b / n / 4);
    }
}
