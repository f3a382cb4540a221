/*
 * Builds the release from a copy of the sources, unpacks it and checks its files, icons, texts and
 * ids against the repository and the game's own constants. The single test then passes the
 * unpacked folder to InstallAndRemove and, where the Debian tools exist, the package to
 * CheckDebian, and last starts the game from an empty folder. Every program goes through Run,
 * which returns the exit code and both outputs for the caller to judge. The order matters: the
 * build's standard output names the archive and the package that the later steps open. Everything
 * is made under one temporary folder, removed at the end.
 */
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
    /// <summary>
    /// Climbs from the test binaries to the folder with the solution file. The separator is trimmed
    /// because GetDirectoryName would otherwise only strip it and return the same folder again.
    /// Past the file system's root it gives null, which ends the loop, and a null result skips the
    /// test.
    /// </summary>
    static string? RepositoryRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "PrismSiege.sln"))) dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        return dir != null && File.Exists(Path.Combine(dir, "scripts", "release")) ? dir : null;
    }

    /// <summary>
    /// The entries of env are laid over the inherited environment and do not replace it; null
    /// leaves it as it is. A program that fails is not an error here, only one that does not end
    /// within ten minutes.
    /// </summary>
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
        // Both streams are read while the program runs; one left unread could fill its pipe and
        // stop a chatty build for good.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            // The whole tree, because the release script starts programs of its own. It may also
            // end by itself just before the kill, hence the catch.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail(program + " " + string.Join(" ", args) + " did not finish");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The tree the script builds from, copied, so its build does not touch the one these tests run from.</summary>
    static void CopyTree(string from, string to)
    {
        // The target must be new: File.Copy without its overwrite flag throws on a file that is
        // already there.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
        {
            string name = Path.GetFileName(dir);
            // Skipped at every depth, so that the script compiles from the sources and not from
            // outputs left by another build.
            if (name is "bin" or "obj") continue;
            CopyTree(dir, Path.Combine(to, name));
        }
    }

    static (int width, int height) PngSize(string path)
    {
        // Eight bytes of signature, four of chunk length and four of chunk type come first, so the
        // width is at offset 16 and the height at 20, both big-endian: 00 00 00 40 is 64.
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
            // The script sees only what is copied here. If it comes to read another folder or
            // another file of the repository's root, that must be added below or the build fails
            // in this test alone.
            string tree = Path.Combine(temp.FullName, "tree");
            CopyTree(Path.Combine(root!, "src"), Path.Combine(tree, "src"));
            CopyTree(Path.Combine(root!, "scripts"), Path.Combine(tree, "scripts"));
            CopyTree(Path.Combine(root!, "packaging"), Path.Combine(tree, "packaging"));
            foreach (var file in new[] { "Directory.Build.props", "LICENSE", "THIRD-PARTY-NOTICES.txt" })
                File.Copy(Path.Combine(root!, file), Path.Combine(tree, file));
            // The host that runs these tests is preferred, so that the build uses the same SDK;
            // PATH is the fallback.
            string dotnet = Environment.ProcessPath is string self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : Tools.FindOnPath("dotnet") ?? "dotnet";
            // A dotnet on PATH is often a link. Its folder is used below for PATH and DOTNET_ROOT
            // and must be the real one, with the runtime in it. For a file that is no link
            // ResolveLinkTarget gives null and the full path is taken.
            dotnet = new FileInfo(dotnet).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(dotnet);
            // Without node reuse, no build process stays behind after the script; one that did
            // could hold the output pipes open, and Run waits for their end.
            var env = new Dictionary<string, string>
            {
                ["MSBUILDDISABLENODEREUSE"] = "1",
                ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
                ["DOTNET_NOLOGO"] = "1",
                ["PATH"] = Path.GetDirectoryName(dotnet) + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            };

            string dist = Path.Combine(temp.FullName, "dist");
            // Decides both what is asked of the script and whether made[1] is read later, so the
            // two cannot disagree.
            bool deb = Tools.FindOnPath("dpkg-deb") != null && Tools.FindOnPath("fakeroot") != null;
            var build = Run(bash!, tree, env, Path.Combine(tree, "scripts", "release"), "--framework-dependent", "--only", deb ? "linux,deb" : "linux", "--out", dist);
            Assert.True(build.code == 0, "scripts/release failed:\n" + build.stdout + build.stderr);
            // The script's standard output is a contract: one path a line, the archive first and
            // the package second. Any other line printed before them breaks this test.
            var made = build.stdout.Trim().Split('\n');
            string archive = made[0];
            string name = "prism-siege-" + CommandLine.Version + "-linux-x64";
            // The version comes from the game's own code, so an archive named after another
            // version fails here.
            Assert.Equal(Path.Combine(dist, name + ".tar.gz"), archive);

            string unpacked = Path.Combine(temp.FullName, "unpacked");
            Directory.CreateDirectory(unpacked);
            var untar = Run(tar!, unpacked, null, "-xzf", archive);
            Assert.True(untar.code == 0, untar.stderr);
            string game = Path.Combine(unpacked, name);
            // Everything lies in one folder named like the archive, so unpacking does not scatter
            // files where the player stands.
            Assert.Equal(new[] { name }, Directory.GetFileSystemEntries(unpacked).Select(Path.GetFileName));

            const string app = DesktopHost.AppId;
            foreach (var file in new[] { "PrismSiege", "libraylib.so", "content/levels.json", "content/settings.json",
                         "content/fonts/DejaVuSans.ttf", "content/fonts/DejaVuSans-Bold.ttf", "content/fonts/LICENSE-DejaVu.txt",
                         "LICENSE.txt", "THIRD-PARTY-NOTICES.txt", "dotnet-ThirdPartyNotices.txt",
                         "share/applications/" + app + ".desktop", "share/metainfo/" + app + ".metainfo.xml",
                         "completions/prism-siege.bash", "completions/_prism-siege", "completions/prism-siege.fish", "README.txt", "install.sh" })
                Assert.True(File.Exists(Path.Combine(game, file)), file + " is missing from the archive");
            if (!OperatingSystem.IsWindows())
                Assert.True((File.GetUnixFileMode(Path.Combine(game, "PrismSiege")) & UnixFileMode.UserExecute) != 0, "the program is not executable");
            // Debug symbols are for the developer and must not be shipped.
            Assert.Empty(Directory.GetFiles(game, "*.pdb", SearchOption.AllDirectories));
            Assert.Empty(Directory.GetFiles(game, "*.dbg", SearchOption.AllDirectories));
            Assert.Equal(File.ReadAllText(Path.Combine(root!, "LICENSE")), File.ReadAllText(Path.Combine(game, "LICENSE.txt")));
            string notices = File.ReadAllText(Path.Combine(game, "THIRD-PARTY-NOTICES.txt"));
            foreach (var part in new[] { "raylib", "Raylib-cs", "R3", "System.CommandLine", ".NET runtime", "DejaVu" }) Assert.Contains(part, notices);

            foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256 })
            {
                string icon = Path.Combine(game, "share", "icons", "hicolor", size + "x" + size, "apps", app + ".png");
                Assert.True(File.Exists(icon), "no " + size + " px icon");
                // The size is read from the picture itself, so an icon of the wrong size put in
                // the right folder is found.
                Assert.Equal((size, size), PngSize(icon));
            }

            // One id names the entry, the icon, the metainfo and the window's class, or the dock shows a stranger.
            var entry = File.ReadAllLines(Path.Combine(game, "share", "applications", app + ".desktop"))
                .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            // Lines are split at their first '=', so a value may hold more of them. ToDictionary
            // throws on a repeated key: a second group in the entry with its own Name, for
            // instance, would fail above.
            Assert.Equal(DesktopHost.WindowClass, entry["StartupWMClass"]);
            Assert.Equal(app, entry["Icon"]);
            Assert.Equal("Application", entry["Type"]);
            Assert.Equal(app, app.ToLowerInvariant());
            string metainfo = File.ReadAllText(Path.Combine(game, "share", "metainfo", app + ".metainfo.xml"));
            Assert.Contains("<id>" + app + "</id>", metainfo);
            Assert.Contains("<release version=\"" + CommandLine.Version + "\"", metainfo);
            Assert.Contains("<launchable type=\"desktop-id\">" + app + ".desktop</launchable>", metainfo);
            Assert.Contains("<project_license>MIT</project_license>", metainfo);
            // A placeholder the script did not fill in would still read like this.
            Assert.DoesNotContain("@GLIBC@", metainfo);
            var floor = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(game, "README.txt")), @"glibc\) (2\.\d+) or newer");
            Assert.True(floor.Success, "README.txt names no glibc floor");
            // The README and the metainfo must name the same floor: if the first says 2.35, the
            // second must say 2.35 too.
            Assert.Contains("GNU C library " + floor.Groups[1].Value + " or newer", metainfo);

            InstallAndRemove(game, temp.FullName);
            if (deb) CheckDebian(made[1], temp.FullName);

            // Started from elsewhere, it finds its content and its libraries beside itself.
            string elsewhere = Path.Combine(temp.FullName, "elsewhere");
            Directory.CreateDirectory(elsewhere);
            // The framework-dependent program looks for its runtime here, which matters when
            // dotnet is not installed in a standard place.
            var runEnv = new Dictionary<string, string> { ["DOTNET_ROOT"] = Path.GetDirectoryName(dotnet)! };
            var version = Run(Path.Combine(game, "PrismSiege"), elsewhere, runEnv, "--version");
            Assert.Equal((0, CommandLine.Version), (version.code, version.stdout.Trim()));
            var check = Run(Path.Combine(game, "PrismSiege"), elsewhere, runEnv, "check-content", "--quick");
            Assert.True(check.code == 0, check.stdout + check.stderr);
            // The number of levels is written out, so adding or removing one means changing this
            // line.
            Assert.Contains("content OK: 50 levels", check.stdout);
            // The game was started twice in this folder and must have written nothing into it.
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        }
        finally
        {
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// install.sh into a home of its own, as a player runs it: the installed tree passes AppStream's
    /// check of a whole tree, the command says whether its folder is on PATH, and --remove leaves
    /// neither a file nor a folder nor an icon cache behind.
    /// </summary>
    static void InstallAndRemove(string game, string temp)
    {
        // Only this folder is created by the test. The data folder below is left for install.sh to
        // make, so --remove has to clear its parents as well for the last check to pass.
        string home = Path.Combine(temp, "home");
        Directory.CreateDirectory(home);
        // The data folder in the shape of a system's tree, so that the tree can be checked as one.
        string data = Path.Combine(home, "tree", "usr", "share");
        // HOME and XDG_DATA_HOME point the script away from the real home. PATH leaves out
        // .local/bin on purpose, to get the message for a folder that is not on it.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = data, ["PATH"] = "/usr/bin:/bin" };
        var install = Run("/bin/sh", game, env, Path.Combine(game, "install.sh"));
        Assert.True(install.code == 0, install.stdout + install.stderr);
        Assert.Contains(Path.Combine(home, ".local", "bin") + ", which is NOT on your PATH", install.stdout);
        const string app = DesktopHost.AppId;
        Assert.True(File.Exists(Path.Combine(data, "applications", app + ".desktop")));
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "128x128", "apps", app + ".png")));
        Assert.True(File.Exists(Path.Combine(data, "bash-completion", "completions", "prism-siege")));

        string? appstream = Tools.FindOnPath("appstreamcli");
        // Without the tool only this check is left out and the rest of the test goes on.
        if (appstream != null)
        {
            var check = Run(appstream, temp, null, "validate-tree", "--no-net", Path.Combine(home, "tree"));
            Assert.True(check.code == 0, "appstreamcli validate-tree:\n" + check.stdout + check.stderr);
        }
        string? desktopCheck = Tools.FindOnPath("desktop-file-validate");
        if (desktopCheck != null)
        {
            var check = Run(desktopCheck, temp, null, Path.Combine(data, "applications", app + ".desktop"));
            // The validator can print warnings and still exit with 0, so its output must be empty
            // as well.
            Assert.True(check.code == 0 && check.stdout.Trim().Length == 0, check.stdout + check.stderr);
        }

        // The same dictionary, now with the command's folder on PATH. The second run also shows
        // that installing over an existing installation works.
        env["PATH"] = Path.Combine(home, ".local", "bin") + ":/usr/bin:/bin";
        var again = Run("/bin/sh", game, env, Path.Combine(game, "install.sh"));
        Assert.True(again.code == 0, again.stdout + again.stderr);
        Assert.Contains("which is on your PATH", again.stdout);

        // Run with the same environment, since the script needs the same HOME and XDG_DATA_HOME to
        // find what it installed.
        var remove = Run("/bin/sh", game, env, Path.Combine(game, "install.sh"), "--remove");
        Assert.True(remove.code == 0, remove.stdout + remove.stderr);
        // The home had nothing before: nothing at all is left, no cache naming the game, no empty folder.
        Assert.Empty(Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories));
    }

    /// <summary>The Debian package as the release script made (and lintian passed) it: its files and its tree.</summary>
    static void CheckDebian(string deb, string temp)
    {
        Assert.EndsWith("_" + CommandLine.Version + "_amd64.deb", deb);
        // dpkg-deb is started by its bare name; the caller comes here only after finding it on
        // PATH.
        var info = Run("dpkg-deb", temp, null, "--field", deb, "Package", "Depends", "Section");
        Assert.True(info.code == 0, info.stderr);
        Assert.Contains("Package: prism-siege", info.stdout);
        Assert.Contains("Section: games", info.stdout);
        // The libc6 text stops after "2." so that any minor version passes. The search covers all
        // the printed fields, not the Depends line alone.
        foreach (var needed in new[] { "libc6 (>= 2.", "libgl1", "libx11-6", "libxcursor1", "libxrandr2", "libxi6", "libxinerama1", "fonts-dejavu-core", "dotnet-runtime-10.0" })
            Assert.Contains(needed, info.stdout);
        string tree = Path.Combine(temp, "deb-tree");
        // Only unpacks the files: nothing is installed, no package script runs and no root rights
        // are needed.
        var unpack = Run("dpkg-deb", temp, null, "-x", deb, tree);
        Assert.True(unpack.code == 0, unpack.stderr);
        const string app = DesktopHost.AppId;
        foreach (var file in new[] { "usr/share/applications/" + app + ".desktop", "usr/share/metainfo/" + app + ".metainfo.xml",
                     "usr/share/icons/hicolor/256x256/apps/" + app + ".png", "usr/share/doc/prism-siege/copyright", "usr/share/doc/prism-siege/changelog.gz",
                     "usr/share/bash-completion/completions/prism-siege", "usr/share/zsh/vendor-completions/_prism-siege",
                     "usr/share/fish/vendor_completions.d/prism-siege.fish", "usr/share/man/man6/prism-siege.6.gz", "usr/lib/prism-siege/libraylib.so" })
            Assert.True(File.Exists(Path.Combine(tree, file)), file + " is missing from the package");
        // LinkTarget is the link's text as stored. Being relative to usr/games, it leads to
        // usr/lib/prism-siege/PrismSiege both in this tree and on an installed system.
        Assert.Equal("../lib/prism-siege/PrismSiege", new FileInfo(Path.Combine(tree, "usr", "games", "prism-siege")).LinkTarget);
        string? appstream = Tools.FindOnPath("appstreamcli");
        if (appstream != null)
        {
            var check = Run(appstream, temp, null, "validate-tree", "--no-net", tree);
            Assert.True(check.code == 0, "appstreamcli validate-tree on the package:\n" + check.stdout + check.stderr);
        }
    }
}
