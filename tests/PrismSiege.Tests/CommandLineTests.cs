/*
 * Checks how CommandLine.Parse turns arguments into a command, typed fields and leftovers, and how
 * ResolveDataDir picks the data folder. Options the parser knows land in fields such as seed,
 * while a subcommand's own options go to extra under their full name and its bare arguments to
 * positional. Bad input has to end in a CommandLineException with a message. Parsing is tested on
 * plain arrays, but the folder test changes a process-wide environment variable and has to put it
 * back.
 */
using PrismSiege;

namespace PrismSiege.Tests;

public class CommandLineTests
{
    [Fact]
    public void PlayOptionsAreRead()
    {
        // No command word is given, so the command falls back to "play". --autoplay and
        // --fullscreen stand alone, while the other options here take the next argument as their
        // value.
        var cl = CommandLine.Parse(new[] { "--data-dir", "/tmp/x", "--window", "800x800", "--seed", "7", "--scene", "Game",
            "--screenshot", "a.png", "--after", "1.5", "--gdpr", "yes", "--device", "iPhoneX", "--autoplay", "--fullscreen" });
        Assert.Equal("play", cl.command);
        Assert.Equal("/tmp/x", cl.dataDir);
        Assert.Equal((800, 800), (cl.windowWidth, cl.windowHeight));
        Assert.Equal(7, cl.seed);
        Assert.Equal("Game", cl.scene);
        Assert.Equal("a.png", cl.screenshot);
        Assert.Equal(1.5f, cl.after);
        Assert.True(cl.gdpr);
        Assert.Equal("iPhoneX", cl.device);
        Assert.True(cl.autoplay && cl.fullscreen);
    }

    [Fact]
    public void TheStoreCanBeToldToFail()
    {
        Assert.False(CommandLine.Parse(Array.Empty<string>()).failPurchases);
        Assert.True(CommandLine.Parse(new[] { "--fail-purchases" }).failPurchases);
    }

    /// <summary>
    /// These cover malformed values, sizes out of range, unknown names and a missing value. The
    /// last case has a valid number but is still refused: --after 2 comes without the --screenshot
    /// that accompanies it in the accepted example above.
    /// </summary>
    [Theory]
    [InlineData("--window", "540")]
    [InlineData("--window", "0x960")]
    [InlineData("--window", "-540x960")]
    [InlineData("--window", "99999x960")]
    [InlineData("--seed", "seven")]
    [InlineData("--after", "soon")]
    [InlineData("--gdpr", "maybe")]
    [InlineData("--device", "Nokia3310")]
    [InlineData("--bogus")]
    [InlineData("launch")]
    [InlineData("--data-dir")]
    [InlineData("--after", "2")]
    public void ABadArgumentIsRefusedWithAMessage(params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData("check-content", "some/dir")]
    [InlineData("check-content", "--quick", "some/dir")]
    [InlineData("check-content", "some/dir", "--quick")]
    public void CheckContentTakesAFolderAndAQuickFlagInAnyOrder(params string[] args)
    {
        var cl = CommandLine.Parse(args);
        Assert.Equal("check-content", cl.command);
        Assert.Equal(new[] { "some/dir" }, cl.positional);
        Assert.Equal(args.Contains("--quick"), cl.extra.ContainsKey("--quick"));
        // A flag is kept as a key with a null value, so its presence has to be tested with
        // ContainsKey and not by its value.
        if (cl.extra.TryGetValue("--quick", out var v)) Assert.Null(v);
    }

    [Fact]
    public void SimulateKeepsItsOptionsWithTheirValuesAndTheSeedAsEverywhere()
    {
        // The range "1-50" stays raw text in extra, while --seed is parsed to a number as it is
        // for play.
        var cl = CommandLine.Parse(new[] { "simulate", "--levels", "1-50", "--bot", "human", "--seed", "3", "--report", "r.json" });
        Assert.Equal("simulate", cl.command);
        Assert.Equal(3, cl.seed);
        Assert.Equal("1-50", cl.extra["--levels"]);
        Assert.Equal("human", cl.extra["--bot"]);
        Assert.Equal("r.json", cl.extra["--report"]);
    }

    [Fact]
    public void TheDataFolderFollowsTheOptionThenXdgThenHome()
    {
        Assert.Equal(Path.GetFullPath("rel/dir"), CommandLine.ResolveDataDir("rel/dir"));
        // The variable belongs to the whole process, so the finally block restores it even when an
        // assertion fails. A null here means it was unset, and setting null unsets it again.
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/xdg");
            Assert.Equal("/xdg/prism-siege", CommandLine.ResolveDataDir(null));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            // The home folder differs between machines, so just the end of the path is compared.
            Assert.EndsWith(Path.Combine("share", "prism-siege"), CommandLine.ResolveDataDir(null));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
