/*
 * Exercises the game's stores, log, analytics record, folder lock and replay list against a real
 * temporary folder that is made awkward in some way. xUnit builds a new instance for each test
 * case, so a case gets its own folder, while the store clock, the log and the lock are static and
 * have to be put back in Dispose. Tests of the running game go through StartOnTheFolder and then
 * Frames, which saves and moves the clock; the others use the file types directly. Results are
 * mostly read back by path, so they show what reached the disk. A second process from Child, and a
 * tiny mounted disk from SmallDisk, supply conditions one process cannot fake.
 */
using System.Diagnostics;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Fitting;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// The files the game keeps in its data folder, at their edges: a disk that refuses writes and
/// comes back, a full disk, links planted in the folder, files left readable by others, records
/// that would grow for ever, and a folder another process holds.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Directory.CreateTempSubdirectory("prism-data-").FullName;
    /// <summary>
    /// Milliseconds as the stores see them. The constructor's lambda captures this field, so adding
    /// to it moves the back-off on without any real waiting.
    /// </summary>
    long now = 1_000_000;

    public DataFolderTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.console = false;
        Log.Clear();
        // The stores' back-off runs on a clock the test moves.
        PersistentStore.clock = () => now;
    }

    /// <summary>
    /// The order matters: the log file is closed and the lock released before the folder is
    /// deleted, because Windows refuses to delete files that are still open. A delete that fails is
    /// swallowed, so leftovers in the temp directory do not turn a passing test red.
    /// </summary>
    public void Dispose()
    {
        PersistentStore.clock = static () => Environment.TickCount64;
        TestState.Reset();
        Log.SetFile(null);
        DataFolderLock.Release();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static bool unix => !OperatingSystem.IsWindows();

    /// <summary>
    /// Set only by StartOnTheFolder, so Frames may be called only after it.
    /// </summary>
    HeadlessHost host = null!;

    /// <summary>A run on the folder, as the game starts: the progress, the options, the services' record kept there.</summary>
    void StartOnTheFolder()
    {
        var config = TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1, new[] { 2f }) }));
        config.dataDir = dir;
        host = GameBoot.Start(config).host!;
    }

    /// <summary>Frames, each ending with the save, the clock moving on between them.</summary>
    void Frames(int count, long millisecondsEach)
    {
        // The frame runs first and the clock moves after it, so the first frame sees the time as
        // the caller left it. Frames(1, 0) is therefore a single save at the present time.
        for (int i = 0; i < count; i++)
        {
            host.Step(1);
            now += millisecondsEach;
        }
    }

    [SkippableFact]
    public void WhatCouldNotBeWrittenToAnUnwritableFolderIsWrittenOnceItIsWritableAgain()
    {
        Skip.IfNot(unix, "needs Unix file modes");
        string playerId;
        UnwritableFolder blocked;
        // Skip.If(true, ...) throws, but the compiler cannot know that; the return is what lets it
        // accept blocked as assigned further down.
        try { blocked = UnwritableFolder.Make(dir); }
        catch (InvalidOperationException e) { Skip.If(true, e.Message); return; }
        // The block's end gives the folder its write permission back, so everything after it tests
        // the recovery.
        using (blocked)
        {
            // A first start: the services' record makes the player's id, the player picks a palette and wins coins.
            StartOnTheFolder();
            playerId = Services.gameServices.localUser.id;
            UserSettings.palette = 2;
            PersistentStore.instance.SetInt("kasa", 40);
            // Thirty frames of 100 ms make three seconds on the stores' clock, during which the
            // three stores stay unsaved. The asserts below want no file at all in the folder and
            // one complaint for each store, not one for each frame.
            Frames(30, 100);
            Assert.Empty(Directory.GetFiles(dir));
            foreach (var file in new[] { "prefs.json", "options.json", "services.json" })
                Assert.Equal(1, Log.Count("Cannot write the store " + Path.Combine(dir, file)));
        }

        // Five seconds is meant to outlast any back-off still pending, so the single frame that
        // follows has to write all three stores.
        now += 5_000;
        Frames(1, 0);

        // The values are read by opening the paths again instead of asking the running game, which
        // would know them even if nothing had been written.
        Assert.Equal(2, PersistentStore.Open(Path.Combine(dir, "options.json")).GetInt("palette"));
        Assert.Equal(playerId, PersistentStore.Open(Path.Combine(dir, "services.json")).GetString("player.id"));
        Assert.Equal(40, PersistentStore.Open(Path.Combine(dir, "prefs.json")).GetInt("kasa"));
        // One recovery message for each of the three stores that had complained.
        Assert.Equal(3, Log.Count("is written again"));
    }

    /// <summary>
    /// Runs the game on a 256 KB disk: a good save first, then a full disk with larger values
    /// waiting, then room again. The first save matters, since it gives the test an older version
    /// on disk that the failed writes must leave intact.
    /// </summary>
    [SkippableFact]
    public void AFullDiskLeavesNoHalfWrittenFilesAndTheStoresCatchUpWhenThereIsRoom()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "mounts a small file system");
        // Mounted over the test's own folder. The using unmounts it when the method returns, which
        // is before Dispose deletes the folder; a null disk is fine for using and is skipped on
        // the next line.
        using var disk = SmallDisk.TryMount(dir, out string? why);
        Skip.If(disk == null, "Skipped the full-disk test: " + why);

        StartOnTheFolder();
        PersistentStore.instance.SetString("filler", new string('p', 2000));
        Frames(1, 0);
        disk!.Fill();

        UserSettings.palette = 1;
        // Three times the length already on disk, so the new version needs room that the full disk
        // no longer has.
        PersistentStore.instance.SetString("filler", new string('q', 6000));
        PersistentStore.instance.SetInt("kasa", 75);
        // Twenty frames of 300 ms are six seconds on the clock, longer than the five the test
        // later allows for a retry, so writes are attempted again while the disk is still full.
        Frames(20, 300);

        var left = Directory.GetFiles(dir);
        output.WriteLine(string.Join("\n", left.Select(f => Path.GetFileName(f) + " " + new FileInfo(f).Length)));
        // A failed write has to remove its own temporary file, and must not have emptied the store
        // or its backup on the way.
        Assert.DoesNotContain(left, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.DoesNotContain(left, f => new FileInfo(f).Length == 0 && (f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".bak", StringComparison.Ordinal)));
        // Zero is what an absent number reads as: the file on disk is still the one from before
        // the disk filled, when no coins had been set.
        Assert.Equal(0, PersistentStore.Open(Path.Combine(dir, "prefs.json")).GetInt("kasa"));

        disk.Free();
        now += 5_000;
        Frames(1, 0);

        var progress = PersistentStore.Open(Path.Combine(dir, "prefs.json"));
        // Both values were changed while the disk was full, so finding them together shows that
        // the store kept them in memory and wrote them in one piece.
        Assert.Equal((75, 6000), (progress.GetInt("kasa"), progress.GetString("filler").Length));
        Assert.Equal(1, PersistentStore.Open(Path.Combine(dir, "options.json")).GetInt("palette"));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// A save replaces the file and keeps the previous version as .bak, so a file with loose
    /// permissions could hand them on to both. The test widens the mode between two saves and then
    /// looks at every file in the folder.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AStoreLeftReadableByOthersGetsABackupAndANewFileForThePlayerAlone()
    {
        Skip.IfNot(unix, "needs Unix file modes");
        string path = Path.Combine(dir, "prefs.json");
        var first = PersistentStore.Open(path);
        first.SetInt("poziom", 4);
        first.Save();
        var readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // Mode 0644, that is, readable by the group and by everyone else.
        File.SetUnixFileMode(path, readable);

        var store = PersistentStore.Open(path);
        store.SetInt("poziom", 5);
        store.Save();

        var own = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        foreach (var file in Directory.GetFiles(dir))
            Assert.True(File.GetUnixFileMode(file) == own, Path.GetFileName(file) + " is " + File.GetUnixFileMode(file));
        // The backup holds the version before the last save, 4, while the store itself holds 5.
        Assert.Equal(4, PersistentStore.Open(path + ".bak").GetInt("poziom"));
        Assert.Equal(5, PersistentStore.Open(path).GetInt("poziom"));
        // The store and its backup, with no temporary file beside them.
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }

    [SkippableFact]
    public void TheLogAndTheAnalyticsDoNotFollowALinkPlantedAtTheirNames()
    {
        Skip.IfNot(unix, "needs symbolic links");
        string target = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(target, "the player's own file\n");
        string log = Path.Combine(dir, "game.log"), analytics = Path.Combine(dir, "analytics.jsonl");
        // Both names lead to the same file, so a write through either of them would show up as a
        // change to its text.
        File.CreateSymbolicLink(log, target);
        File.CreateSymbolicLink(analytics, target);
        // A link to a file not there yet must not make it either.
        string absent = Path.Combine(dir, "made-through-a-link");
        string log2 = Path.Combine(dir, "second.log");
        File.CreateSymbolicLink(log2, absent);

        Log.SetFile(log);
        Log.Info("a line that belongs in the game's log");
        Log.SetFile(log2);
        Log.Info("another line");
        Log.SetFile(null);
        var records = new LocalAnalytics(analytics);
        records.LogEvent("level_start", new Dictionary<string, string> { ["level"] = "1" });

        Assert.Equal("the player's own file\n", File.ReadAllText(target));
        Assert.False(File.Exists(absent));
        // One refusal for game.log and one for second.log. The messages can be counted here
        // because the log keeps its entries in memory as well as in a file.
        Assert.Equal(2, Log.Count("Cannot open the log file"));
        Assert.Equal(1, Log.Count("Cannot write the analytics record"));
        Assert.Contains(Log.Entries, e => e.message.Contains("symbolic link", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLogAndTheAnalyticsKeepToAboutAMegabyteWithOneOlderFile()
    {
        string log = Path.Combine(dir, "game.log"), analytics = Path.Combine(dir, "analytics.jsonl");
        Log.SetFile(log);
        string line = "a line of play, as the game writes them by the thousand: " + new string('x', 60);
        // Without whatever the log puts before it, a line has at least 119 characters, so 30,000
        // of them come to more than 3.5 million. That is far more than a live file and one older
        // file may hold, so the earliest lines have to be dropped.
        for (int i = 0; i < 30_000; i++) Log.Info(line + " " + i);
        Log.SetFile(null);
        var records = new LocalAnalytics(analytics);
        for (int i = 0; i < 12_000; i++)
            records.LogEvent("level_start", new Dictionary<string, string> { ["level"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });

        foreach (var file in new[] { log, analytics })
        {
            long size = new FileInfo(file).Length, older = new FileInfo(file + RotatingFile.OlderSuffix).Length;
            output.WriteLine(Path.GetFileName(file) + ": " + size + " bytes, older " + older);
            Assert.InRange(size, 1, RotatingFile.DefaultLimit);
            // The older file must be at least nine tenths full, which shows that the live file is
            // turned over only when it is nearly at its limit and not much sooner.
            Assert.InRange(older, RotatingFile.DefaultLimit * 9 / 10, RotatingFile.DefaultLimit);
        }
        // Two names, each with a live file and one older one; a third generation would raise the
        // count.
        Assert.Equal(4, Directory.GetFiles(dir).Length);
        // The newest lines are in the live file, whole; the older file ends where the live one begins.
        Assert.EndsWith(line + " 29999", File.ReadAllLines(log)[^1]);
        Assert.Contains("\"level\":\"11999\"", File.ReadAllLines(analytics)[^1]);
        // The running number is the last word of a line. If the live log began with 22000, the
        // older file would have to end with 21999, so a line lost or written twice at the
        // turn-over is caught.
        int firstLive = int.Parse(File.ReadAllLines(log)[0].Split(' ')[^1]);
        Assert.EndsWith(" " + (firstLive - 1), File.ReadAllLines(log + RotatingFile.OlderSuffix)[^1]);
    }

    /// <summary>
    /// The cases are an empty lock file, one with a short id, and one whose text is longer than any
    /// process id. The last matters most: writing 4321 over 12345678901234 without cutting the file
    /// would leave old digits behind the new line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7\n")]
    [InlineData("12345678901234\n")]
    public void TheHolderWritesItsOwnIdOverWhateverTheLastOneLeft(string left)
    {
        File.WriteAllText(Path.Combine(dir, DataFolderLock.FileName), left);
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.Take(dir, out _));
        // Read the way the next start reads it (a plain read would ask for the lock held here).
        Assert.Equal(Environment.ProcessId, DataFolderLock.HolderOf(dir));
        // The length is compared as well as the id, since a reader that stops at the first line
        // would not notice a leftover tail.
        Assert.Equal((Environment.ProcessId + "\n").Length, new FileInfo(Path.Combine(dir, DataFolderLock.FileName)).Length);
        DataFolderLock.Release();
    }

    [Fact]
    public void AFolderIsHeldByOneProcessAndLetGoWhenItEnds()
    {
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.Take(dir, out _));
        // Taking it again in the same process keeps it.
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.Take(dir, out _));

        // The child tries to take the same folder and reports through its exit code: 3 when it is
        // held, 0 when it got it. Its text must also name the holder's process id, which it can
        // only learn from the folder.
        var (code, text) = Child("hold", dir);
        Assert.True(code == 3, "a second process finds the folder held (exit " + code + "): " + text);
        Assert.Contains("process " + Environment.ProcessId, text);

        DataFolderLock.Release();
        (code, text) = Child("hold", dir);
        Assert.True(code == 0, "once let go, another process takes it (exit " + code + "): " + text);
        // That process has ended, and with it its hold: no crash or kill leaves a folder locked.
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.Take(dir, out _));
    }

    /// <summary>
    /// With a link or a folder at its name, the usual lock file cannot be used. The first process
    /// must still get the folder and the second must still be refused, so the exclusion may not
    /// depend on that one name.
    /// </summary>
    [Theory]
    [InlineData("link")]
    [InlineData("folder")]
    public void ALockFileThatIsALinkOrAFolderDoesNotLetASecondGameIn(string what)
    {
        string elsewhere = Path.Combine(dir, "elsewhere");
        File.WriteAllText(elsewhere, "not ours");
        if (what == "link") File.CreateSymbolicLink(Path.Combine(dir, DataFolderLock.FileName), elsewhere);
        else Directory.CreateDirectory(Path.Combine(dir, DataFolderLock.FileName));
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.Take(dir, out _));

        var (code, text) = Child("hold", dir);
        Assert.True(code == 3, "a second process finds the folder held although its lock file is a link (exit " + code + "): " + text);
        // The link is not followed: its target is as it was.
        Assert.Equal("not ours", File.ReadAllText(elsewhere));
        DataFolderLock.Release();
        (code, text) = Child("hold", dir);
        Assert.True(code == 0, "once let go, another process takes it (exit " + code + "): " + text);
    }

    /// <summary>
    /// Blocks a fixed temporary name, for the store or for its backup, with a folder that a file
    /// write cannot replace. Saving has to succeed regardless, which it can only do by using other
    /// names for its temporary files.
    /// </summary>
    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.bak.tmp")]
    public void AFolderAtATemporaryFilesOldNameDoesNotStopSaving(string blocker)
    {
        string file = Path.Combine(dir, "prefs.json");
        var store = PersistentStore.Open(file);
        store.SetInt("poziom", 3);
        store.Save();
        Directory.CreateDirectory(Path.Combine(dir, blocker));
        // Three saves, so that the backup is replaced repeatedly too: after 4, 5 and 6 the store
        // must hold 6 and its backup 5.
        for (int i = 4; i <= 6; i++)
        {
            store.SetInt("poziom", i);
            store.Save();
            Assert.False(store.dirty, "saved with a folder named " + blocker + " beside the store");
        }
        Assert.Equal(6, PersistentStore.Open(file).GetInt("poziom"));
        Assert.Equal(5, PersistentStore.Open(file + ".bak").GetInt("poziom"));
        // Nothing of the writes is left beside it.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => SafeFiles.IsTempName(Path.GetFileName(f)));
    }

    [Fact]
    public void TheHolderRemovesTemporaryFilesADeadGameLeftAndNothingElse()
    {
        string replays = Path.Combine(dir, "replays");
        Directory.CreateDirectory(replays);
        // Both shapes of temporary name, the plain .tmp ending and the marked one with a
        // random-looking tail, in the folder itself and in the replays folder below it.
        string[] leftovers =
        {
            Path.Combine(replays, "last-20260101-101010-123.replay.tmp"),
            Path.Combine(dir, "prefs.json.tmp"),
            Path.Combine(dir, "prefs.json" + SafeFiles.TempMark + "-0123456789ab"),
            Path.Combine(dir, "services.json.bak" + SafeFiles.TempMark + "-ba9876543210"),
        };
        foreach (var f in leftovers) File.WriteAllText(f, "half written");
        // Near misses that must survive: finished files, and one with .tmp in the middle of its
        // name instead of at the end.
        string[] kept = { Path.Combine(dir, "prefs.json"), Path.Combine(replays, "last-20260101-101010-123.replay"), Path.Combine(dir, "notes.tmp.txt") };
        foreach (var f in kept) File.WriteAllText(f, "kept");
        Directory.CreateDirectory(Path.Combine(dir, "folder.tmp"));
        // Kept in a second temporary directory outside the data folder, which Dispose does not
        // know about; the finally block below removes it.
        string target = Path.Combine(Directory.CreateTempSubdirectory("prism-target-").FullName, "target");
        File.WriteAllText(target, "theirs");
        File.CreateSymbolicLink(Path.Combine(dir, "link.tmp"), target);
        try
        {
            var paths = Startup.PrepareFolders(dir);
            Assert.False(paths.readOnly);
            foreach (var f in leftovers) Assert.False(File.Exists(f), f + " is left");
            foreach (var f in kept) Assert.True(File.Exists(f), f + " went");
            Assert.True(Directory.Exists(Path.Combine(dir, "folder.tmp")));
            // LinkTarget is null for anything that is not a link, so this shows that the link
            // itself is still there; the next line shows that its target was not touched either.
            Assert.NotNull(new FileInfo(Path.Combine(dir, "link.tmp")).LinkTarget);
            Assert.Equal("theirs", File.ReadAllText(target));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(target)!, true);
        }
    }

    [Fact]
    public void AFolderDeletedWhilePlayingGetsItsLogRecordsAndProgressBack()
    {
        string data = Path.Combine(dir, "data"), state = Path.Combine(dir, "state");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(state);
        string log = Path.Combine(state, "game.log"), records = Path.Combine(data, "analytics.jsonl");
        Log.SetFile(log);
        var analytics = new LocalAnalytics(records);
        var store = PersistentStore.Open(Path.Combine(data, "prefs.json"));
        Log.Info("before the folders went");
        analytics.ActivateApp();
        store.SetInt("poziom", 2);
        store.Save();

        // On Unix a deleted file can still be written through an open handle, with the text going
        // nowhere. The log, the records and the store therefore have to notice that their folders
        // are gone and make them again.
        Directory.Delete(data, true);
        Directory.Delete(state, true);
        Log.Info("after the folders went");
        analytics.LogEvent("after");
        store.SetInt("poziom", 3);
        store.Save();

        Assert.Contains("after the folders went", File.ReadAllText(log));
        Assert.Contains("\"after\"", File.ReadAllText(records));
        Assert.Equal(3, PersistentStore.Open(Path.Combine(data, "prefs.json")).GetInt("poziom"));
        // The folder made again must be for the player alone, mode 0700, and not whatever the
        // process would give by default.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(state));
        // The recovery is not worth a warning: nothing above or below Info may have been logged.
        Assert.DoesNotContain(Log.Entries, e => e.level != LogLevel.Info);
    }

    [Fact]
    public void ARecordThatCannotBeKeptSaysSoOnceUntilItIsWrittenAgain()
    {
        string folder = Path.Combine(dir, "records");
        Directory.CreateDirectory(folder);
        var file = new RotatingFile(Path.Combine(folder, "analytics.jsonl"));
        file.Append("one\n"u8);
        var said = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when an assert fails.
        Console.SetError(said);
        try
        {
            // The folder gone and a file in its place: nothing can be made there.
            Directory.Delete(folder, true);
            File.WriteAllText(folder, "in the way");
            // Every failed append throws to its caller, yet the console gets a single line about
            // it, so a record written often cannot flood it.
            for (int i = 0; i < 3; i++) Assert.ThrowsAny<IOException>(() => file.Append("lost\n"u8));
            Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("Cannot keep " + Path.Combine(folder, "analytics.jsonl"), StringComparison.Ordinal));
            File.Delete(folder);
            file.Append("back\n"u8);
            // Only the new line is there: "one" went with the deleted folder, and the "lost" lines
            // were not queued for later.
            Assert.Equal("back\n", File.ReadAllText(Path.Combine(folder, "analytics.jsonl")));
        }
        finally
        {
            Console.SetError(before);
            file.Dispose();
        }
    }

    [Fact]
    public void TheListOfKeptRunsDoesNotFollowALinkedReplaysFolder()
    {
        string elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "last-20260101-000000-000.replay"), "theirs");
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        Directory.CreateSymbolicLink(Path.Combine(data, Game.Replay.Replays.FolderName), elsewhere);
        Assert.Empty(Game.Replay.ReplaysCard.Read(data));
        // The same file in the game's own folder is listed (as one that cannot be watched).
        Directory.Delete(Path.Combine(data, Game.Replay.Replays.FolderName));
        // The delete above removed only the link, so the folder behind it can move into its place.
        // The same file is now listed, which shows that the link was the reason for the empty
        // list.
        Directory.Move(elsewhere, Path.Combine(data, Game.Replay.Replays.FolderName));
        Assert.Single(Game.Replay.ReplaysCard.Read(data));
    }

    /// <summary>Runs the small child program that uses the engine's files (see StoreCrashChild).</summary>
    static (int code, string output) Child(params string[] args)
    {
        var info = new ProcessStartInfo(ChildProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(ChildProcess.Build());
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both pipes are read while the child runs. If the test waited for the exit first, a child
        // that filled a pipe would block on it and never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the child ended");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>A file system of a few hundred kilobytes mounted over a folder, to be filled to the last byte.</summary>
    sealed class SmallDisk : IDisposable
    {
        readonly string path;
        string filler => Path.Combine(path, "filler.bin");

        /// <summary>
        /// Private, so an instance exists only after a successful mount and Dispose has something
        /// to unmount.
        /// </summary>
        SmallDisk(string path) => this.path = path;

        public static SmallDisk? TryMount(string path, out string? why)
        {
            why = null;
            // Lives in memory and is capped at 256 KB; mounting normally needs root, so a refusal
            // comes back as a reason to skip.
            if (!Run("mount", out why, "-t", "tmpfs", "-o", "size=256k,mode=0700", "tmpfs", path)) return null;
            return new SmallDisk(path);
        }

        public void Fill()
        {
            using var f = new FileStream(filler, FileMode.Create, FileAccess.Write);
            var block = new byte[4096];
            // Writes 4 KB at a time, at most about 64 blocks, until the disk refuses. Flushing
            // inside the loop makes the refusal surface here, where it is caught.
            try { while (true) { f.Write(block); f.Flush(); } }
            catch (IOException) { }
        }

        public void Free() => File.Delete(filler);

        /// <summary>
        /// The -l option detaches the mount even if a file on it is still open, so the folder can
        /// be deleted afterwards.
        /// </summary>
        public void Dispose() => Run("umount", out _, "-l", path);

        /// <summary>
        /// Returns true only for exit code 0. Otherwise why says whether the program failed or
        /// could not be started at all, which Process.Start reports as a Win32Exception.
        /// </summary>
        static bool Run(string program, out string? why, params string[] args)
        {
            why = null;
            try
            {
                var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in args) info.ArgumentList.Add(a);
                using var p = Process.Start(info)!;
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) why = program + " failed: " + err.Trim() + " (it needs root)";
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                why = program + " cannot run: " + e.Message;
                return false;
            }
        }
    }
}
