using System.Diagnostics;
using System.Globalization;

namespace PrismSiege.Tests;

/// <summary>
/// A PulseAudio server for the windowed sound tests: the one the CI script started (named by
/// PRISM_SIEGE_SOUND_SERVER), else a private one started here under a temporary folder, never the
/// desktop's own (the tests must not play through someone's speakers). Each recording gets a null
/// sink of its own, so runs that play at the same time cannot leak into each other's recording.
/// </summary>
public sealed class SoundServer : IDisposable
{
    /// <summary>
    /// A private server ends itself this long after its last client went: a test host that is
    /// killed rather than left never gets to stop it. (The recordings of a run all start at once.)
    /// </summary>
    const int IdleSeconds = 20;

    static readonly object gate = new();
    static SoundServer? shared;
    static string? unavailable;

    readonly string server;
    readonly Process? own;
    readonly string? folder;
    int sinks;

    SoundServer(string server, Process? own, string? folder)
    {
        this.server = server; this.own = own; this.folder = folder;
    }

    /// <summary>The server, or null with the reason why none could be had.</summary>
    public static SoundServer? Get(out string why)
    {
        lock (gate)
        {
            if (shared == null && unavailable == null)
            {
                try { shared = Start(out unavailable); }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
                {
                    unavailable = e.Message;
                }
                if (shared != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => shared.Dispose();
            }
            why = unavailable ?? "";
            return shared;
        }
    }

    static SoundServer? Start(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { why = "the sound tests use PulseAudio, found on Linux"; return null; }
        foreach (var tool in new[] { "pactl", "parec" })
            if (Tools.FindOnPath(tool) == null) { why = tool + " is not installed (install pulseaudio-utils, or run .ci/run)"; return null; }

        string? given = Environment.GetEnvironmentVariable("PRISM_SIEGE_SOUND_SERVER");
        if (!string.IsNullOrEmpty(given))
        {
            if (Run(given, "info").code == 0) return new SoundServer(given, null, null);
            why = "the sound server named by PRISM_SIEGE_SOUND_SERVER (" + given + ") does not answer";
            return null;
        }

        string? daemon = Tools.FindOnPath("pulseaudio");
        if (daemon == null) { why = "pulseaudio is not installed (install pulseaudio, or run .ci/run)"; return null; }
        // Folders of servers that ended by themselves long ago are tidied away.
        foreach (var old in Directory.EnumerateDirectories(Path.GetTempPath(), "prism-siege-pulse-*"))
        {
            try { if (Directory.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddHours(-1)) Directory.Delete(old, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var dir = Directory.CreateTempSubdirectory("prism-siege-pulse-");
        string socket = Path.Combine(dir.FullName, "native");
        var psi = new ProcessStartInfo(daemon)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=" + IdleSeconds, "--disable-shm=yes", "--use-pid-file=no",
                     "--load=module-native-protocol-unix auth-anonymous=1 socket=" + socket, "--load=module-null-sink sink_name=prism_idle" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = dir.FullName;
        psi.Environment["PULSE_RUNTIME_PATH"] = dir.FullName;
        psi.Environment["HOME"] = dir.FullName;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string address = "unix:" + socket;
        for (int i = 0; i < 50; i++)
        {
            if (p.HasExited) break;
            if (File.Exists(socket) && Run(address, "info").code == 0) return new SoundServer(address, p, dir.FullName);
            Thread.Sleep(100);
        }
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        why = "a private PulseAudio server could not be started";
        return null;
    }

    /// <summary>Makes a null sink of its own for one recording; returns its name.</summary>
    public string NewSink()
    {
        string name = "prism_test_" + Environment.ProcessId + "_" + Interlocked.Increment(ref sinks);
        var (code, text) = Run(server, "load-module", "module-null-sink", "sink_name=" + name);
        if (code != 0) throw new InvalidOperationException("pactl could not make a null sink: " + text);
        return name;
    }

    public void DropSink(string name)
    {
        var (_, modules) = Run(server, "list", "short", "modules");
        foreach (var line in modules.Split('\n'))
            if (line.Contains("sink_name=" + name + "") && int.TryParse(line.Split('\t')[0], out int id))
                Run(server, "unload-module", id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The environment a game needs to play into the sink.</summary>
    public void Route(ProcessStartInfo psi, string sink)
    {
        psi.Environment["PULSE_SERVER"] = server;
        psi.Environment["PULSE_SINK"] = sink;
    }

    /// <summary>Starts recording the sink's monitor: 44.1 kHz 16-bit stereo, read as it comes.</summary>
    public Recorder Record(string sink)
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--raw", "-d", sink + ".monitor", "--rate=44100", "--channels=2", "--format=s16le", "--latency-msec=20" })
            psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = server;
        return new Recorder(Process.Start(psi)!);
    }

    /// <summary>
    /// A running recording. Its samples are read as the recorder hands them over (a recorder that
    /// is stopped keeps nothing back). Under load the recorder may connect late, so a recording is
    /// lined up by its content, not by when it was started.
    /// </summary>
    public sealed class Recorder : IDisposable
    {
        readonly Process recorder;
        readonly MemoryStream data = new();
        readonly Task reading;

        public Recorder(Process recorder)
        {
            this.recorder = recorder;
            recorder.ErrorDataReceived += (_, _) => { };
            recorder.BeginErrorReadLine();
            reading = Task.Run(async () =>
            {
                var buffer = new byte[16384];
                var from = recorder.StandardOutput.BaseStream;
                int n;
                while ((n = await from.ReadAsync(buffer)) > 0)
                {
                    lock (data) data.Write(buffer, 0, n);
                    Interlocked.Add(ref received, n);
                }
            });
        }

        /// <summary>
        /// Waits until the recorder hands over its first samples (a sink's monitor streams even its
        /// silence), so that what is played next is recorded from its start; false if none came in time.
        /// </summary>
        public bool WaitStarted(TimeSpan most)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Interlocked.Read(ref received) == 0)
            {
                if (clock.Elapsed > most || recorder.HasExited) return false;
                Thread.Sleep(10);
            }
            return true;
        }

        long received;

        /// <summary>Stops recording and gives what was recorded.</summary>
        public Recording Stop()
        {
            try { if (!recorder.HasExited) recorder.Kill(); } catch (InvalidOperationException) { }
            recorder.WaitForExit(5000);
            try { reading.Wait(5000); } catch (AggregateException) { }
            byte[] bytes;
            lock (data) bytes = data.ToArray();
            int frames = bytes.Length / 4;
            var mono = new float[frames];
            for (int i = 0; i < frames; i++)
                mono[i] = (BitConverter.ToInt16(bytes, 4 * i) + BitConverter.ToInt16(bytes, 4 * i + 2)) / 65536f;
            return new Recording(mono, 44100);
        }

        public void Dispose()
        {
            try { if (!recorder.HasExited) recorder.Kill(); } catch (InvalidOperationException) { }
            recorder.Dispose();
        }
    }

    static (int code, string output) Run(string server, params string[] args)
    {
        var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = server;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch (InvalidOperationException) { } return (-1, "pactl did not answer"); }
        return (p.ExitCode, output.Result + error.Result);
    }

    public void Dispose()
    {
        if (own != null)
        {
            try { if (!own.HasExited) { own.Kill(); own.WaitForExit(2000); } } catch (InvalidOperationException) { }
            own.Dispose();
        }
        if (folder != null) { try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }
}

/// <summary>A recording: mono (the channels averaged), samples in -1..1.</summary>
public sealed class Recording
{
    public readonly float[] samples;
    public readonly int rate;

    public Recording(float[] samples, int rate) { this.samples = samples; this.rate = rate; }

    public double seconds => samples.Length / (double)rate;

    ReadOnlySpan<float> Window(double from, double to)
    {
        int a = Math.Clamp((int)(from * rate), 0, samples.Length), z = Math.Clamp((int)(to * rate), 0, samples.Length);
        return samples.AsSpan(a, Math.Max(0, z - a));
    }

    public double Rms(double from, double to)
    {
        var w = Window(from, to);
        double sum = 0;
        foreach (float x in w) sum += (double)x * x;
        return w.Length == 0 ? 0 : Math.Sqrt(sum / w.Length);
    }

    public float Peak(double from, double to)
    {
        float p = 0f;
        foreach (float x in Window(from, to)) p = Math.Max(p, MathF.Abs(x));
        return p;
    }

    public float Peak() => Peak(0, seconds);

    /// <summary>The longest stretch inside the span whose level over 20 ms windows stays under the threshold: its start and length in seconds.</summary>
    public (double start, double length) LongestQuiet(double from, double to, double threshold)
    {
        double bestStart = from, best = 0, runStart = -1;
        for (double t = Math.Max(0, from); t + 0.02 <= Math.Min(to, seconds) + 1e-9; t += 0.02)
        {
            if (Rms(t, t + 0.02) < threshold)
            {
                if (runStart < 0) runStart = t;
                if (t + 0.02 - runStart > best) { best = t + 0.02 - runStart; bestStart = runStart; }
            }
            else runStart = -1;
        }
        return (bestStart, best);
    }

    /// <summary>The time of the first sample whose size is over the threshold, or null.</summary>
    public double? FirstSampleAbove(float threshold)
    {
        for (int i = 0; i < samples.Length; i++)
            if (MathF.Abs(samples[i]) > threshold) return i / (double)rate;
        return null;
    }

    /// <summary>The first time the level over 50 ms windows rises above a threshold, or null.</summary>
    public double? FirstSound(double threshold)
    {
        for (double t = 0; t + 0.05 <= seconds; t += 0.05)
            if (Rms(t, t + 0.05) > threshold) return t;
        return null;
    }

    public static double Db(double level) => 20 * Math.Log10(Math.Max(level, 1e-9));
}
