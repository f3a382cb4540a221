using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Game.Replay;

/// <summary>A replay file that cannot be played; the message says why, in the player's words.</summary>
public sealed class ReplayException(string message, bool otherVersion = false) : Exception(message)
{
    /// <summary>The file is whole but was recorded by another version of the game.</summary>
    public bool otherVersion { get; } = otherVersion;
}

/// <summary>How a recorded run ended, as it is checked again when the run is played back.</summary>
public sealed class ReplayResult
{
    public bool won;
    /// <summary>
    /// These are also mixed into the check hash by Replays.Summary; they are kept apart so that a
    /// mismatch can be read in the log.
    /// </summary>
    public int score, combo, maxCombo, health;
    /// <summary>Frames from the level's start to its result.</summary>
    public int frames;
    /// <summary>A hash of the board at the result: every bullet, the clock and the counters.</summary>
    public string check = "";

    /// <summary>
    /// Equality is exact, with no tolerance: a run with the same score that ends one frame later
    /// counts as different. ReplayPlayback.matches and Replays' log message on playback rest on
    /// this.
    /// </summary>
    public bool SameAs(ReplayResult o) =>
        won == o.won && score == o.score && combo == o.combo && maxCombo == o.maxCombo && health == o.health && frames == o.frames && check == o.check;

    public override string ToString() =>
        (won ? "won" : "lost") + ", score " + score + ", combo " + combo + " (best " + maxCombo + "), health " + health + ", " + frames + " frames, board " + check;
}

/// <summary>
/// One recorded run: what it was played with (version, seed, level, the saved progress and the
/// options at its start, the assists) and every frame's length and input. On disk: a magic word,
/// a JSON header, the frames and events, and a checksum of all before it.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Eight ASCII characters, written without a length; Parse takes the header's position from
    /// this string's length.
    /// </summary>
    const string Magic = "PRISMRPL";
    public const int Format = 1;
    /// <summary>
    /// Parse applies these limits to counts read from the file before it allocates by them. ToBytes
    /// does not apply them, so a longer tape would be written but refused on reading.
    /// </summary>
    const int MaxHeaderBytes = 1 << 20;
    const int MaxFrames = 1 << 24, MaxEvents = 1 << 24;
    const int ChecksumBytes = 16;

    public string version = "";
    public int seed;
    public int level;
    public bool endless;
    public int width, height;
    /// <summary>The game speed of the run in percent (an assist, or practice).</summary>
    public int speedPercent = 100;
    public bool wideRing;
    public bool practice;
    /// <summary>Where in the level's timeline a practice run started, in seconds.</summary>
    public float practiceStart;
    public DateTime recordedUtc;
    /// <summary>The engine's clocks as the level began: timings are compared against them.</summary>
    public double clockTime, clockUnscaled;
    public int clockFrame;
    /// <summary>The level was loaded at the end of a frame (from the menu), not between frames (a start at the level).</summary>
    public bool loadedInFrame = true;
    /// <summary>The saved progress and the options at the level's start, in the store file's form.</summary>
    public byte[] progress = Array.Empty<byte>(), options = Array.Empty<byte>();
    public ReplayResult result = new();
    /// <summary>The score at the start of each whole second of the level's clock: what a later run's pace is measured against.</summary>
    public int[] scoreBySecond = Array.Empty<int>();

    /// <summary>
    /// One entry per frame in both arrays, which must have equal length: the frame's length in
    /// seconds, and the index just past its last event in events. The ends are running totals and
    /// so never fall. With ends 2, 2, 5, frame 0 has events 0 and 1, frame 1 has none, and frame 2
    /// has events 2 to 4.
    /// </summary>
    public float[] frameTimes = Array.Empty<float>();
    public int[] frameEnds = Array.Empty<int>();
    public InputTape.Event[] events = Array.Empty<InputTape.Event>();

    public int frameCount => frameTimes.Length;
    /// <summary>
    /// A practice run slowed below 100 percent counts as assisted too, since speedPercent holds
    /// either kind of slowdown.
    /// </summary>
    public bool assisted => speedPercent < 100 || wideRing;

    /// <summary>Which frames' events: [start, end) of frame i.</summary>
    public (int start, int end) EventsOf(int frame) => (frame == 0 ? 0 : frameEnds[frame - 1], frameEnds[frame]);

    public byte[] ToBytes()
    {
        var header = new MemoryStream();
        using (var w = new Utf8JsonWriter(header))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("version", version);
            w.WriteNumber("seed", seed);
            w.WriteNumber("level", level);
            w.WriteBoolean("endless", endless);
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteNumber("speedPercent", speedPercent);
            w.WriteBoolean("wideRing", wideRing);
            w.WriteBoolean("practice", practice);
            w.WriteNumber("practiceStart", practiceStart);
            w.WriteNumber("clockTime", clockTime);
            w.WriteNumber("clockUnscaled", clockUnscaled);
            w.WriteNumber("clockFrame", clockFrame);
            w.WriteBoolean("loadedInFrame", loadedInFrame);
            w.WriteString("recorded", recordedUtc.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteBase64String("progress", progress);
            w.WriteBase64String("options", options);
            w.WriteStartObject("result");
            w.WriteBoolean("won", result.won);
            w.WriteNumber("score", result.score);
            w.WriteNumber("combo", result.combo);
            w.WriteNumber("maxCombo", result.maxCombo);
            w.WriteNumber("health", result.health);
            w.WriteNumber("frames", result.frames);
            w.WriteString("check", result.check);
            w.WriteEndObject();
            w.WriteStartArray("scoreBySecond");
            foreach (int v in scoreBySecond) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var h = header.ToArray();
        var body = new MemoryStream();
        var bw = new BinaryWriter(body);
        bw.Write(Encoding.ASCII.GetBytes(Magic));
        bw.Write(h.Length);
        bw.Write(h);
        bw.Write(frameTimes.Length);
        bw.Write(events.Length);
        for (int i = 0; i < frameTimes.Length; i++) { bw.Write(frameTimes[i]); bw.Write(frameEnds[i]); }
        foreach (var e in events) { bw.Write((byte)e.kind); bw.Write(e.code); bw.Write(e.on); bw.Write(e.x); bw.Write(e.y); }
        bw.Flush();
        var all = body.ToArray();
        var sum = Sha256.HashData(all).AsSpan(0, ChecksumBytes);
        var file = new byte[all.Length + ChecksumBytes];
        all.CopyTo(file, 0);
        sum.CopyTo(file.AsSpan(all.Length));
        return file;
    }

    /// <summary>Reads a replay file; a missing, damaged or foreign file throws a <see cref="ReplayException"/> that names it.</summary>
    public static ReplayFile Read(string path, string expectedVersion)
    {
        byte[] bytes;
        try
        {
            var kind = SafeFiles.KindOf(path, followLinks: true);
            if (kind == SafeFiles.Kind.Missing) throw new ReplayException("The replay " + path + " does not exist.");
            // A device or a pipe reports no length and never ends: only a plain file is read, and no further than a replay can be long.
            if (SafeFiles.WhyNotReadable(path) is string why) throw new ReplayException("Cannot read the replay: " + why + ".");
            const long limit = 256L * 1024 * 1024;
            if (new FileInfo(path).Length > limit) throw new ReplayException("The replay " + path + " is damaged: it is far too large to be a replay.");
            bytes = SafeFiles.ReadBounded(path, limit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException("Cannot read the replay " + path + ": " + e.Message);
        }
        return Parse(bytes, path, expectedVersion);
    }

    public static ReplayFile Parse(byte[] bytes, string name, string expectedVersion)
    {
        string damaged = "The replay " + name + " is damaged";
        int magicLength = Magic.Length;
        if (bytes.Length < magicLength + 4 + ChecksumBytes || Encoding.ASCII.GetString(bytes, 0, magicLength) != Magic)
            throw new ReplayException("The file " + name + " is not a replay of this game.");
        int bodyLength = bytes.Length - ChecksumBytes;
        var sum = Sha256.HashData(bytes.AsSpan(0, bodyLength));
        if (!sum.AsSpan(0, ChecksumBytes).SequenceEqual(bytes.AsSpan(bodyLength)))
            throw new ReplayException(damaged + " (its checksum does not match: cut short or changed).");

        var span = bytes.AsSpan(0, bodyLength);
        int at = magicLength;
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        if (headerLength <= 0 || headerLength > MaxHeaderBytes || at + headerLength > span.Length)
            throw new ReplayException(damaged + " (its header has a wrong length).");
        var r = new ReplayFile();
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(at, headerLength));
            var root = doc.RootElement;
            int format = root.GetProperty("format").GetInt32();
            r.version = root.GetProperty("version").GetString() ?? "";
            // The version is checked before anything else of a newer format is read.
            if (r.version != expectedVersion)
                throw new ReplayException("The replay " + name + " was recorded by version " + r.version + " of the game; this is version "
                    + expectedVersion + ", which would play it differently, so it is not played.", otherVersion: true);
            if (format != Format) throw new ReplayException(damaged + " (unknown format " + format + ").");
            r.seed = root.GetProperty("seed").GetInt32();
            r.level = root.GetProperty("level").GetInt32();
            r.endless = root.GetProperty("endless").GetBoolean();
            r.width = root.GetProperty("width").GetInt32();
            r.height = root.GetProperty("height").GetInt32();
            r.speedPercent = root.GetProperty("speedPercent").GetInt32();
            r.wideRing = root.GetProperty("wideRing").GetBoolean();
            r.practice = root.GetProperty("practice").GetBoolean();
            r.practiceStart = root.GetProperty("practiceStart").GetSingle();
            r.clockTime = root.GetProperty("clockTime").GetDouble();
            r.clockUnscaled = root.GetProperty("clockUnscaled").GetDouble();
            r.clockFrame = root.GetProperty("clockFrame").GetInt32();
            r.loadedInFrame = root.GetProperty("loadedInFrame").GetBoolean();
            r.recordedUtc = DateTime.Parse(root.GetProperty("recorded").GetString() ?? "", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.RoundtripKind);
            r.progress = root.GetProperty("progress").GetBytesFromBase64();
            r.options = root.GetProperty("options").GetBytesFromBase64();
            var res = root.GetProperty("result");
            r.result = new ReplayResult
            {
                won = res.GetProperty("won").GetBoolean(),
                score = res.GetProperty("score").GetInt32(),
                combo = res.GetProperty("combo").GetInt32(),
                maxCombo = res.GetProperty("maxCombo").GetInt32(),
                health = res.GetProperty("health").GetInt32(),
                frames = res.GetProperty("frames").GetInt32(),
                check = res.GetProperty("check").GetString() ?? "",
            };
            // Runs recorded before the pace line have no scores by second: they give no pace.
            if (root.TryGetProperty("scoreBySecond", out var scores))
            {
                if (scores.GetArrayLength() > MaxFrames) throw new FormatException("too many scores by second");
                r.scoreBySecond = new int[scores.GetArrayLength()];
                int i = 0;
                foreach (var v in scores.EnumerateArray()) r.scoreBySecond[i++] = v.GetInt32();
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ReplayException(damaged + " (its header cannot be read: " + e.Message + ").");
        }
        if (r.width <= 0 || r.height <= 0 || r.width > 16384 || r.height > 16384 || r.level < 0 || r.speedPercent < 10 || r.speedPercent > 100
            || !double.IsFinite(r.clockTime) || !double.IsFinite(r.clockUnscaled) || r.clockTime < 0 || r.clockUnscaled < 0 || r.clockFrame < 0)
            throw new ReplayException(damaged + " (its header holds values no run has).");

        at += headerLength;
        if (at + 8 > span.Length) throw new ReplayException(damaged + " (it ends before its frames).");
        int frames = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        int eventCount = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]);
        at += 8;
        if (frames < 0 || frames > MaxFrames || eventCount < 0 || eventCount > MaxEvents
            || (long)at + frames * 8L + eventCount * 11L != span.Length)
            throw new ReplayException(damaged + " (its frames do not fit its length).");
        r.frameTimes = new float[frames];
        r.frameEnds = new int[frames];
        int last = 0;
        for (int i = 0; i < frames; i++)
        {
            float dt = BinaryPrimitives.ReadSingleLittleEndian(span[at..]);
            int end = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]);
            at += 8;
            if (!float.IsFinite(dt) || dt < 0f || dt > 10f || end < last || end > eventCount)
                throw new ReplayException(damaged + " (frame " + i + " is not possible).");
            r.frameTimes[i] = dt;
            r.frameEnds[i] = last = end;
        }
        r.events = new InputTape.Event[eventCount];
        for (int i = 0; i < eventCount; i++)
        {
            var kind = (InputTape.Kind)span[at];
            byte code = span[at + 1];
            byte on = span[at + 2];
            float x = BinaryPrimitives.ReadSingleLittleEndian(span[(at + 3)..]);
            float y = BinaryPrimitives.ReadSingleLittleEndian(span[(at + 7)..]);
            at += 11;
            if (kind < InputTape.Kind.KeyPress || kind > InputTape.Kind.HeldMouse || on > 1 || !float.IsFinite(x) || !float.IsFinite(y))
                throw new ReplayException(damaged + " (input " + i + " is not possible).");
            r.events[i] = new InputTape.Event { kind = kind, code = code, on = on == 1, x = x, y = y };
        }
        return r;
    }
}
