using System.Diagnostics;
using System.Globalization;

namespace PrismSiege.Platform.Core;

/// <summary>
/// The frame trace, on when <see cref="Variable"/> names a file: per frame, when the input was
/// taken and which key presses it held, and when the frame was handed to the display; per sound
/// started, when the game asked for it and when its first sample was handed to the sound device.
/// Times are on the system's monotonic clock (the same as <c>CLOCK_MONOTONIC</c>, in
/// nanoseconds), so they line up with what another program stamps. Kept in arrays made at the
/// start, written at the end: tracing allocates nothing in a frame.
/// </summary>
public static class FrameTrace
{
    public const string Variable = "PRISM_SIEGE_FRAME_TRACE";

    public static readonly string? path = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } p ? p : null;
    public static readonly bool on = path != null;

    const int MaxFrames = 1 << 18, MaxSounds = 1 << 16, KeysPerFrame = 4;

    struct Frame
    {
        public long input, shown;
        public int keyCount;
        public int k0, k1, k2, k3;
    }

    struct Sound
    {
        public long asked, due, handed;
        public int sound;
    }

    static readonly Frame[] frames = new Frame[on ? MaxFrames : 0];
    static readonly Sound[] sounds = new Sound[on ? MaxSounds : 0];
    static int frameCount, soundCount;
    static int written;

    /// <summary>Now on the monotonic clock, in nanoseconds.</summary>
    public static long Now() => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));

    /// <summary>A frame's input is being taken now.</summary>
    public static void InputTaken()
    {
        if (!on || frameCount >= MaxFrames) return;
        ref var f = ref frames[frameCount];
        f = default;
        f.input = Now();
    }

    /// <summary>The frame's input held this key press.</summary>
    public static void KeyPress(int key)
    {
        if (!on || frameCount >= MaxFrames) return;
        ref var f = ref frames[frameCount];
        switch (f.keyCount)
        {
            case 0: f.k0 = key; break;
            case 1: f.k1 = key; break;
            case 2: f.k2 = key; break;
            case 3: f.k3 = key; break;
        }
        if (f.keyCount < KeysPerFrame) f.keyCount++;
    }

    /// <summary>The frame was handed to the display: its record is complete.</summary>
    public static void Shown()
    {
        if (!on || frameCount >= MaxFrames) return;
        frames[frameCount].shown = Now();
        frameCount++;
    }

    /// <summary>The game asked for a sound; the returned number goes with its voice until its first sample is handed over (-1: not traced).</summary>
    public static int SoundAsked(int sound, long due)
    {
        if (!on) return -1;
        int i = Interlocked.Increment(ref soundCount) - 1;
        if (i >= MaxSounds) return -1;
        sounds[i] = new Sound { sound = sound, asked = Now(), due = due };
        return i;
    }

    /// <summary>The sound's first sample was handed to the device at <paramref name="at"/> (on the sound thread).</summary>
    public static void SoundHanded(int id, long at)
    {
        if (id < 0 || id >= MaxSounds) return;
        sounds[id].handed = at;
    }

    /// <summary>Writes the trace to its file, once (the game's end).</summary>
    public static void Write()
    {
        if (!on || Interlocked.Exchange(ref written, 1) != 0) return;
        try
        {
            using var w = new StreamWriter(path!);
            w.WriteLine("# frame trace: times in ns on the monotonic clock");
            w.WriteLine("# frame N input_ns shown_ns keys...   (keys: the key codes pressed, as the game numbers them)");
            w.WriteLine("# sound ID asked_ns due_ns handed_ns  (due 0: as soon as the device asks; handed 0: never played)");
            int n = Math.Min(frameCount, MaxFrames);
            for (int i = 0; i < n; i++)
            {
                ref var f = ref frames[i];
                w.Write(string.Create(CultureInfo.InvariantCulture, $"frame {i} {f.input} {f.shown}"));
                for (int k = 0; k < f.keyCount; k++)
                    w.Write(" " + (k switch { 0 => f.k0, 1 => f.k1, 2 => f.k2, _ => f.k3 }).ToString(CultureInfo.InvariantCulture));
                w.WriteLine();
            }
            int s = Math.Min(Volatile.Read(ref soundCount), MaxSounds);
            for (int i = 0; i < s; i++)
            {
                ref var e = ref sounds[i];
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sound {e.sound} {e.asked} {e.due} {e.handed}"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Cannot write the frame trace to " + path + ": " + e.Message);
        }
    }
}
