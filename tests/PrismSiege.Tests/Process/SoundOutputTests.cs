using System.Diagnostics;
using System.Globalization;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

/// <summary>
/// What a player hears, from a recording of the real output: the executable plays in a window on
/// a virtual screen into a null sink of a PulseAudio server while the sink's monitor is recorded.
/// A hidden test script drives each run (start a level, hit, miss, skills, an ad, the background)
/// and prints when each step happened, so the recording can be lined up with it. The tests only
/// start programs of their own, so they run beside the rest.
/// </summary>
[Collection(nameof(SoundOutputTests))]
public sealed class SoundOutputTests
{
    const double Silent = 1e-3;        // -60 dBFS
    const double Heard = 0.01;         // -40 dBFS
    const float BelowFullScale = 0.891f; // -1 dBFS
    const int RaylibRate = PrismSiege.Desktop.RaylibAudioBackend.streamRate;
    readonly ITestOutputHelper output;

    public SoundOutputTests(ITestOutputHelper output) => this.output = output;

    sealed record Run(Recording sound, Dictionary<string, double> at, double started, string log, string summary, string? fault);

    /// <param name="options">More of the player's options, as JSON members ("muteInBackground":0).</param>
    sealed record Scenario(string script, bool sound, bool music, string options = "");

    static readonly Scenario musicOnly = new(
        "3:level,4.2:hit,4.5:miss,4.8:slow,5.1:clear,5.6:ad-open,6.6:ad-close,7.4:background,8.4:foreground,9.2:quit", false, true);
    static readonly Scenario effectsOnly = new(
        "0.3:mark,3:level,4.5:hit,5:miss,5.5:slow,6:disable,6.5:leak,7:clear,7.5:storm,8.8:quit", true, false);
    static readonly Scenario loudInBackground = new("2.5:background,4:foreground,4.8:quit", false, true, ",\"muteInBackground\":0");
    static readonly Scenario neither = new("1:level,2.5:hit,2.8:miss,3.1:slow,3.4:clear,3.8:storm,4.6:quit", false, false);

    static readonly object gate = new();
    static Dictionary<Scenario, Task<Run>>? runs;

    /// <summary>
    /// The recording of a scenario. The three games play at once, each into its own sink, so the
    /// suite waits for the longest of them rather than for all three in turn.
    /// </summary>
    Run Get(Scenario scenario)
    {
        var server = SoundServer.Get(out string why);
        string? xvfbRun = Tools.FindOnPath("xvfb-run");
        if (server == null || xvfbRun == null || Tools.FindOnPath("xauth") == null)
        {
            string reason = "Skipped the sound output test: " + (server == null ? why : "xvfb-run and xauth are needed (install xvfb and xauth, or run .ci/run)") + ".";
            output.WriteLine(reason);
            Console.WriteLine(reason);
            Skip.If(true, reason);
        }
        lock (gate)
        {
            runs ??= new[] { musicOnly, effectsOnly, neither, loudInBackground }.ToDictionary(sc => sc, sc => Task.Run(() => Play(server!, xvfbRun!, sc)));
        }
        var run = runs[scenario].GetAwaiter().GetResult();
        output.WriteLine(run.log);
        output.WriteLine(run.summary);
        Assert.True(run.fault == null, run.fault + "\n" + run.log);
        foreach (var step in scenario.script.Split(','))
        {
            string name = step[(step.IndexOf(':') + 1)..];
            Assert.True(run.at.ContainsKey(name), "the script's step " + name + " was done\n" + run.log);
        }
        return run;
    }

    /// <summary>Plays the script with the given switches; times are seconds into the recording.</summary>
    static Run Play(SoundServer server, string xvfbRun, Scenario scenario)
    {
        var (script, sound, music, more) = scenario;
        int soundVolume = 100, musicVolume = 100;
        string exe = Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll");
        var dir = Directory.CreateTempSubdirectory("prism-siege-sound-");
        string sink = server.NewSink();
        try
        {
            string data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(data);
            // Past the tutorials, with skills to spend; the switches as asked.
            File.WriteAllText(Path.Combine(data, "prefs.json"),
                "{\"version\":1,\"ints\":{\"poziom\":10,\"spowolnienie\":5,\"czystka\":5,\"wylaczenie\":5,\"dd\":" + DateTime.Now.Day
                + ",\"dzwieki\":" + (sound ? 1 : 0) + ",\"muza\":" + (music ? 1 : 0) + "},\"strings\":{}}");
            File.WriteAllText(Path.Combine(data, "options.json"),
                "{\"version\":1,\"ints\":{\"soundVolume\":" + soundVolume + ",\"musicVolume\":" + musicVolume + more + "},\"strings\":{}}");

            using var recorder = server.Record(sink);
            // The recorder is streaming before the game starts: under load it connects late, and a
            // silent run would otherwise be recorded only in part.
            if (!recorder.WaitStarted(TimeSpan.FromSeconds(20))) throw new InvalidOperationException("The recorder handed over no samples in 20 s.");

            var psi = new ProcessStartInfo(xvfbRun)
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir.FullName,
            };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Tools.DotnetHost(), exe, "--data-dir", data, "--seed", "7",
                         "--window", "540x960", "--test-script", script })
                psi.ArgumentList.Add(a);
            server.Route(psi, sink);
            long launched = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            using var game = Process.Start(psi)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            bool exited = game.WaitForExit(60_000);
            if (!exited) { try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } game.WaitForExit(5000); }
            Thread.Sleep(300); // the tail of the output reaches the recording
            var rec = recorder.Stop();

            string log = "--- stdout ---\n" + (stdout.Wait(5000) ? stdout.Result : "") + "\n--- stderr ---\n" + (stderr.Wait(5000) ? stderr.Result : "");
            string? fault = !exited || game.ExitCode != 0 ? "the game quits by its script with code 0"
                : log.Contains("No audio device") ? "the game found the sound server" : null;

            // The game reports, by the output's own frame count, each step and the first sample it
            // made over -60 dBFS; the same sample found in the recording lines the two up. (The
            // recorder's start says little: under load it connects late.) The launch is placed by
            // the wall clock of the first step after the output started.
            var frames = new Dictionary<string, (long ms, long frame)>();
            foreach (var line in log.Split('\n'))
            {
                var words = line.Trim().Split(' ');
                if (words.Length >= 6 && words[0] == "test-script:" && words[2] == "at" && long.TryParse(words[3], out long ms)
                    && long.TryParse(words[5], out long frame))
                    frames[words[1]] = (ms, frame);
            }
            double lead = 0;
            if (frames.TryGetValue("first-sound", out var first) && first.frame >= 0)
            {
                double? heard = rec.FirstSampleAbove(0.5e-3f);
                if (heard == null) fault ??= "the game made a sound but the recording has none";
                else lead = heard.Value - first.frame / (double)RaylibRate;
            }
            var at = new Dictionary<string, double>();
            double launchedAt = double.NaN;
            foreach (var (name, (ms, frame)) in frames.OrderBy(f => f.Value.ms))
            {
                at[name] = lead + Math.Max(0, frame) / (double)RaylibRate;
                if (frame > 0 && double.IsNaN(launchedAt)) launchedAt = at[name] - (ms - launched) / 1000.0;
            }
            string summary = ($"recorded {rec.seconds:0.00} s, peak {Recording.Db(rec.Peak()):0.0} dBFS; steps: "
                + string.Join(", ", at.Select(p => p.Key + " " + p.Value.ToString("0.00", CultureInfo.InvariantCulture))));
            return new Run(rec, at, launchedAt, log, summary, fault);
        }
        finally
        {
            server.DropSink(sink);
            try { dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    void QuietThenBack(Run r, string from, string to, string what)
    {
        double a = r.at[from], z = r.at[to];
        var (start, length) = r.sound.LongestQuiet(a - 0.3, z + 0.6, Silent);
        output.WriteLine($"{what}: quiet from {start:0.00} s for {length:0.00} s (asked {a:0.00} to {z:0.00} s)");
        Assert.True(length >= z - a - 0.3, $"silent {what}: the longest quiet near {a:0.00}..{z:0.00} s lasts {length:0.00} s");
        double end = start + length;
        Assert.True(r.sound.Rms(end + 0.05, end + 0.5) > Heard, $"the music comes back after being silent {what}: " + Level(r, end + 0.05, end + 0.5));
    }

    string Level(Run r, double from, double to) =>
        $"{Recording.Db(r.sound.Rms(from, to)):0.0} dBFS RMS from {from:0.00} to {to:0.00} s";

    [SkippableFact]
    public void MusicPlaysFromTheStartThroughALevelAndStopsUnderAnAdAndInTheBackground()
    {
        // Sound off, music on: the effects of the level must not be heard over the music.
        var r = Get(musicOnly);
        var s = r.sound;

        double? first = s.FirstSound(Heard);
        // About 2 s from the launch on an idle machine; a busy one (three games at once here, beside
        // the rest of the suite) takes longer to open the window.
        output.WriteLine($"music first heard {first - r.started:0.00} s after the launch");
        Assert.True(first != null && first - r.started < 8.0, "music within a few seconds of the start, first heard at " + (first - r.started) + " s");
        Assert.True(s.Rms(first!.Value + 0.2, r.at["level"]) > Heard, "music in the start-up and the menu: " + Level(r, first.Value + 0.2, r.at["level"]));
        Assert.True(s.Rms(r.at["level"] + 0.1, r.at["ad-open"]) > Heard, "music goes on in the level: " + Level(r, r.at["level"] + 0.1, r.at["ad-open"]));

        // With effects off, hits, misses and skills leave the level of the music alone.
        float musicPeak = s.Peak(first.Value, r.at["level"]);
        float eventsPeak = s.Peak(r.at["hit"], r.at["ad-open"]);
        Assert.True(eventsPeak <= musicPeak * 1.15f + 0.01f, $"no effect over the music: peak {eventsPeak} against the music's {musicPeak}");

        // Under the ad and in the background: silence about as long as each lasted, found near where
        // it was asked for (a busy machine can delay the output a little), and the music after it.
        QuietThenBack(r, "ad-open", "ad-close", "under the ad");
        QuietThenBack(r, "background", "foreground", "in the background");
        Assert.True(s.Peak() < BelowFullScale, "peak " + Recording.Db(s.Peak()) + " dBFS");
    }

    [SkippableFact]
    public void EachEventOfALevelIsHeardAndTheBusiestMixStaysBelowFullScale()
    {
        // Music off: the menu is silent, and each effect stands out against silence.
        string[] events = { "hit", "miss", "slow", "disable", "leak", "clear" };
        var r = Get(effectsOnly);
        var s = r.sound;

        Assert.True(s.Rms(r.at["mark"] + 0.3, r.at["level"]) < Silent, "no music with the music switch off: " + Level(r, r.at["mark"] + 0.3, r.at["level"]));
        foreach (var e in events)
        {
            float peak = s.Peak(r.at[e] - 0.05, r.at[e] + 0.45);
            output.WriteLine($"{e}: peak {Recording.Db(peak):0.0} dBFS");
            Assert.True(peak > 0.05f, e + " is heard: peak " + Recording.Db(peak) + " dBFS");
        }
        // Every effect at once, again and again for a second: the limiter holds the mix under -1 dBFS.
        float storm = s.Peak(r.at["storm"], r.at["quit"]);
        Assert.True(storm > 0.3f, "the storm is heard: " + Recording.Db(storm));
        Assert.True(s.Peak() < BelowFullScale, "peak " + Recording.Db(s.Peak()) + " dBFS");
    }

    /// <summary>
    /// The quit fades the music out as a pause does. Cut in one sample, the wave would jump from
    /// where it stood to zero: a step far larger than any the music makes from one sample to the
    /// next. Faded, the last steps are a fraction of the music's own.
    /// </summary>
    [SkippableFact]
    public void QuittingFadesTheMusicOutWithoutAClick()
    {
        var r = Get(musicOnly);
        var x = r.sound.samples;
        int rate = r.sound.rate;
        int from = (int)(Math.Max(0, r.at["quit"] - 0.2) * rate);
        int last = -1;
        for (int i = x.Length - 1; i >= from; i--)
            if (Math.Abs(x[i]) > 1e-3f) { last = i; break; }
        Assert.True(last > from + rate / 10, "the music was heard up to the quit");
        float Steepest(int a, int z)
        {
            float most = 0f;
            for (int i = Math.Max(1, a); i < Math.Min(x.Length, z); i++) most = Math.Max(most, Math.Abs(x[i] - x[i - 1]));
            return most;
        }
        float own = Steepest(last - rate / 4, last - rate / 50);
        float atEnd = Steepest(last - rate / 200, last + rate / 200);
        double rms = r.sound.Rms((last - rate / 4) / (double)rate, (last - rate / 50) / (double)rate);
        output.WriteLine($"music before the quit {Recording.Db(rms):0.0} dBFS RMS; steepest step {own:0.0000} in the music, {atEnd:0.0000} where it ends");
        Assert.True(rms > Heard, "music before the quit: " + Recording.Db(rms));
        Assert.True(atEnd <= own * 0.5f, $"the music ends in a fade, not a cut: a step of {atEnd:0.0000} where the music's own steepest is {own:0.0000}");
    }

    /// <summary>The mix of a level's effects has no offset: every wave in it is balanced about zero.</summary>
    [SkippableFact]
    public void TheMixOfALevelHasNoOffset()
    {
        var r = Get(effectsOnly);
        var s = r.sound;
        int a = (int)(r.at["hit"] * s.rate), z = Math.Min(s.samples.Length, (int)(r.at["quit"] * s.rate));
        double sum = 0, energy = 0;
        for (int i = a; i < z; i++) { sum += s.samples[i]; energy += (double)s.samples[i] * s.samples[i]; }
        double mean = sum / (z - a), rms = Math.Sqrt(energy / (z - a));
        output.WriteLine($"mix from the first hit to the quit: offset {mean:0.00000}, RMS {Recording.Db(rms):0.0} dBFS");
        Assert.True(rms > Silent, "the effects are heard");
        Assert.True(Math.Abs(mean) < 0.004, "offset " + mean.ToString("0.00000"));
    }

    [SkippableFact]
    public void WithBothSwitchesOffTheGameIsSilent()
    {
        var r = Get(neither);
        Assert.True(r.sound.seconds > 3, "something was recorded");
        Assert.True(r.sound.Peak() < Silent, "silence: peak " + Recording.Db(r.sound.Peak()) + " dBFS");
    }

    [SkippableFact]
    public void WithoutASoundDeviceTheGameSaysOnceThatItRunsSilently()
    {
        string? xvfbRun = Tools.FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null || Tools.FindOnPath("xauth") == null, "Skipped: xvfb-run and xauth are needed (install xvfb and xauth, or run .ci/run).");
        Skip.If(Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(),
            "Skipped: this machine has a sound card, so a start without a device cannot be tried.");
        var dir = Directory.CreateTempSubdirectory("prism-siege-nosound-");
        try
        {
            var psi = new ProcessStartInfo(xvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Tools.DotnetHost(), Path.Combine(AppContext.BaseDirectory, "PrismSiege.dll"),
                         "--data-dir", Path.Combine(dir.FullName, "data"), "--test-script", "1:quit" })
                psi.ArgumentList.Add(a);
            // No sound server to be found, and none to be started for this process.
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir.FullName, "no-server");
            psi.Environment["PULSE_NO_AUTOSPAWN"] = "1";
            psi.Environment["XDG_RUNTIME_DIR"] = dir.FullName;
            psi.Environment.Remove("PULSE_SINK");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the game quits by its script");
            string log = stdout.Result + stderr.Result;
            output.WriteLine(log);
            Assert.Equal(0, p.ExitCode);
            var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Single(lines, l => l.Contains("runs silently"));
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib") || l.Contains("AUDIO:") || l.Contains("cannot find card"));
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [SkippableFact]
    public void WithQuietInTheBackgroundTurnedOffTheMusicGoesOnThere()
    {
        var r = Get(loudInBackground);
        Assert.True(r.sound.Rms(r.at["background"] + 0.15, r.at["foreground"]) > Heard,
            "music in the background when the option says so: " + Level(r, r.at["background"] + 0.15, r.at["foreground"]));
        var (_, quiet) = r.sound.LongestQuiet(r.at["background"], r.at["foreground"], Silent);
        Assert.True(quiet < 0.1, "no gap in the music: a quiet of " + quiet + " s");
    }
}
