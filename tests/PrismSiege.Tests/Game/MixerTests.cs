/*
 * Renders sounds through the limiter and the mixer into plain float arrays and judges the samples
 * by peak, RMS, largest step and gain. Most tests build their own mixer at one shared rate, add
 * generated tones, start them, and call Render block by block; time passes for the mix only
 * through those calls, so the block lengths set the timing. The later tests go up a level, to the
 * music recipe, the audio manager's volumes and pitches, and the WAV files of the sounds command.
 */
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tests;

/// <summary>The mix the player hears, rendered here without a device: limits, limiter, ramps, the loop's seam.</summary>
public sealed class MixerTests
{
    /// <summary>
    /// Samples per second for tones and mixers alike, so Rate / 10 mono samples are 100 ms.
    /// </summary>
    const int Rate = 44100;

    /// <summary>
    /// The sine starts at phase zero, so it begins without a step. Its peak is about the level and
    /// its RMS about 0.707 of it, which the expected values below rely on. A tone of whole cycles,
    /// such as 220 Hz for one second, also joins its own start smoothly when looped.
    /// </summary>
    static float[] Tone(float seconds, float frequency, float level)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = level * MathF.Sin(2f * MathF.PI * frequency * i / Rate);
        return s;
    }

    /// <summary>
    /// An empty span gives 0. A NaN sample carries through Math.Max, so a check of the form peak
    /// &lt;= limit fails on it.
    /// </summary>
    static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float x in s) p = Math.Max(p, MathF.Abs(x));
        return p;
    }

    static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += (double)x * x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>The largest step from one sample to the next: a click is a step far above the sound's own.</summary>
    static float LargestStep(ReadOnlySpan<float> s)
    {
        float m = 0f;
        for (int i = 1; i < s.Length; i++) m = Math.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }

    /// <summary>
    /// Inputs that all pass the 0.84 ceiling in different ways. The random seed is fixed, so a
    /// failure repeats with the same samples.
    /// </summary>
    public static TheoryData<string, float[]> Piles()
    {
        var rnd = new Random(5);
        var noise = new float[Rate];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rnd.NextDouble() * 6 - 3);
        var square = new float[Rate / 2];
        // The sign flips every 50 samples, a 441 Hz square whose first edge comes with no rise
        // before it.
        for (int i = 0; i < square.Length; i++) square[i] = (i / 50) % 2 == 0 ? 2.5f : -2.5f;
        var impulse = new float[4000];
        // Two opposite peaks side by side in silence: the gain has to be down before the first one
        // arrives.
        impulse[1000] = 8f;
        impulse[1001] = -8f;
        var swell = new float[Rate];
        // The amplitude grows evenly from 0 to 3, so it reaches 0.84 at about sample 12348, and
        // the limiter passes from idle to working within one input.
        for (int i = 0; i < swell.Length; i++) swell[i] = 3f * i / swell.Length * MathF.Sin(i * 0.07f);
        return new TheoryData<string, float[]> { { "loud noise", noise }, { "square far over", square }, { "single spike", impulse }, { "swell", swell } };
    }

    [Theory]
    [MemberData(nameof(Piles))]
    public void TheLimiterLetsNoSampleAboveItsCeilingWithoutAJump(string name, float[] input)
    {
        var limiter = new Limiter(Rate, 0.84f);
        // Process works in place; the copy keeps the input for the comparison below.
        var s = (float[])input.Clone();
        limiter.Process(s);
        Assert.True(Peak(s) <= 0.84f, name + ": peak " + Peak(s));
        // The gain came down ahead of the peak: the output is the input delayed and scaled by a
        // gain that moves smoothly, never a waveform flattened at the ceiling.
        int d = limiter.latency;
        // NaN stands for no gain measured yet, so the first measured sample has nothing to be
        // compared with.
        float last = float.NaN;
        for (int i = d; i < s.Length; i++)
        {
            float x = input[i - d];
            // Dividing by a sample near zero would turn rounding into a false jump. Skipped
            // samples leave the last gain as it was.
            if (MathF.Abs(x) < 1e-3f) continue;
            float gain = s[i] / x;
            Assert.True(gain is > 0f and <= 1.0001f, name + ": gain " + gain + " at " + i);
            // Plain clipping would fail here: a sample of 0.5 passes at gain 1, while a neighbour
            // of 3 cut to 0.84 has gain 0.28.
            Assert.True(float.IsNaN(last) || MathF.Abs(gain - last) < 0.05f, name + ": the gain jumps from " + last + " to " + gain + " at " + i);
            last = gain;
        }
    }

    [Fact]
    public void TheLimiterLeavesAQuietSoundAloneButForItsDelay()
    {
        var limiter = new Limiter(Rate, 0.84f);
        var input = Tone(0.2f, 440f, 0.6f);
        var s = (float[])input.Clone();
        limiter.Process(s);
        int d = limiter.latency;
        for (int i = d; i < s.Length; i++) Assert.Equal(input[i - d], s[i], 5);
        Assert.Equal(1f, limiter.currentGain, 5);
    }

    /// <summary>
    /// Twenty sounds in ten groups, each started three times a frame, make 60 starts every 10 ms on
    /// top of the music.
    /// </summary>
    [Fact]
    public void TheBusiestMomentStaysUnderTheCeilingAndTheVoiceLimits()
    {
        var mixer = new Mixer(Rate);
        var handles = new List<int>();
        for (int g = 0; g < 10; g++)
            for (int v = 0; v < 2; v++) handles.Add(mixer.Add(Tone(0.5f, 200f + 90 * g + 7 * v, 0.7f), Rate, g));
        int music = mixer.Add(Tone(2f, 110f, 0.4f), Rate);
        mixer.StartMusic(music, 1f);

        // 441 frames of two channels, 10 ms in all.
        var output = new float[Rate / 100 * 2];
        float peak = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            // Every sound, each several times, every 10 ms: far more than a player could cause.
            foreach (int h in handles)
                for (int k = 0; k < 3; k++) mixer.Play(h, 1f, 1f + 0.01f * k);
            // Counted before the render, so the limit must hold as soon as Play returns.
            Assert.True(mixer.soundingVoices <= Mixer.maxVoices, "voices: " + mixer.soundingVoices);
            mixer.Render(output, 2);
            peak = Math.Max(peak, Peak(output));
        }
        Assert.True(peak <= Mixer.ceiling, "peak " + peak);
        // Without this a silent mixer would pass the ceiling check.
        Assert.True(peak > 0.5f, "the pile is heard");

        // One group alone never sounds more than its share of voices.
        var single = new Mixer(Rate);
        int zap = single.Add(Tone(0.5f, 900f, 0.5f), Rate, group: 0);
        int zap2 = single.Add(Tone(0.5f, 950f, 0.5f), Rate, group: 0);
        var block = new float[Rate / 50];
        // Ten starts 20 ms apart take 200 ms, less than the half-second tones last, so voices go
        // because of the limit and not because they ended. Alternating two sounds shows that the
        // group is counted, not the single sound.
        for (int i = 0; i < 10; i++)
        {
            single.Play(i % 2 == 0 ? zap : zap2, 1f, 1f + 0.02f * i);
            single.Render(block, 1);
        }
        Assert.Equal(Mixer.voicesPerGroup, single.soundingVoices);
    }

    [Fact]
    public void TheSameSoundStartedTwiceAtOnceIsOneSound()
    {
        float[] Played(int times)
        {
            var mixer = new Mixer(Rate);
            int h = mixer.Add(Tone(0.1f, 500f, 0.5f), Rate, 0);
            for (int i = 0; i < times; i++) mixer.Play(h, 1f, 1f);
            var s = new float[Rate / 10];
            mixer.Render(s, 1);
            return s;
        }
        // Twelve voices added together would be pushed up to the limiter's ceiling; an equal peak
        // shows that the repeats added nothing.
        Assert.Equal(Peak(Played(1)), Peak(Played(12)), 4);
    }

    [Fact]
    public void PauseHoldsEverythingWithoutAClickAndGoesOnWhereItWas()
    {
        var mixer = new Mixer(Rate);
        int music = mixer.Add(Tone(1f, 220f, 0.5f), Rate);
        mixer.StartMusic(music, 1f);
        var before = new float[Rate / 5];
        mixer.Render(before, 1);
        // The first 50 ms are left out, so only the steady tone sets the measure: 220 Hz at level
        // 0.5 steps by at most about 0.0157.
        float ownStep = LargestStep(before.AsSpan(Rate / 20));

        mixer.SetPaused(true);
        var fading = new float[Rate / 5];
        mixer.Render(fading, 1);
        // The fade has to be over within 20 ms, the part skipped here.
        Assert.True(Rms(fading.AsSpan(Rate / 50)) < 1e-6, "silent once paused");
        Assert.True(LargestStep(fading) <= ownStep * 1.05f, "the pause fades out rather than cutting");
        Assert.False(mixer.musicPlaying);

        mixer.SetPaused(false);
        var after = new float[Rate / 5];
        mixer.Render(after, 1);
        Assert.True(LargestStep(after) <= ownStep * 1.05f, "resuming fades in");
        Assert.InRange(Rms(after.AsSpan(Rate / 20)), Rms(before.AsSpan(Rate / 20)) * 0.95, Rms(before.AsSpan(Rate / 20)) * 1.05);
        Assert.True(mixer.musicPlaying);

        // Held music (the music switch) is silent while the effects go on.
        int beep = mixer.Add(Tone(0.3f, 1000f, 0.5f), Rate, 0);
        mixer.SetMusicHeld(true);
        // These 100 ms let the held music fade away before the beep is measured.
        mixer.Render(new float[Rate / 10], 1);
        mixer.Play(beep, 1f, 1f);
        var beepOnly = new float[Rate / 10];
        mixer.Render(beepOnly, 1);
        // The beep alone peaks at 0.5; music still sounding under it would lift the peak past
        // 0.51.
        Assert.InRange(Peak(beepOnly), 0.45f, 0.51f);
    }

    [Fact]
    public void VolumesScaleTheirOwnPartOfTheMixAtOnce()
    {
        var mixer = new Mixer(Rate);
        int music = mixer.Add(Tone(1f, 220f, 0.5f), Rate);
        int beep = mixer.Add(Tone(1f, 1000f, 0.5f), Rate, 0);
        mixer.StartMusic(music, 1f);
        // The mixer takes gains as they are, effects first and music second: 0.5 times 0.25 gives
        // a peak of 0.125, and times 0.707 the RMS expected below. The first 100 ms are skipped
        // while the gain settles.
        mixer.SetVolumes(1f, 0.25f);
        var s = new float[Rate / 5];
        mixer.Render(s, 1);
        Assert.InRange(Rms(s.AsSpan(Rate / 10)), 0.125 * 0.707 * 0.97, 0.125 * 0.707 * 1.03);

        mixer.SetVolumes(0f, 0f);
        mixer.Play(beep, 1f, 1f);
        mixer.Render(s, 1);
        Assert.True(Rms(s.AsSpan(Rate / 10)) < 1e-6, "both at zero: silence");

        // A slider's position is squared into gain, so its middle sounds about half as loud.
        var audio = new AudioManager(new MixerBackend(mixer));
        // A position above 1 is held at 1, and 0.5 squared gives the gain of 0.25.
        audio.SetVolumes(0.5f, 1.5f);
        Assert.Equal(0.5f, audio.sfxVolume);
        Assert.Equal(1f, audio.musicVolume);
        Assert.Equal(0.25f, AudioManager.GainOf(audio.sfxVolume));
    }

    [Fact]
    public void TheGamesMusicLoopsWithoutASeam()
    {
        var loop = SoundSynth.Render(GameSounds.MusicRecipe());
        var mixer = new Mixer(Rate);
        mixer.StartMusic(mixer.Add(loop, Rate), 1f);
        // Render past the end of the loop, then compare the steps around the join with the loop's own.
        var s = new float[loop.Length + Rate / 2];
        mixer.Render(s, 1);
        // Leaves out 100 ms at each end of the loop, so neither the start of the music nor the
        // join itself can raise the measure.
        float own = LargestStep(s.AsSpan(Rate / 10, loop.Length - Rate / 5));
        float join = LargestStep(s.AsSpan(loop.Length - 200, 400));
        Assert.True(join <= own, $"step at the join {join} against the loop's largest {own}");
        // Silence around the join would have no steps and pass the check above, so the sound must
        // also be there.
        Assert.True(Rms(s.AsSpan(loop.Length - 2000, 4000)) > 0.01, "the music goes on across the join");
    }

    [Fact]
    public void AClimbingComboRaisesTheShotsPitchToAnOctave()
    {
        // Index i holds the pitch of combo i + 1.
        var pitches = Enumerable.Range(1, 20).Select(GameController.ComboPitch).ToArray();
        for (int i = 1; i < pitches.Length; i++) Assert.True(pitches[i] >= pitches[i - 1]);
        Assert.Equal(1f, pitches[0]);
        Assert.Equal(2f, pitches[10], 3); // combo 11
        // Combo 20 is still at 2, so the climb stops at the octave.
        Assert.Equal(2f, pitches[^1], 3);
        Assert.True(pitches.Distinct().Count() >= 5, "the climb is heard in steps");

        // The manager passes the pitch to the device on top of the group's own small variation.
        var backend = new RecordingAudioBackend();
        var audio = new AudioManager(backend);
        audio.RegisterGroup("zap", new SoundRecipe(new SoundLayer { length = 0.02f }) { pitchVariation = 0.01f });
        // The registered sound has to be ready before it is played, or the backend might record no
        // play.
        audio.WaitForSounds();
        audio.PlaySfx("zap", pitches[10]);
        // A pitch of 2 varied by one percent lies between 1.98 and 2.02; the bounds leave a little
        // room.
        Assert.InRange(Assert.Single(backend.plays).pitch, 1.97f, 2.03f);
    }

    [Fact]
    public void TheSoundsCommandWritesEveryEffectAndTheLoopAsWavFiles()
    {
        var dir = Directory.CreateTempSubdirectory("prism-siege-sounds-");
        try
        {
            var cl = PrismSiege.CommandLine.Parse(new[] { "sounds", "--export", dir.FullName });
            var text = new StringWriter();
            Assert.Equal(0, PrismSiege.SoundsCommand.Run(cl, text));
            int variants = GameSounds.Effects().Sum(e => e.variants.Length);
            var files = Directory.GetFiles(dir.FullName, "*.wav");
            // One file for each variant of each effect and two more, the music loop among them.
            Assert.Equal(variants + 2, files.Length);
            foreach (var f in files)
            {
                var b = File.ReadAllBytes(f);
                Assert.True(b.Length > 44 + 200, f + " holds sound");
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
                Assert.Equal(b.Length - 44, BitConverter.ToInt32(b, 40)); // the data chunk's size is right
                // Byte 24 of the WAV header holds the sample rate.
                Assert.Equal(44100, BitConverter.ToInt32(b, 24));
            }
            Assert.Contains(files, f => Path.GetFileName(f) == "music-loop.wav");
            Assert.Contains(files, f => Path.GetFileName(f) == "player-shot-1.wav");

            // Without a folder the line is refused, naming what it needs.
            var e = Assert.Throws<PrismSiege.CommandLineException>(() => PrismSiege.CommandLine.Parse(new[] { "sounds" }));
            Assert.Equal("sounds needs --export DIR.", e.Message);
        }
        finally
        {
            // A folder that can't be deleted must not replace the test's own result.
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
