/*
 * Builds the child program with the dotnet command line the first time a test asks for it, and
 * hands out the path of its assembly from then on.
 */
using System.Diagnostics;

namespace PrismSiege.Tests;

/// <summary>The small program tests start as a second process (tests/StoreCrashChild), built on demand.</summary>
internal static class ChildProcess
{
    /// <summary>
    /// Held for the whole build, so tests that ask at the same moment wait for one build instead of
    /// writing to the same output folder together.
    /// </summary>
    static readonly object gate = new();
    /// <summary>
    /// Set only after a build has passed its checks; a failed one leaves it null, and the next
    /// caller builds again.
    /// </summary>
    static string? built;

    public static string DotnetHost() => Tools.DotnetHost();

    /// <summary>Builds the child program (quick when it is up to date) and returns its assembly.</summary>
    public static string Build()
    {
        lock (gate)
        {
            if (built != null) return built;
            string dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "PrismSiege.sln")))
                dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
            string project = Path.Combine(dir, "tests", "StoreCrashChild", "StoreCrashChild.csproj");
            string configuration = AppContext.BaseDirectory.Contains(Path.DirectorySeparatorChar + "Release" + Path.DirectorySeparatorChar) ? "Release" : "Debug";
            string outputDir = Path.Combine(dir, "tests", "StoreCrashChild", "bin", configuration, "net10.0");

            var info = new ProcessStartInfo(DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // Build servers and node reuse are switched off so that no helper process outlives the
            // build; one that did could keep the redirected streams open.
            foreach (var a in new[] { "build", project, "-c", configuration, "-nologo", "-v", "q", "--disable-build-servers", "-p:NodeReuse=false" })
                info.ArgumentList.Add(a);
            using var build = Process.Start(info)!;
            // Both reads start before the wait: a build that filled an unread pipe would block,
            // and WaitForExit would not return.
            var stdout = build.StandardOutput.ReadToEndAsync();
            var stderr = build.StandardError.ReadToEndAsync();
            build.WaitForExit();
            Assert.True(build.ExitCode == 0, "building the child program failed:\n" + stdout.Result + stderr.Result);
            string assembly = Path.Combine(outputDir, "StoreCrashChild.dll");
            Assert.True(File.Exists(assembly), "the child program is not at " + assembly);
            return built = assembly;
        }
    }
}
