using System.Buffers.Binary;
using System.Diagnostics;
using PrismSiege.Desktop;

namespace PrismSiege.Tests;

/// <summary>
/// The release archive as a player gets it: built by scripts/release (the quick framework-dependent
/// kind, which needs no compiler pack; the native kind goes the same way), unpacked into a
/// temporary folder and started from another one.
/// </summary>
// Starts programs of its own and nothing in this process: it runs beside the other tests.
[Collection(nameof(ReleaseTests))]
public class ReleaseTests
{
    static string? RepositoryRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "PrismSiege.sln"))) dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        return dir != null && File.Exists(Path.Combine(dir, "scripts", "release")) ? dir : null;
    }

    static (int code, string stdout, string stderr) Run(string program, string workingDir, IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail(program + " " + string.Join(" ", args) + " did not finish");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The tree the script builds from, copied, so its build does not touch the one these tests run from.</summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
        {
            string name = Path.GetFileName(dir);
            if (name is "bin" or "obj") continue;
            CopyTree(dir, Path.Combine(to, name));
        }
    }

    static (int width, int height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [SkippableFact]
    public void TheReleaseArchiveHoldsWhatAPlayerNeedsAndRunsFromAnyFolder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the release is built for Linux");
        string? root = RepositoryRoot();
        Skip.If(root == null, "the repository is not above " + AppContext.BaseDirectory);
        string? bash = Tools.FindOnPath("bash"), tar = Tools.FindOnPath("tar");
        Skip.If(bash == null || tar == null, "bash and tar are needed to build and unpack the release");

        var temp = Directory.CreateTempSubdirectory("prism-siege-release-test-");
        try
        {
            string tree = Path.Combine(temp.FullName, "tree");
            CopyTree(Path.Combine(root!, "src"), Path.Combine(tree, "src"));
            CopyTree(Path.Combine(root!, "scripts"), Path.Combine(tree, "scripts"));
            File.Copy(Path.Combine(root!, "Directory.Build.props"), Path.Combine(tree, "Directory.Build.props"));
            string dotnet = Environment.ProcessPath is string self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : Tools.FindOnPath("dotnet") ?? "dotnet";
            dotnet = new FileInfo(dotnet).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(dotnet);
            var env = new Dictionary<string, string>
            {
                ["MSBUILDDISABLENODEREUSE"] = "1",
                ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
                ["DOTNET_NOLOGO"] = "1",
                ["PATH"] = Path.GetDirectoryName(dotnet) + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            };

            string dist = Path.Combine(temp.FullName, "dist");
            var build = Run(bash!, tree, env, Path.Combine(tree, "scripts", "release"), "--framework-dependent", "--out", dist);
            Assert.True(build.code == 0, "scripts/release failed:\n" + build.stdout + build.stderr);
            string archive = build.stdout.Trim();
            string name = "prism-siege-" + CommandLine.Version + "-linux-x64";
            Assert.Equal(Path.Combine(dist, name + ".tar.gz"), archive);

            string unpacked = Path.Combine(temp.FullName, "unpacked");
            Directory.CreateDirectory(unpacked);
            var untar = Run(tar!, unpacked, null, "-xzf", archive);
            Assert.True(untar.code == 0, untar.stderr);
            string game = Path.Combine(unpacked, name);
            Assert.Equal(new[] { name }, Directory.GetFileSystemEntries(unpacked).Select(Path.GetFileName));

            foreach (var file in new[] { "PrismSiege", "libraylib.so", "content/levels.json", "content/settings.json", "prism-siege.desktop",
                         "prism-siege.metainfo.xml", "README.txt", "install.sh" })
                Assert.True(File.Exists(Path.Combine(game, file)), file + " is missing from the archive");
            if (!OperatingSystem.IsWindows())
                Assert.True((File.GetUnixFileMode(Path.Combine(game, "PrismSiege")) & UnixFileMode.UserExecute) != 0, "the program is not executable");
            Assert.Empty(Directory.GetFiles(game, "*.pdb", SearchOption.AllDirectories));
            Assert.Empty(Directory.GetFiles(game, "*.dbg", SearchOption.AllDirectories));

            foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256 })
            {
                string icon = Path.Combine(game, "icons", "hicolor", size + "x" + size, "apps", "prism-siege.png");
                Assert.True(File.Exists(icon), "no " + size + " px icon");
                Assert.Equal((size, size), PngSize(icon));
            }

            // The desktop entry must name the class the window really has, or the dock shows a stranger.
            var entry = File.ReadAllLines(Path.Combine(game, "prism-siege.desktop"))
                .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            Assert.Equal(DesktopHost.WindowClass, entry["StartupWMClass"]);
            Assert.Equal("prism-siege", entry["Icon"]);
            Assert.Equal("Application", entry["Type"]);
            string metainfo = File.ReadAllText(Path.Combine(game, "prism-siege.metainfo.xml"));
            Assert.Contains("<release version=\"" + CommandLine.Version + "\"", metainfo);
            Assert.Contains("<launchable type=\"desktop-id\">prism-siege.desktop</launchable>", metainfo);

            // Started from elsewhere, it finds its content and its libraries beside itself.
            string elsewhere = Path.Combine(temp.FullName, "elsewhere");
            Directory.CreateDirectory(elsewhere);
            var runEnv = new Dictionary<string, string> { ["DOTNET_ROOT"] = Path.GetDirectoryName(dotnet)! };
            var version = Run(Path.Combine(game, "PrismSiege"), elsewhere, runEnv, "--version");
            Assert.Equal((0, CommandLine.Version), (version.code, version.stdout.Trim()));
            var check = Run(Path.Combine(game, "PrismSiege"), elsewhere, runEnv, "check-content", "--quick");
            Assert.True(check.code == 0, check.stdout + check.stderr);
            Assert.Contains("content OK: 50 levels", check.stdout);
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        }
        finally
        {
            try { temp.Delete(true); } catch (IOException) { }
        }
    }
}
