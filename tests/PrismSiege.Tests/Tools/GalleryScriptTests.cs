/*
 * Runs the shell script scripts/gallery against a fake dotnet and checks the command line it
 * builds. Root finds the checkout, the test writes the fake into a temporary folder, and Gallery
 * runs the script with that folder first on PATH, then returns the exit code, the output and the
 * arguments the fake recorded. The test is skipped off Linux, without a repository above the
 * binaries, or where montage is installed.
 */
using System.Diagnostics;

namespace PrismSiege.Tests;

/// <summary>scripts/gallery as a developer runs it, with a stand-in dotnet that notes what it was asked.</summary>
[Collection(nameof(GalleryScriptTests))]
public class GalleryScriptTests
{
    /// <summary>
    /// Climbs from the test binaries until a folder holds PrismSiege.sln; past the file system root
    /// GetDirectoryName gives null, which ends the loop. Null also comes back when the solution is
    /// there but the script is not.
    /// </summary>
    static string? Root()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "PrismSiege.sln"))) dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        return dir != null && File.Exists(Path.Combine(dir, "scripts", "gallery")) ? dir : null;
    }

    static (int code, string output, string asked) Gallery(string root, string bin, params string[] args)
    {
        string asked = Path.Combine(bin, "asked.txt");
        // Calls share one folder, so the previous record must go first: an empty string then means
        // that this run did not call dotnet.
        File.Delete(asked);
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(root, "scripts", "gallery"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A display is there (no virtual screen is started) and "dotnet" is the stand-in; no montage.
        psi.Environment["DISPLAY"] = ":77";
        psi.Environment["PATH"] = bin + ":/usr/bin:/bin";
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        return (p.ExitCode, output, File.Exists(asked) ? File.ReadAllText(asked).Trim() : "");
    }

    [SkippableFact]
    public void TheScriptPassesItsOptionsOnAndWritesTheSheetOnlyWhenAsked()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a POSIX shell script");
        string? root = Root();
        Skip.If(root == null, "the repository is not above " + AppContext.BaseDirectory);
        Skip.If(Tools.FindOnPath("montage") != null, "ImageMagick is installed here: the sheet would be made");
        var bin = Directory.CreateTempSubdirectory("prism-siege-gallery-script-");
        try
        {
            File.WriteAllText(Path.Combine(bin.FullName, "dotnet"), "#!/bin/sh\necho \"$@\" > \"$(dirname \"$0\")/asked.txt\"\n");
            // The shell runs a command found on PATH only if it is executable, and WriteAllText
            // does not set that bit.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(Path.Combine(bin.FullName, "dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            string sheet = Path.Combine(root!, "docs", "gallery.jpg");
            // A missing sheet counts as the default time, so the last check catches both a new
            // sheet and a rewritten one.
            var before = File.Exists(sheet) ? File.GetLastWriteTimeUtc(sheet) : default;

            var only = Gallery(root!, bin.FullName, "--only", "menu");
            Assert.True(only.code == 0, only.output);
            // Given neither, the script fills in the folder gallery and seed 7; the next call
            // gives both, and neither default appears.
            Assert.Equal("run -c Release --project src/PrismSiege -- gallery gallery --only menu --seed 7", only.asked);

            var folder = Gallery(root!, bin.FullName, "/tmp/pictures", "--seed=3", "--only", "shop");
            Assert.True(folder.code == 0, folder.output);
            Assert.Equal("run -c Release --project src/PrismSiege -- gallery /tmp/pictures --seed=3 --only shop", folder.asked);
            Assert.DoesNotContain("docs/gallery.jpg", folder.output);

            // The sheet only when asked, and then only with the tool that makes it.
            var asked = Gallery(root!, bin.FullName, "pictures", "--sheet");
            Assert.Equal(2, asked.code);
            Assert.Contains("montage", asked.output);
            Assert.Equal("", asked.asked);
            Assert.Equal(before, File.Exists(sheet) ? File.GetLastWriteTimeUtc(sheet) : default);
        }
        finally { bin.Delete(true); }
    }
}
