/*
 * Exercises PersistentStore, a store of int and string values kept in a JSON file with a .bak copy
 * of the previous save. Values change in memory and mark the store dirty; Save writes them, and
 * the tests usually open the file again to see what really reached the disk. Damaged files are
 * made by hand or by the seeded Damage helper, and loading must then fall back to the backup or to
 * an empty store. The static Log is part of the contract: a problem is reported as a single
 * warning, and a clean load logs nothing.
 */
using System.Text;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

public sealed class PersistentStoreTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string folder;
    readonly string file;

    /// <summary>
    /// Log is static, so entries from earlier tests are cleared before a test counts its own. The
    /// folder gets a unique name but isn't created, which leaves it to the store to make the
    /// missing directories.
    /// </summary>
    public PersistentStoreTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.console = false;
        Log.Clear();
        folder = Path.Combine(Path.GetTempPath(), "prism-store-" + Guid.NewGuid().ToString("N"));
        file = Path.Combine(folder, "data", "prefs.json");
    }

    public void Dispose()
    {
        // A test that never saved has no folder to delete. That raises DirectoryNotFoundException,
        // which is an IOException, and so passes quietly here.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Copies the store into a plain dictionary for comparison. A string key returns its text,
    /// while an int key returns the marker given as the default and is then read as an int. The
    /// prefixes keep the text "5" apart from the number 5. No test may store the marker itself as a
    /// value.
    /// </summary>
    static Dictionary<string, string> Snapshot(PersistentStore store)
    {
        var result = new Dictionary<string, string>();
        foreach (var key in store.Keys)
        {
            string text = store.GetString(key, "\u0001");
            result[key] = text != "\u0001" ? "s:" + text : "i:" + store.GetInt(key);
        }
        return result;
    }

    [Fact]
    public void ValuesReadBackAfterReopening()
    {
        var store = PersistentStore.Open(file);
        Assert.False(store.dirty);
        store.SetInt("best", 12345);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        // Quotes, a backslash, a line break and characters beyond ASCII need escaping or correct
        // encoding to survive the round trip; the odd key below puts key names to the same test.
        store.SetString("name", "Zoë \"the\" \\ prism\n✨ 光");
        store.SetString("empty", "");
        store.SetString("odd \"key\"\n", "x");
        Assert.True(store.dirty);
        Assert.False(File.Exists(file)); // nothing is written before Save
        store.Save();
        Assert.False(store.dirty);

        var again = PersistentStore.Open(file);
        Assert.Equal(12345, again.GetInt("best"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal("Zoë \"the\" \\ prism\n✨ 光", again.GetString("name"));
        // An empty string is a stored value, so it must come back instead of the default.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal("x", again.GetString("odd \"key\"\n"));
        Assert.Equal(6, again.Keys.Count);
        Assert.False(again.dirty);
        Assert.Empty(Log.Entries);

        // Unix file modes don't exist on Windows, where GetUnixFileMode throws. Elsewhere the file
        // and its folder must be open to their owner alone.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        }
    }

    [Fact]
    public void AFileSavedByAnEarlierBuildLoads()
    {
        // Earlier builds wrote through the JSON serializer: indented, everything past ASCII escaped.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\n  \"version\": 1,\n  \"ints\": {\n    \"coins\": 120,\n    \"tajp\": -3\n  },\n"
            + "  \"strings\": {\n    \"name\": \"Zo\\u00EB \\u0022x\\u0022 \\u2728\"\n  }\n}");
        var store = PersistentStore.Open(file);
        Assert.Equal((120, -3), (store.GetInt("coins"), store.GetInt("tajp")));
        Assert.Equal("Zoë \"x\" ✨", store.GetString("name"));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void SavingTheSameValuesWritesNothing()
    {
        var store = PersistentStore.Open(file);
        store.Save();
        Assert.False(File.Exists(file)); // an untouched store makes no file
        store.SetInt("a", 1);
        store.Save();
        var written = File.GetLastWriteTimeUtc(file);
        // Moves the timestamp back an hour so that a rewrite would show at once, without waiting
        // for the clock or depending on how finely the file system keeps time.
        File.SetLastWriteTimeUtc(file, written.AddHours(-1));
        // Setting an equal value or deleting a missing key changes nothing, so neither may mark
        // the store dirty.
        store.SetInt("a", 1);
        store.DeleteKey("missing");
        Assert.False(store.dirty);
        store.Save();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void TheInMemoryStoreKeepsValuesAndWritesNothing()
    {
        var store = PersistentStore.InMemory();
        Assert.Null(store.filePath);
        store.SetInt("a", 1);
        store.SetString("b", "two");
        // Save has no file to write to but still clears the dirty flag, so callers can treat both
        // sorts of store alike.
        store.Save();
        Assert.False(store.dirty);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("two", store.GetString("b"));
        // The shared instance is there without any setup, and refusing null keeps it that way.
        Assert.NotNull(PersistentStore.instance);
        Assert.Throws<ArgumentNullException>(() => PersistentStore.instance = null!);
    }

    [Fact]
    public void AKeyReadAsTheOtherKindGivesTheDefault()
    {
        var store = PersistentStore.Open(file);
        store.SetInt("level", 7);
        store.SetString("title", "seven");
        // Reading with the wrong kind doesn't convert: 7 isn't returned as "7". The caller's
        // default comes back, or an empty string or 0 if none was given.
        Assert.Equal("none", store.GetString("level", "none"));
        Assert.Equal("", store.GetString("level"));
        Assert.Equal(-1, store.GetInt("title", -1));
        Assert.Equal(0, store.GetInt("title"));
        Assert.Equal(42, store.GetInt("absent", 42));

        // Setting a key as the other kind replaces it, in memory and on disk.
        store.SetString("level", "eight");
        store.SetInt("title", 9);
        store.Save();
        var again = PersistentStore.Open(file);
        Assert.Equal("eight", again.GetString("level"));
        // The default of 5 shows that the old int 7 is gone from the file as well; a key left in
        // both sections would be refused on loading.
        Assert.Equal(5, again.GetInt("level", 5));
        Assert.Equal(9, again.GetInt("title"));
        Assert.Equal("d", again.GetString("title", "d"));
        Assert.Equal(2, again.Keys.Count);
    }

    [Fact]
    public void DeleteKeyDeleteAllAndHasKey()
    {
        var store = PersistentStore.Open(file);
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.SetInt("c", 3);
        Assert.True(store.HasKey("a") && store.HasKey("b") && store.HasKey("c"));
        Assert.False(store.HasKey("d"));
        store.DeleteKey("b");
        Assert.False(store.HasKey("b"));
        Assert.Equal("gone", store.GetString("b", "gone"));
        store.Save();

        var again = PersistentStore.Open(file);
        // Sorted before comparing, so the test doesn't depend on the order of Keys.
        Assert.Equal(new[] { "a", "c" }, again.Keys.OrderBy(k => k));
        again.DeleteAll();
        // DeleteAll empties memory and marks the store dirty; the file keeps its old content until
        // Save.
        Assert.True(again.dirty);
        Assert.Empty(again.Keys);
        Assert.False(again.HasKey("a"));
        Assert.Equal(0, again.GetInt("a"));
        again.Save();
        Assert.Empty(PersistentStore.Open(file).Keys);
    }

    [Fact]
    public void ATornWriteLeavesTheEarlierContentReadableThroughTheBackup()
    {
        var store = PersistentStore.Open(file);
        store.SetInt("coins", 100);
        store.SetString("skin", "blue");
        store.Save();
        store.SetInt("coins", 250);
        // The second save turns the first one into the backup, so .bak holds 100 and the main file
        // 250.
        store.Save();
        Assert.True(File.Exists(file + ".bak"));

        // The newest write was cut short: only half of it reached the file.
        byte[] whole = File.ReadAllBytes(file);
        byte[] torn = whole[..(whole.Length / 2)];
        File.WriteAllBytes(file, torn);

        var reopened = PersistentStore.Open(file);
        // The value goes back to 100, not 250: one save is lost, but the data is whole.
        Assert.Equal(100, reopened.GetInt("coins"));
        Assert.Equal("blue", reopened.GetString("skin"));
        Assert.Single(Log.Entries, e => e.level == LogLevel.Warning);
        Assert.Contains(file, Log.Entries[0].message);

        // The damaged file is kept aside, byte for byte, and later writes leave it alone.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "prefs.json.bad-*"));
        Assert.Equal(torn, File.ReadAllBytes(aside));
        // Saving twice replaces both the main file and its backup, so the damaged copy would be
        // lost if it had stayed under either name.
        reopened.SetInt("coins", 300);
        reopened.Save();
        reopened.SetInt("coins", 301);
        reopened.Save();
        Assert.Equal(torn, File.ReadAllBytes(aside));
        Assert.Equal(301, PersistentStore.Open(file).GetInt("coins"));
    }

    [Fact]
    public void WhenBothFilesAreDamagedTheStoreStartsEmptyAndKeepsBoth()
    {
        var store = PersistentStore.Open(file);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.Save();
        File.WriteAllText(file, "{\"version\":1,\"ints\":{\"a\":");
        File.WriteAllText(file + ".bak", "not json at all");

        var reopened = PersistentStore.Open(file);
        Assert.Empty(reopened.Keys);
        // One warning covers both damaged files.
        var warning = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains(file, warning.message);
        string dir = Path.GetDirectoryName(file)!;
        // This pattern needs ".bad-" straight after "prefs.json", so it doesn't match the damaged
        // backup, which has its own pattern below.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bak.bad-*"));

        reopened.SetInt("a", 3);
        reopened.Save();
        Assert.Equal(3, PersistentStore.Open(file).GetInt("a"));
        // Still one entry after reopening, so the new save loaded without complaint.
        Assert.Single(Log.Entries);
    }

    /// <summary>
    /// Each row is refused as a whole, even where part of it could be read. Most are valid JSON of
    /// the wrong shape; 2147483648 is one more than an int can hold, and a duplicate key is refused
    /// rather than letting one value win.
    /// </summary>
    [Theory]
    [InlineData("empty", "")]
    [InlineData("whitespace", "   \n")]
    [InlineData("json null", "null")]
    [InlineData("an array", "[1,2]")]
    [InlineData("no fields", "{}")]
    [InlineData("missing section", "{\"version\":1,\"ints\":{}}")]
    [InlineData("null section", "{\"version\":1,\"ints\":null,\"strings\":{}}")]
    [InlineData("future version", "{\"version\":2,\"ints\":{},\"strings\":{}}")]
    [InlineData("text in ints", "{\"version\":1,\"ints\":{\"a\":\"1\"},\"strings\":{}}")]
    [InlineData("fraction in ints", "{\"version\":1,\"ints\":{\"a\":1.5},\"strings\":{}}")]
    [InlineData("int overflow", "{\"version\":1,\"ints\":{\"a\":2147483648},\"strings\":{}}")]
    [InlineData("number in strings", "{\"version\":1,\"ints\":{},\"strings\":{\"a\":1}}")]
    [InlineData("null text", "{\"version\":1,\"ints\":{},\"strings\":{\"a\":null}}")]
    [InlineData("unknown field", "{\"version\":1,\"ints\":{},\"strings\":{},\"extra\":0}")]
    [InlineData("duplicate key", "{\"version\":1,\"ints\":{\"a\":1,\"a\":2},\"strings\":{}}")]
    [InlineData("key of both kinds", "{\"version\":1,\"ints\":{\"a\":1},\"strings\":{\"a\":\"x\"}}")]
    [InlineData("trailing comma", "{\"version\":1,\"ints\":{},\"strings\":{},}")]
    [InlineData("comment", "{\"version\":1,\"ints\":{},\"strings\":{}} // saved")]
    [InlineData("two documents", "{\"version\":1,\"ints\":{},\"strings\":{}}{}")]
    public void AFileOfTheWrongShapeFallsBackToTheBackup(string name, string content)
    {
        var store = PersistentStore.Open(file);
        store.SetString("kept", "backup");
        store.Save();
        // The second save is needed to create the backup: it moves "backup" into .bak and leaves
        // "newest" in the file that is overwritten next.
        store.SetString("kept", "newest");
        store.Save();
        File.WriteAllText(file, content);

        var reopened = PersistentStore.Open(file);
        // Uses Assert.True so that the failure message can name the row.
        Assert.True("backup" == reopened.GetString("kept"), name + ": the backup was not loaded");
        Assert.Single(Log.Entries, e => e.level == LogLevel.Warning && e.message.Contains(file));
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "")]   // an editor's byte-order mark
    [InlineData(new byte[0], "\n\n")]                      // an editor's trailing newline
    public void AHandEditedFileStillLoads(byte[] prefix, string suffix)
    {
        // No store has saved here, so the folder must be made by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        byte[] body = Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"a\":5},\"strings\":{\"b\":\"x\"}}" + suffix);
        // Written as raw bytes because Encoding.GetBytes adds no byte-order mark of its own.
        File.WriteAllBytes(file, prefix.Concat(body).ToArray());
        var store = PersistentStore.Open(file);
        Assert.Equal(5, store.GetInt("a"));
        Assert.Equal("x", store.GetString("b"));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// The first value is read by Damage through its beginning and end, so "flip and truncate" does
    /// both. The second says whether the backup is damaged as well.
    /// </summary>
    public static IEnumerable<object[]> DamageKinds() => new[]
    {
        new object[] { "truncate", false }, new object[] { "flip", false }, new object[] { "flip and truncate", false },
        new object[] { "truncate", true }, new object[] { "flip", true },
    };

    /// <summary>Seeded damage to a real store file: every case must load, without an exception.</summary>
    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void DamagedFilesAlwaysLoad(string kind, bool damageBackupToo)
    {
        var store = PersistentStore.Open(file);
        for (int i = 0; i < 20; i++) store.SetInt("n" + i, i * 37 - 100);
        for (int i = 0; i < 10; i++) store.SetString("s" + i, "text " + i + " ✨");
        store.Save();
        // Taken before the next two changes, so it matches what the second save moves into the
        // backup.
        var backupContent = Snapshot(store);
        store.SetInt("n0", 999);
        store.SetString("s0", "newer");
        store.Save();
        byte[] good = File.ReadAllBytes(file);
        byte[] goodBackup = File.ReadAllBytes(file + ".bak");
        string dir = Path.GetDirectoryName(file)!;

        // The seed depends on the row alone, so a failing round can be repeated. For example,
        // "truncate" with a sound backup gives 20240 + 8 = 20248.
        var random = new Random(20240 + kind.Length + (damageBackupToo ? 1 : 0));
        for (int round = 0; round < 200; round++)
        {
            // Also removes the copies set aside in the previous round, so the count of bad files
            // below belongs to this round.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            File.WriteAllBytes(file, Damage(good, kind, random));
            File.WriteAllBytes(file + ".bak", damageBackupToo ? Damage(goodBackup, kind, random) : goodBackup);
            Log.Clear();

            PersistentStore reopened;
            try { reopened = PersistentStore.Open(file); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{kind} round {round}: {e}"); }

            bool warned = Log.Entries.Any(e => e.level == LogLevel.Warning);
            Assert.True(Log.Entries.Count(e => e.level == LogLevel.Warning) <= 1, $"{kind} round {round}: more than one warning");
            // A warning and a damaged copy go together: there is one of each, or neither. Flipped
            // bits may leave a readable file, for instance by changing a digit, and then no
            // warning is expected.
            Assert.Equal(warned, Directory.GetFiles(dir, "prefs.json.bad-*").Length == 1);
            if (kind == "truncate" && !damageBackupToo)
            {
                // A cut-off file is never taken for a whole one.
                Assert.True(warned, $"round {round}: a truncated file loaded");
                Assert.Equal(backupContent, Snapshot(reopened));
            }
            // Once the main file is rejected, a sound backup must be restored in full. With both
            // damaged, the content isn't checked, just that the store opens and keeps working.
            if (warned && !damageBackupToo) Assert.Equal(backupContent, Snapshot(reopened));

            // Whatever was loaded, the store goes on working.
            reopened.SetInt("after", round);
            reopened.Save();
            Assert.Equal(round, PersistentStore.Open(file).GetInt("after"));
        }
    }

    /// <summary>
    /// Returns a damaged copy and leaves the input alone, since the same bytes are used again for
    /// 200 rounds. The input must not be empty, or there would be no byte to flip.
    /// </summary>
    static byte[] Damage(byte[] good, string kind, Random random)
    {
        byte[] bytes = (byte[])good.Clone();
        if (kind.StartsWith("flip"))
        {
            int flips = 1 + random.Next(3);
            // Flips one to three single bits. Two flips can hit the same bit and cancel out, so
            // the result may equal the input.
            for (int i = 0; i < flips; i++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
        }
        // The new length is 0 up to one less than the old, so at least the last byte is lost.
        if (kind.EndsWith("truncate")) bytes = bytes[..random.Next(bytes.Length)];
        return bytes;
    }

    [Fact]
    public void AnUnwritableFolderKeepsTheGameRunningAndIsLoggedOnce()
    {
        var store = PersistentStore.Open(file);
        // With no wait between attempts, the saves in the loop can each try the disk again, and
        // the one after the block can succeed at once.
        store.retryMilliseconds = 0;
        store.SetInt("score", 1);
        store.Save();
        string dir = Path.GetDirectoryName(file)!;

        using (var blocked = UnwritableFolder.Make(dir))
        {
            output.WriteLine("folder made unwritable by: " + blocked.how);
            for (int frame = 0; frame < 120; frame++)
            {
                store.SetInt("score", frame + 2);
                store.Save();
            }
            // A failed save must leave the store dirty, or the later Save would have nothing to
            // write.
            Assert.True(store.dirty);
            // The last frame is 119, and 119 + 2 = 121. Memory stays current although 120 saves
            // have failed, and they share one warning.
            Assert.Equal(121, store.GetInt("score"));
            var warning = Assert.Single(Log.Entries);
            Assert.Equal(LogLevel.Warning, warning.level);
            Assert.Contains(file, warning.message);
        }

        // The disk is back: the next write catches up with everything kept in memory.
        store.Save();
        Assert.False(store.dirty);
        Assert.Equal(121, PersistentStore.Open(file).GetInt("score"));
        // Recovering adds no further warning to the one from the failure.
        Assert.Single(Log.Entries, e => e.level == LogLevel.Warning);
    }

    [Fact]
    public void AStoreWhoseFolderCannotBeMadeRunsInMemory()
    {
        // An ordinary file stands where a folder is needed, so creating the directory fails
        // whatever rights the user has.
        string blocker = Path.Combine(folder, "not-a-folder");
        Directory.CreateDirectory(folder);
        File.WriteAllText(blocker, "a file where the data folder should be");
        var store = PersistentStore.Open(Path.Combine(blocker, "prefs.json"));
        store.retryMilliseconds = 0;
        // Ten failed saves must neither throw nor add warnings, and the last value, 9, stays
        // readable.
        for (int i = 0; i < 10; i++) { store.SetInt("a", i); store.Save(); }
        Assert.Equal(9, store.GetInt("a"));
        Assert.Single(Log.Entries, e => e.level == LogLevel.Warning);
    }
}
