using System.Diagnostics;

namespace PrismSiege.Tests;

/// <summary>A command whose console is closed, or on a full disk, still ends as it would have.</summary>
[Collection(nameof(ClosedConsoleTests))]
public class ClosedConsoleTests
{
    [SkippableTheory]
    [InlineData(">&- 2>&-")]
    [InlineData(">/dev/full 2>/dev/full")]
    public void ACommandWhoseConsoleIsClosedOrFullStillEndsWithItsOwnExitCode(string redirect)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "uses a POSIX shell and /dev/full");
        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        // check-content prints its summary, simulate one line per level: both write to the console.
        foreach (var (args, code) in new[] { ("check-content --quick", 0), ("simulate --levels 1-2", 0), ("check-content /nonexistent-folder --quick", 2) })
        {
            var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("exec \"$0\" \"$1\" " + args + " " + redirect);
            info.ArgumentList.Add(ChildProcess.DotnetHost());
            info.ArgumentList.Add(exe);
            using var p = Process.Start(info)!;
            Assert.True(p.WaitForExit(120_000), args + " ended");
            Assert.True(p.ExitCode == code, args + " " + redirect + ": exit code " + p.ExitCode + ", not " + code);
        }
    }
}
