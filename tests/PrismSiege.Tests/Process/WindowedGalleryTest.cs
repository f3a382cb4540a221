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
    const int TimeoutMs = 90_000;
    readonly ITestOutputHelper output;

    public WindowedGalleryTest(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void TheGalleryPlaysAHitFrameByFrameAndTheSameSeedGivesTheSamePictures()
    {
        string? xvfbRun = Tools.FindOnPath("xvfb-run");
        bool useXvfb = xvfbRun != null && Tools.FindOnPath("xauth") != null;
        if (!useXvfb && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            const string why = "Skipped the windowed gallery test: no DISPLAY is set and xvfb-run with xauth is not installed (install xvfb and xauth, or run .ci/run).";
            output.WriteLine(why);
            Console.WriteLine(why);
            Skip.If(true, why);
        }
        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        Assert.True(File.Exists(exe), "the executable is built beside the tests: " + exe);

        var dir = Directory.CreateTempSubdirectory("prism-siege-gallery-");
        try
        {
            var first = Play(xvfbRun, useXvfb, exe, Path.Combine(dir.FullName, "a"));
            var second = Play(xvfbRun, useXvfb, exe, Path.Combine(dir.FullName, "b"));
            Assert.Equal(4, first.Length);
            for (int i = 1; i < first.Length; i++)
                Assert.False(first[i].AsSpan().SequenceEqual(first[i - 1]), "frame " + (i + 1) + " shows the same picture as frame " + i);
            for (int i = 0; i < first.Length; i++)
                Assert.True(first[i].AsSpan().SequenceEqual(second[i]), "frame " + (i + 1) + " differs between two runs of the same seed");
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    byte[][] Play(string? xvfbRun, bool useXvfb, string exe, string outDir)
    {
        var psi = new ProcessStartInfo
        {
            FileName = useXvfb ? xvfbRun! : ChildProcess.DotnetHost(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (useXvfb)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add(ChildProcess.DotnetHost());
        }
        foreach (var a in new[] { exe, "gallery", outDir, "--seed", "7", "--only", "08-hit" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
        string log = "--- stdout ---\n" + (stdout.Wait(5000) ? stdout.Result : "") + "\n--- stderr ---\n" + (stderr.Wait(5000) ? stderr.Result : "");
        output.WriteLine(log);
        Assert.True(p.HasExited && p.ExitCode == 0, "the gallery ended with " + (p.HasExited ? p.ExitCode.ToString() : "no exit") + "\n" + log);
        return Directory.GetFiles(outDir, "*.png").OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
    }

}
