using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>
/// Sound through Raylib's device: one float stream whose audio thread pulls the game's own
/// <see cref="Mixer"/> (voice limits, volumes, the master limiter). The backend takes the
/// game's calls from the start; the device is opened later by <see cref="Open"/> (the window
/// opens it on a worker once its first frame is shown), and what was started before (the
/// music) is heard from then on.
/// Without a device the game runs silently and says so once, in its own words: the sound
/// library's own complaints are kept off the console.
/// </summary>
public sealed unsafe class RaylibAudioBackend : MixerBackend, IDisposable
{
    /// <summary>Frames a second of the stream; the device converts to its own rate.</summary>
    public const int streamRate = 44100;

    /// <summary>The mixer the audio thread reads; one device per process.</summary>
    static Mixer? playing;

    AudioStream stream;
    bool opened, disposed;
    volatile bool ready, leaving;
    /// <summary>Opening and closing the device never overlap: a game that quits at once waits for the open.</summary>
    readonly object device = new();

    /// <summary>
    /// Raylib mixes a stream into the device with a constant-power pan: centred, each side gets
    /// 0.707 of it (-3 dB). The mixer gives that back after its limiter, so the device's output
    /// peaks at the limiter's ceiling, not 3 dB under it.
    /// </summary>
    const float centrePanLoss = 0.70710678f;

    /// <summary>
    /// Frames of each half of the stream's buffer: the sound library refills one half while the
    /// device plays the other, so an effect waits up to one half before it is rendered and one more
    /// before it is heard. Smaller than the device's period it is the period.
    /// </summary>
    public static readonly int streamBufferFrames = Setting("PRISM_SIEGE_SOUND_BUFFER_FRAMES", 0);

    /// <summary>An effect's first sample goes out this long after the game asked for it: the same wait for every press.</summary>
    public static readonly int effectDelayMicroseconds = Setting("PRISM_SIEGE_SOUND_DELAY_US", 14_000);

    /// <summary>A number from the environment (for measuring other values), else the default.</summary>
    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : fallback;

    public RaylibAudioBackend(float masterGain = 1f) : base(new Mixer(streamRate, masterGain, 1f / centrePanLoss))
    {
        mixer.startDelayNs = effectDelayMicroseconds * 1000L;
    }

    /// <summary>Opens the device and starts the stream; on any thread, once (a second call does nothing).</summary>
    public void Open()
    {
        lock (device) OpenDevice();
    }

    void OpenDevice()
    {
        if (opened || disposed || leaving) return;
        opened = true;
        AlsaQuiet.Apply();
        try
        {
            // Raylib says at warning level that it found no device; the game says it instead.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            if (ready)
            {
                Raylib.SetAudioStreamBufferSizeDefault(streamBufferFrames);
                stream = Raylib.LoadAudioStream(streamRate, 32, 2);
                if (!Raylib.IsAudioStreamValid(stream))
                {
                    Raylib.CloseAudioDevice();
                    ready = false;
                }
                else
                {
                    Volatile.Write(ref playing, mixer);
                    Raylib.SetAudioStreamCallback(stream, &Fill);
                    Raylib.PlayAudioStream(stream);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("No audio device: the game runs silently (" + e.GetType().Name + ": " + e.Message + ").");
            ready = false;
            return;
        }
        finally
        {
            try { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (!ready) Log.Warning("No audio device: the game runs silently.");
    }

    /// <summary>
    /// The device as far as the game knows it: the system's default output, fed one stream. (The
    /// sound library names its backend only in its own log, which would have to be taken through a
    /// callback into this runtime from the library's threads, also while the process ends.)
    /// </summary>
    public string? deviceDescription => ready ? "the system's default output, one " + streamRate + " Hz stereo stream" : null;

    /// <summary>Whether a device plays the sounds (false until it is open).</summary>
    public override bool available => ready && !disposed;

    public void Dispose()
    {
        lock (device) CloseDevice();
    }

    /// <summary>
    /// For a game that is quitting: silent at once, the device closed on a thread of its own that
    /// nothing waits for. Closing a device (or one still being opened) can take the sound
    /// library a second or two; the process ends without it, and the system lets go of the device.
    /// </summary>
    public void CloseWithoutWaiting()
    {
        if (leaving) return;
        FadeOut();
        leaving = true;
        Volatile.Write(ref playing, null);
        var closer = new Thread(() => { lock (device) CloseDevice(); }) { IsBackground = true, Name = "Sound device closing" };
        closer.Start();
    }

    /// <summary>Longest wait for the fade to reach the device: well inside what a quit may take.</summary>
    const int FadeWaitMilliseconds = 60;

    /// <summary>
    /// Fades everything out as a pause does, and waits (a little, never long) until the fade and a
    /// stretch of silence after it have gone to the device: cut mid-wave, the music would click.
    /// Asked early (as the window closes) it is mostly over by the time the device goes.
    /// </summary>
    public void FadeOut()
    {
        mixer.SetPaused(true);
        if (!ready || leaving || disposed) return;
        // Silence rendered for as long as the sound server may still hold what came before it: the
        // fade has then been played, not only made, when the process ends and its stream is dropped.
        long enough = streamRate * 50 / 1000;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (ready && mixer.silentFramesSincePause < enough && clock.ElapsedMilliseconds < FadeWaitMilliseconds) Thread.Sleep(2);
    }

    void CloseDevice()
    {
        if (disposed) return;
        disposed = true;
        if (!ready) return;
        ready = false;
        try
        {
            // Unloading the stream takes the device's lock, so the audio thread is out of the mixer after it.
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Volatile.Write(ref playing, null);
            Raylib.CloseAudioDevice();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Closing the audio device");
        }
    }

    /// <summary>The audio thread asks for the next frames of the stereo stream.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = Volatile.Read(ref playing);
            if (mixer == null) output.Clear();
            else mixer.Render(output, 2);
        }
        catch
        {
            // Nothing may leave the audio thread: a fault is a moment of silence.
            output.Clear();
        }
    }
}

/// <summary>
/// ALSA prints a screenful of "cannot find card" lines to stderr when the machine has no sound
/// card, while the sound library looks for one. Its error handler is replaced by one that says
/// nothing; the game reports a missing device itself.
/// </summary>
internal static unsafe class AlsaQuiet
{
    static bool applied;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; the arguments after the format are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public static void Apply()
    {
        if (applied || !OperatingSystem.IsLinux()) return;
        applied = true;
        try { SetHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing to quiet.
        }
    }
}
