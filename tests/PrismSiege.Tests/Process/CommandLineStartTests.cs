using System.Diagnostics;
using PrismSiege;

namespace PrismSiege.Tests;

/// <summary>The command line as a player meets it: the game in its own process, the two streams apart.</summary>
[Collection(nameof(CommandLineStartTests))]
public class CommandLineStartTests
{
    /// <summary>
    /// The terminal gets the warnings and errors; the information lines (each canvas fitted to the
    /// safe area, the consent's decision) go to the log only, unless --verbose asks for them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTerminalGetsInformationOnlyWithVerbose(bool verbose)
    {
        string dir = Directory.CreateTempSubdirectory("prism-siege-terminal-").FullName;
        try
        {
            // No display: the start runs up to the window, which cannot open, and ends with an error.
            var args = new List<string> { "--data-dir", dir, "--gdpr", "no", "--screenshot", Path.Combine(dir, "shot.png") };
            if (verbose) args.Add("--verbose");
            var (code, stdout, stderr) = GameProcess.Run(new[] { "DISPLAY", "WAYLAND_DISPLAY" }, args.ToArray());
            Assert.Equal(1, code);
            Assert.Contains("[error] Cannot open a window", stderr);
            Assert.Equal(verbose, stdout.Contains("New safe area applied to", StringComparison.Ordinal));
            Assert.Equal(verbose, stdout.Contains("shouldShowConsent", StringComparison.Ordinal));
            if (!verbose) Assert.Equal("", stdout);
            // The log has them either way.
            string log = File.ReadAllText(Path.Combine(dir, "game.log"));
            Assert.Contains("New safe area applied to", log);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--window=540", "--window")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("check-content", "--quick", "/nowhere/at/all", "assets.json")]
    [InlineData("simulate", "--levels", "0", "--levels")]
    [InlineData("bench", "--only", "nothing", "--only")]
    public void AStartThatIsRefusedSaysWhyOnStandardErrorWithCodeTwo(params string[] args)
    {
        var (code, stdout, stderr) = GameProcess.Run(args[..^1]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(args[^1], stderr);
    }

    [Theory]
    [InlineData("Try 'PrismSiege --help'", "--window=540")]
    [InlineData("Try 'PrismSiege --help'", "--scene", "Menus")]
    [InlineData("Try 'PrismSiege simulate --help'", "simulate", "--bot", "robot")]
    [InlineData("Try 'PrismSiege bench --help'", "bench", "--only", "nothing")]
    [InlineData("Try 'PrismSiege icon --help'", "icon", "--sizes", "0")]
    public void AWrongArgumentShowsTheWayToItsCommandsHelp(string hint, params string[] args)
    {
        var (code, _, stderr) = GameProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(hint, stderr);
    }

    [Fact]
    public void AStartWithoutADisplaySaysSoPlainlyWithCodeOne()
    {
        var dir = Directory.CreateTempSubdirectory("prism-siege-nodisplay-");
        try
        {
            var (code, stdout, stderr) = GameProcess.Run(new[] { "DISPLAY", "WAYLAND_DISPLAY" }, "--data-dir", dir.FullName);
            Assert.Equal(1, code);
            Assert.Contains("Cannot open a window: no display (set DISPLAY or use xvfb-run)", stderr);
            // The set-up begun beside the window's opening is called off quietly, not as a failure.
            Assert.DoesNotContain("[exception]", stdout + stderr);
            Assert.DoesNotContain("[exception]", File.ReadAllText(Path.Combine(dir.FullName, "game.log")));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void VersionAndHelpGoToStandardOutput()
    {
        var version = GameProcess.Run("--version");
        Assert.Equal((0, CommandLine.Version, ""), (version.code, version.stdout.Trim(), version.stderr));
        var help = GameProcess.Run("simulate", "--help");
        Assert.Equal(0, help.code);
        Assert.Contains("--bot", help.stdout);
    }
}
