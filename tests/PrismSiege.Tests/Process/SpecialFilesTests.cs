/*
 * Checks, by starting real processes, how paths that are not plain files are treated. Each test
 * prepares names in a temporary folder of its own, hands them to a child through Game or Run, then
 * judges the exit code, the captured text and what is left on the disk. The helpers that make
 * pipes and devices answer false where the machine does not allow it, which the tests turn into a
 * skip instead of a failure.
 */
using System.Diagnostics;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Tests;

/// <summary>
/// Names that hold something other than a plain file, met by the game in its own process: output
/// files of the simulation that are links, pipes, devices or folders; a replay that is a device or
/// a pipe; a replays folder that is a link.
/// </summary>
[Collection(nameof(SpecialFilesTests))]
public sealed class SpecialFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder
    /// and "out" or "data" cannot be left over from another.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("prism-special-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed must not fail a test that has passed. The recursive
        // delete removes links themselves and does not go into their targets.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static (int code, string stdout, string stderr) Game(params string[] args) =>
        Run(Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll"), args);

    /// <summary>
    /// Both streams are read while the child runs: if one were left unread, a child filling that
    /// pipe would block and look like a hang. A child still running after 60 s is killed with its
    /// descendants and fails the test.
    /// </summary>
    static (int code, string stdout, string stderr) Run(string assembly, params string[] args)
    {
        var psi = new ProcessStartInfo(Tools.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not stop: " + string.Join(' ', args));
        }
        p.WaitForExit();
        // Result waits for each stream to end, so the text is complete even if the process exited
        // before its last output was read.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// False when the tool is missing, takes over 10 s or exits with another code than 0; callers
    /// skip on it.
    /// </summary>
    static bool MakeFifo(string path) => Tools.FindOnPath("mkfifo") is string mkfifo && Process.Start(mkfifo, new[] { path }) is { } p && p.WaitForExit(10_000) && p.ExitCode == 0;

    /// <summary>A character device of our own (the null device's numbers), when this user may make one.</summary>
    static bool MakeDevice(string path)
    {
        if (Tools.FindOnPath("mknod") is not string mknod) return false;
        // Making a device usually needs privileges, so a refusal is expected: standard error is
        // captured to keep it out of the test output, and the exit code decides.
        using var p = Process.Start(new ProcessStartInfo(mknod, new[] { path, "c", "1", "3" }) { RedirectStandardError = true, UseShellExecute = false })!;
        return p.WaitForExit(10_000) && p.ExitCode == 0 && File.Exists(path);
    }

    [SkippableTheory]
    [InlineData("--report", "link")]
    [InlineData("--report", "fifo")]
    [InlineData("--report", "device")]
    [InlineData("--report", "folder")]
    [InlineData("--plot", "link")]
    [InlineData("--plot", "device")]
    public void AnOutputFileThatIsNotAPlainFileIsRefusedAndLeftAsItIs(string option, string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links, pipes and devices as on Linux");
        string path = Path.Combine(dir, "out");
        string target = Path.Combine(dir, "target");
        File.WriteAllText(target, "the link's target");
        // The last arm stands for "folder". The link points to a file that exists and has known
        // text, so writing through it would show.
        bool made = kind switch
        {
            "link" => File.CreateSymbolicLink(path, target) != null,
            "fifo" => MakeFifo(path),
            "device" => MakeDevice(path),
            _ => Directory.CreateDirectory(path).Exists,
        };
        Skip.IfNot(made, "cannot make a " + kind + " here");
        // Taken without following links, so for "link" it describes the link itself and not the
        // plain file behind it.
        var before = SafeFiles.KindOf(path, followLinks: false);

        var (code, stdout, stderr) = Game("simulate", "--levels", "1", option, path);
        Assert.True(code == 2, "refused with code 2, not " + code + ": " + stdout + stderr);
        Assert.Contains(option + ": " + path + " is ", stderr);
        Assert.Contains("not a regular file", stderr);
        // Refused before any level was played, and nothing was put in its place.
        Assert.DoesNotContain("level name", stdout);
        // Replacing the name with a plain file would change its kind, while writing through a link
        // would change the target's text; the two checks cover both ways.
        Assert.Equal(before, SafeFiles.KindOf(path, followLinks: false));
        Assert.Equal("the link's target", File.ReadAllText(target));
        // A temporary file left beside the output would mean that writing had begun before the
        // refusal.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => SafeFiles.IsTempName(Path.GetFileName(f)));
    }

    [Fact]
    public void APlainOutputFileIsWrittenOver()
    {
        string report = Path.Combine(dir, "report.json");
        File.WriteAllText(report, "old");
        var (code, stdout, stderr) = Game("simulate", "--levels", "1", "--report", report);
        Assert.True(code == 0, stdout + stderr);
        Assert.StartsWith("{", File.ReadAllText(report).TrimStart());
        // The report is the only file in the folder, so no temporary file stays behind after the
        // write.
        Assert.Single(Directory.GetFiles(dir));
    }

    [SkippableTheory]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void AReplayThatIsNotAPlainFileIsRefusedBeforeAnyWindow(string which)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and pipes as on Linux");
        // A name with a leading slash is used as it stands, the others are placed in the test's
        // folder. Reading /dev/zero to its end would never finish, and opening a pipe without a
        // writer blocks, so a missing check would run into the 60 s limit.
        string path = which.StartsWith('/') ? which : Path.Combine(dir, which);
        if (which == "fifo") Skip.IfNot(MakeFifo(path), "cannot make a pipe here");
        if (which == "folder") Directory.CreateDirectory(path);
        // Path.Exists also accepts folders, for which File.Exists is false and the "folder" case
        // would be skipped.
        Skip.IfNot(Path.Exists(path), path + " is missing");
        var (code, stdout, stderr) = Game("--data-dir", Path.Combine(dir, "data"), "--replay", path);
        Assert.True(code == 2, "refused with code 2, not " + code + ": " + stdout + stderr);
        Assert.Contains("Cannot read the replay: " + path + " is ", stderr);
        Assert.Contains("not a regular file", stderr);
    }

    [SkippableFact]
    public void AReplaysFolderThatIsALinkIsNotFollowed()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links as on Linux");
        string data = Path.Combine(dir, "data");
        string elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(elsewhere);
        // Old runs in the link's target, more than the pruning keeps.
        for (int i = 0; i < 8; i++) File.WriteAllText(Path.Combine(elsewhere, "last-2020010" + i + "-000000-000.replay"), "theirs " + i);
        // The link must stand before the child starts, so that the child finds it in place of a
        // real replays folder.
        Directory.CreateSymbolicLink(Path.Combine(data, "replays"), elsewhere);
        var progress = PersistentStore.Open(Path.Combine(data, "prefs.json"));
        // The child starts from a saved progress of 4 and has to report 5 after the level, which
        // shows that the game went on in spite of the refused folder.
        progress.SetInt("poziom", 4);
        progress.Save();

        var (code, stdout, stderr) = Run(ChildProcess.Build(), "win", data);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("level 5 over, progress at 5", stdout);
        // Still eight files means that no new replay was added through the link and no old one
        // pruned; the loop then checks that none was rewritten.
        Assert.Equal(8, Directory.GetFiles(elsewhere).Length);
        for (int i = 0; i < 8; i++) Assert.Equal("theirs " + i, File.ReadAllText(Path.Combine(elsewhere, "last-2020010" + i + "-000000-000.replay")));
        // LinkTarget is null for a real folder, so this fails if the link was replaced by one.
        Assert.NotNull(new DirectoryInfo(Path.Combine(data, "replays")).LinkTarget);
        Assert.Contains("a symbolic link, which is not followed", File.ReadAllText(Path.Combine(data, "game.log")));
    }
}
