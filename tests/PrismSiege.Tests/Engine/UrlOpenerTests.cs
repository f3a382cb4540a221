/*
 * Exercises UrlOpener: which addresses it passes on, how they reach the external program, and what
 * happens when that program is missing or fails. The constructor writes a shell script to a
 * temporary folder and names it as the opener; a test then opens an address and reads back the
 * file the script wrote. The script runs as a separate process, so results are polled for with a
 * time limit. The override, the environment variable and the log are shared by the whole process,
 * so they are set up in the constructor and the first two are reset in Dispose. The last test
 * follows a failure through to the card shown to the player.
 */
using System.Text;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tests;

/// <summary>Runs a stand-in opener that writes the arguments it got, one NUL after each, beside itself.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each gets its own folder and
    /// cannot read the arguments of another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "prism-opener-" + Guid.NewGuid().ToString("N"));
    readonly string opener;
    readonly string argvFile;

    public UrlOpenerTests()
    {
        Log.console = false;
        Log.Clear();
        Directory.CreateDirectory(folder);
        opener = Path.Combine(folder, "opener");
        argvFile = Path.Combine(folder, "argv");
        // The script writes to a .part file and renames it when finished. A reader that waits for
        // argv to exist therefore never sees it half written.
        WriteScript(opener, "printf '%s\\0' \"$@\" > \"$(dirname \"$0\")/argv.part\"\nmv \"$(dirname \"$0\")/argv.part\" \"$(dirname \"$0\")/argv\"\n");
        UrlOpener.openerOverride = opener;
    }

    public void Dispose()
    {
        UrlOpener.openerOverride = null;
        Environment.SetEnvironmentVariable("PRISM_SIEGE_OPENER", null);
        // Failing to remove the folder is a matter of tidying up and should not fail a test that
        // has passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    static void WriteScript(string path, string body)
    {
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        // A new file has no execute permission on Unix and could not be started as a program;
        // Windows does not support these modes.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Waits up to ten seconds for the script's file, then splits it into arguments. An argument
    /// cannot itself contain a NUL, so the boundaries are unambiguous.
    /// </summary>
    string[] ArgumentsReceived()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(argvFile) && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.True(File.Exists(argvFile), "the opener did not run");
        string all = Encoding.UTF8.GetString(File.ReadAllBytes(argvFile));
        Assert.EndsWith("\0", all);
        // The final NUL ends the last argument and is dropped first: "a", NUL, "b", NUL becomes
        // two entries, where splitting it whole would add an empty third.
        return all[..^1].Split('\0');
    }

    /// <summary>
    /// The web schemes, in either case, and the store scheme are accepted. Several addresses hold
    /// quotes, spaces' substitutes or separators that a shell would act on; receiving the same text
    /// as one argument shows that it was not read as a command.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/")]
    [InlineData("https://example.com/path?a=1&b=two#part")]
    [InlineData("http://example.com/a;b")]
    [InlineData("HTTPS://EXAMPLE.COM/UPPER")]
    [InlineData("market://details?id=com.example.prism")]
    [InlineData("https://example.com/$(touch${IFS}pwned)&&id;ls|cat")]
    [InlineData("https://example.com/--help")]
    [InlineData("https://example.com/it's/\"quoted\"/back\\slash")]
    public void AnAcceptedAddressReachesTheOpenerAsExactlyOneArgument(string address)
    {
        Assert.True(UrlOpener.Open(address));
        Assert.Equal(new[] { address }, ArgumentsReceived());
        Assert.False(File.Exists("pwned") || File.Exists(Path.Combine(folder, "pwned")), "the address ran a command");
        Assert.DoesNotContain(Log.Entries, e => e.level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(";rm -rf x")]
    [InlineData("$(id)")]
    [InlineData("`id`")]
    [InlineData("--help")]
    [InlineData("-https://example.com")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("example.com")]
    [InlineData("https://")]
    [InlineData("https://exa mple.com/")]
    [InlineData("https://example.com/\nrm -rf x")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("")]
    [InlineData(null)]
    public void AnythingElseIsRefusedWithAWarningAndNothingRuns(string? address)
    {
        Assert.False(UrlOpener.Open(address!));
        // Exactly one entry is expected, so a refusal is reported once and nothing else is logged.
        var warning = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.level);
        // Holds even for the address with a line break in it, so one warning stays one line of the
        // log.
        Assert.DoesNotContain('\n', warning.message);
        // A program started by mistake would need a moment to write its file, so looking at once
        // could miss it.
        Thread.Sleep(50);
        Assert.False(File.Exists(argvFile), "the opener ran");
    }

    [Fact]
    public void AnOpenerThatCannotStartIsLoggedNotThrown()
    {
        UrlOpener.openerOverride = Path.Combine(folder, "no-such-opener");
        // Here the start itself fails, which is known right away, so Open can return false.
        Assert.False(UrlOpener.Open("https://example.com/"));
        var warning = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains("no-such-opener", warning.message);
    }

    [Fact]
    public void AnOpenerThatFailsIsLogged()
    {
        string failing = Path.Combine(folder, "failing");
        WriteScript(failing, "exit 3\n");
        UrlOpener.openerOverride = failing;
        // True means only that the program was started. Its exit code comes later, hence the wait
        // for the log entry.
        Assert.True(UrlOpener.Open("https://example.com/"));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!Log.Contains("exit code 3") && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.True(Log.Contains("exit code 3"), "the failure was not logged");
    }

    [Fact]
    public void TheOpenerCanBeNamedByTheEnvironment()
    {
        UrlOpener.openerOverride = null;
        Environment.SetEnvironmentVariable("PRISM_SIEGE_OPENER", opener);
        Assert.True(UrlOpener.Open("https://example.com/from-env"));
        Assert.Equal(new[] { "https://example.com/from-env" }, ArgumentsReceived());
    }

    public enum Opener { Works, Missing, Fails, NoneForStoreAddresses }

    [Theory]
    [InlineData(Opener.Works, "https://example.com/privacy", false)]
    [InlineData(Opener.Missing, "https://example.com/privacy", true)]
    [InlineData(Opener.Fails, "https://example.com/privacy", true)]
    [InlineData(Opener.NoneForStoreAddresses, "market://details?id=com.example.prism", true)]
    public void ALinkThatNoProgramOpensIsOfferedOnACardThatCopiesIt(Opener kind, string address, bool card)
    {
        var host = new Platform.Headless.HeadlessHost();
        string failing = Path.Combine(folder, "failing");
        WriteScript(failing, "exit 3\n");
        UrlOpener.openerOverride = kind switch
        {
            Opener.Works => opener,
            Opener.Missing => Path.Combine(folder, "no-such-opener"),
            Opener.Fails => failing,
            _ => null, // the system's own opener, as a player's desktop has
        };
        // Without this, a value already in the environment could redirect the case that leaves the
        // override null.
        Environment.SetEnvironmentVariable("PRISM_SIEGE_OPENER", null);
        Application.linkNotOpened = Platform.Sdk.LinkCard.Offer;
        Application.OpenURL(address);
        // A failing opener is heard of when it exits, on another thread; the card follows on a frame.
        var until = DateTime.UtcNow.AddSeconds(10);
        host.Step();
        // Waits only when a card is expected. Frames are stepped inside the loop because the card
        // appears on one of them, however early the failure was noticed.
        while (card && Platform.Sdk.LinkCard.current == null && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            host.Step();
        }
        // Waits until the opener has really run, so the check that no card appeared is not made
        // too early.
        if (kind == Opener.Works) ArgumentsReceived();
        host.Step(2);

        Assert.Equal(card, Seen.Texts(host).Contains(Platform.Sdk.LinkCard.Title));
        if (!card) return;
        Assert.Contains(address, Seen.Texts(host));
        // Copying leaves the card open with a changed caption; it goes away only after Close and a
        // further frame.
        Seen.Click(host, "Copy");
        Assert.Equal(address, ((RecordingClipboard)Application.clipboard).text);
        Assert.Contains(Platform.Sdk.LinkCard.CopiedCaption, Seen.Texts(host));
        Seen.Click(host, "Close");
        host.Step();
        Assert.DoesNotContain(Platform.Sdk.LinkCard.Title, Seen.Texts(host));
    }
}
