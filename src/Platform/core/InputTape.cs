using System.Numerics;

namespace PrismSiege.Platform.Core;

/// <summary>
/// Records what the backend feeds <see cref="Input"/> (only what changes something), each event
/// with the frame it arrived in, and every frame's length: with the seed, enough to play a run
/// again exactly. The buffers are made when recording starts and only grow, rarely, on a very
/// long run, so a recorded frame allocates nothing.
/// </summary>
public static class InputTape
{
    public enum Kind : byte { KeyPress = 1, Key, Mouse, MouseButton, Pad, PadButton, Stick, AppPause, HeldKey, HeldMouse }

    public struct Event
    {
        public Kind kind;
        public byte code;
        public bool on;
        public float x, y;
    }

    static Event[] events = Array.Empty<Event>();
    static int eventCount;
    static float[] frameTimes = Array.Empty<float>();
    // The index of the first event after each frame's own: frame i holds events [ends[i-1], ends[i]).
    static int[] frameEnds = Array.Empty<int>();
    static int frameCount;

    public static bool recording { get; private set; }

    /// <summary>Set while taped events are fed back or carried presses play out, so they are not taped twice.</summary>
    internal static bool muted;

    public static int frames => frameCount;

    /// <summary>Starts a fresh tape, room made for <paramref name="frameCapacity"/> frames (a quarter of an hour at 144 a second) before it grows.</summary>
    public static void Start(int frameCapacity = 1 << 17, int eventCapacity = 1 << 15)
    {
        if (frameTimes.Length < frameCapacity)
        {
            frameTimes = new float[frameCapacity];
            frameEnds = new int[frameCapacity];
        }
        if (events.Length < eventCapacity) events = new Event[eventCapacity];
        eventCount = 0;
        frameCount = 0;
        recording = true;
    }

    public static void Stop() => recording = false;

    internal static void Note(Kind kind, int code, bool on, float x, float y)
    {
        if (!recording || muted) return;
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new Event { kind = kind, code = (byte)code, on = on, x = x, y = y };
    }

    /// <summary>A frame of the given real length begins; the events noted since the last one are its own.</summary>
    internal static void MarkFrame(float realDeltaSeconds)
    {
        if (!recording) return;
        if (frameCount == frameTimes.Length)
        {
            Array.Resize(ref frameTimes, frameTimes.Length * 2);
            Array.Resize(ref frameEnds, frameEnds.Length * 2);
        }
        frameTimes[frameCount] = realDeltaSeconds;
        frameEnds[frameCount] = eventCount;
        frameCount++;
    }

    /// <summary>The tape so far: each frame's length, the events of each frame, the events.</summary>
    public static (float[] frameTimes, int[] frameEnds, Event[] events) Copy()
    {
        // Events noted after the last frame began belong to no frame yet and are left out.
        int used = frameCount == 0 ? 0 : frameEnds[frameCount - 1];
        return (frameTimes.AsSpan(0, frameCount).ToArray(), frameEnds.AsSpan(0, frameCount).ToArray(), events.AsSpan(0, used).ToArray());
    }

    /// <summary>Feeds one taped event to <see cref="Input"/> (or the world, for a pause) without taping it again.</summary>
    public static void Apply(in Event e, World world)
    {
        bool wasMuted = muted;
        muted = true;
        switch (e.kind)
        {
            case Kind.KeyPress: Input.QueueKeyPress((KeyCode)e.code); break;
            case Kind.Key: Input.SetKey((KeyCode)e.code, e.on); break;
            case Kind.Mouse: Input.SetMouse(new Vector2(e.x * Screen.width, e.y * Screen.height), e.on); break;
            case Kind.MouseButton: Input.SetMouseButton(e.code, e.on); break;
            case Kind.Pad: Input.SetPad(e.on, "Recorded pad"); break;
            case Kind.PadButton: Input.SetPadButton((PadButton)e.code, e.on); break;
            case Kind.Stick: Input.SetLeftStick(new Vector2(e.x, e.y)); break;
            case Kind.AppPause: world.SetApplicationPaused(e.on); break;
            case Kind.HeldKey: Input.Hold(true, e.code); break;
            case Kind.HeldMouse: Input.Hold(false, e.code); break;
        }
        muted = wasMuted;
    }

    internal static void Reset()
    {
        recording = false;
        muted = false;
        eventCount = 0;
        frameCount = 0;
    }
}
