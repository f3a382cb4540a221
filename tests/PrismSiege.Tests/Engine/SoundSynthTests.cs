/*
 * Renders effect and music recipes to float samples and judges them by measurement instead of by
 * stored waveforms. Pitch counts zero crossings, Energy sums squares over a range of sample
 * indices, and Brightness compares the steps between neighbouring samples with the signal itself.
 * Ranges are fractions of the sample rate, so rate / 10 is the sample at 100 ms. xUnit builds a
 * new instance for each test, so the constructor empties the shared log before the tests that
 * assert on its entries.
 */
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tests;

public sealed class SoundSynthTests
{
    /// <summary>
    /// Must equal the rate the renderer uses when a recipe leaves sampleRate alone, since expected
    /// lengths and pitches are computed from it.
    /// </summary>
    const int rate = 44100;

    public SoundSynthTests()
    {
        Log.console = false;
        Log.Clear();
    }

    /// <summary>Rising zero crossings per second of a stretch: the pitch of a plain tone.</summary>
    static float Pitch(float[] s, int from, int to)
    {
        int crossings = 0;
        // One upward crossing is one cycle. A 440 Hz tone over 35280 samples (0.8 s) has about
        // 352, and 352 * 44100 / 35280 = 440. One miscounted crossing shifts the result by rate /
        // (to - from), which is 20 Hz for a 50 ms stretch.
        for (int i = from + 1; i < to; i++) if (s[i - 1] < 0f && s[i] >= 0f) crossings++;
        return crossings * rate / (float)(to - from);
    }

    static double Energy(float[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * (double)s[i];
        return sum;
    }

    /// <summary>How much of the sound is fast wiggle: the energy of its differences against its own.</summary>
    static double Brightness(float[] s)
    {
        // For a sine this ratio is close to (2 pi f / rate) squared: about 0.004 at 440 Hz, and
        // four times that an octave higher. Loudness cancels out, so sounds normalised differently
        // can be compared. Pure silence gives 0 / 0, a NaN that fails the comparisons made with
        // it.
        double diff = 0;
        for (int i = 1; i < s.Length; i++) diff += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
        return diff / Energy(s, 0, s.Length);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 440f)]
    [InlineData(Waveform.Triangle, 440f)]
    [InlineData(Waveform.Saw, 440f)]
    [InlineData(Waveform.Noise, 8000f)]
    public void EveryWaveIsNormalisedAndStartsAndEndsInSilence(Waveform wave, float frequency)
    {
        // The envelope has no attack, decay or release, so the fades checked below have to come
        // from the renderer itself.
        var recipe = new SoundRecipe(new SoundLayer
        {
            wave = wave, frequency = frequency, length = 0.3f, envelope = new Envelope(0f, 0f, 1f, 0f),
        }) { volume = 0.6f };
        float[] s = SoundSynth.Render(recipe);

        // 0.3 s is 13230 samples; up to 20 ms more is accepted.
        Assert.InRange(s.Length, (int)(0.3f * rate), (int)(0.32f * rate));
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        // The peak equals the recipe's volume whatever the waveform, to three decimals.
        Assert.Equal(0.6f, s.Max(MathF.Abs), 3);
        // Even a tone switched hard on and off fades in and out instead of clicking.
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // Sample 20 is 0.45 ms in. A square wave without a fade would already stand at the full
        // 0.6 there.
        Assert.True(MathF.Abs(s[20]) < 0.6f, "no fade-in");
        // The middle third holds a third of the samples, so this asks for a mean square above
        // 0.03. A 0.6 triangle wave, the weakest of the plain tones together with the saw, has
        // 0.12.
        Assert.True(Energy(s, s.Length / 3, 2 * s.Length / 3) > 0.01 * s.Length, "too quiet");
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Triangle, 300f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Saw, 110f)]
    public void ATonePlaysAtItsPitch(Waveform wave, float frequency)
    {
        float[] s = SoundSynth.Render(new SoundRecipe(new SoundLayer
        {
            wave = wave, frequency = frequency, length = 1f, envelope = Envelope.Pad(0.01f, 0.01f),
        }));
        // The middle 0.8 s leaves out the fades. At 110 Hz the 2% tolerance is 2.2 Hz, while one
        // crossing over this stretch counts 1.25 Hz, so a single miscount still passes.
        Assert.InRange(Pitch(s, rate / 10, rate * 9 / 10), frequency * 0.98f, frequency * 1.02f);
    }

    [Fact]
    public void ASweepGlidesFromItsStartToItsEndPitch()
    {
        float[] s = SoundSynth.Render(new SoundRecipe(new SoundLayer
        {
            frequency = 2000f, endFrequency = 250f, length = 1f, envelope = Envelope.Pad(0.005f, 0.005f),
        }));
        // The glide covers three octaves in one second. In the first 50 ms it falls from 2000 to
        // about 1800 Hz, and in the last 50 ms from about 277 to 250 Hz, so each window reads an
        // average inside its bounds.
        float early = Pitch(s, 0, rate / 20);
        float late = Pitch(s, rate * 19 / 20, rate);
        Assert.InRange(early, 1700f, 2100f);
        Assert.InRange(late, 200f, 300f);
        // Exponential: halfway in time is halfway in octaves.
        Assert.InRange(Pitch(s, rate * 45 / 100, rate * 55 / 100), 620f, 800f);
    }

    [Fact]
    public void TheEnvelopeShapesTheLoudness()
    {
        // The release follows after length: 0.4 s plus 0.2 s makes 0.6 s, and the tail window
        // below is the last quarter of that release.
        float[] s = SoundSynth.Render(new SoundRecipe(new SoundLayer
        {
            frequency = 300f, length = 0.4f, envelope = new Envelope(0.1f, 0.1f, 0.25f, 0.2f),
        }));
        // The four windows are each 50 ms long, so their energies can be compared directly.
        double attack = Energy(s, 0, rate / 20);                       // 0..50 ms: rising
        double peak = Energy(s, rate * 9 / 100, rate * 14 / 100);       // around the top
        double sustain = Energy(s, rate * 25 / 100, rate * 30 / 100);   // held at a quarter
        double tail = Energy(s, rate * 55 / 100, rate * 60 / 100);      // released
        Assert.True(attack < peak && sustain < peak && tail < sustain, $"{attack} {peak} {sustain} {tail}");
        // The peak window takes in some of the attack and decay, which lifts the ratio above 1/16
        // = 0.0625; hence the loose upper bound.
        Assert.InRange(sustain / peak, 0.03, 0.2); // a quarter of the level is a sixteenth of the energy
    }

    [Fact]
    public void ALowPassTakesTheEdgeOffAndAHighPassTakesTheBody()
    {
        // A cutoff of 0 leaves that filter off, which makes Noise(0, 0) the reference for the
        // other two.
        SoundRecipe Noise(float low, float high) => new(new SoundLayer
        {
            wave = Waveform.Noise, frequency = rate, length = 0.5f, envelope = Envelope.Pad(0.01f, 0.01f),
            lowPass = low, highPass = high,
        });
        double plain = Brightness(SoundSynth.Render(Noise(0f, 0f)));
        double dull = Brightness(SoundSynth.Render(Noise(800f, 0f)));
        double thin = Brightness(SoundSynth.Render(Noise(0f, 6000f)));
        Assert.True(dull < plain * 0.2, $"low-pass: {dull} against {plain}");
        Assert.True(thin > plain * 1.2, $"high-pass: {thin} against {plain}");
    }

    [Fact]
    public void AnEchoRepeatsTheSoundQuieter()
    {
        var recipe = new SoundRecipe(new SoundLayer { frequency = 1000f, length = 0.02f, envelope = Envelope.Pluck(0.02f) })
        { echoDelay = 0.1f, echoFeedback = 0.5f, echoCount = 2 };
        // The echoes start at 0.1 s and 0.2 s. Each 40 ms window begins at an onset and has room
        // for the whole 20 ms pluck.
        float[] s = SoundSynth.Render(recipe);
        double first = Energy(s, 0, rate / 25);
        double echo = Energy(s, rate / 10, rate / 10 + rate / 25);
        double second = Energy(s, rate / 5, rate / 5 + rate / 25);
        // Stops 100 samples short of the first echo so that its onset is not counted as noise in
        // the gap.
        double between = Energy(s, rate / 20, rate / 10 - 100);
        Assert.InRange(echo / first, 0.2, 0.3);    // half the level: a quarter of the energy
        Assert.InRange(second / echo, 0.2, 0.3);
        Assert.True(between < first * 0.01);
    }

    [Fact]
    public void TheSameRecipeGivesTheSameSamplesAndLeavesTheGamesRandomAlone()
    {
        var recipe = new SoundRecipe(
            new SoundLayer { wave = Waveform.Noise, frequency = 5000f, length = 0.1f },
            new SoundLayer { wave = Waveform.Saw, frequency = 300f, length = 0.1f, vibratoRate = 6f, vibratoDepth = 1f });
        Rand.Seed(3);
        // The first value after the seed with nothing rendered in between. Seeding again and
        // drawing after two renders must give the same value; had the noise layer drawn from Rand,
        // the sequence would have moved on.
        float expected = Rand.value;
        Rand.Seed(3);
        float[] a = SoundSynth.Render(recipe);
        float[] b = SoundSynth.Render(recipe);
        Assert.Equal(expected, Rand.value);
        Assert.Equal(a, b);
    }

    /// <summary>
    /// The name of each case is used as the assertion message. "null layers" passes an array
    /// holding two nulls, while "null array" has no array at all; both must render, as must a
    /// recipe with no layers.
    /// </summary>
    public static IEnumerable<object[]> NonsenseRecipes() => new[]
    {
        new object[] { "nan everywhere", new SoundRecipe(new SoundLayer
        {
            frequency = float.NaN, endFrequency = float.PositiveInfinity, length = float.NaN, gain = float.PositiveInfinity,
            envelope = new Envelope(float.NaN, -1f, float.NaN, float.NegativeInfinity), lowPass = float.NaN, duty = float.NaN,
        }) { volume = float.NaN, echoDelay = float.NaN } },
        new object[] { "negative and huge", new SoundRecipe(new SoundLayer
        {
            frequency = -50f, endFrequency = 1e9f, length = 1e6f, start = -3f, vibratoRate = 1e6f, vibratoDepth = 1e6f,
        }) { volume = 50f, echoDelay = 1e5f, echoCount = 1000, echoFeedback = 10f, sampleRate = 0 } },
        new object[] { "no layers", new SoundRecipe() },
        new object[] { "null layers", new SoundRecipe(null!, null!) { } },
        new object[] { "null array", new SoundRecipe { layers = null! } },
    };

    [Theory]
    [MemberData(nameof(NonsenseRecipes))]
    public void ANonsenseRecipeGivesABoundedSoundNotAnError(string name, SoundRecipe recipe)
    {
        float[] s = SoundSynth.Render(recipe);
        Assert.True(s.Length > 0, name);
        // The limit is counted at 96000 samples a second, so it also covers rates above the usual
        // 44100, with 0.1 s of slack.
        Assert.True(s.Length <= (SoundSynth.maximumEffectSeconds + 0.1f) * 96000, name + ": too long");
        Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f, name));
    }

    [Fact]
    public void AMusicLoopIsAsLongAsItsLongestPatternAndShorterOnesRepeat()
    {
        var blip = new SoundLayer { wave = Waveform.Sine, envelope = Envelope.Pluck(0.05f) };
        var recipe = new MusicRecipe(
            new MusicTrack(blip, "C4 . . . . . . . . . . . . . . ."),
            new MusicTrack(blip.Clone(), "x . . ."))
        { tempo = 120f, stepsPerBeat = 4 };
        // The second track was given a clone, so this later change cannot reach its layer.
        blip.frequency = 1000f;
        float[] s = SoundSynth.Render(recipe);
        // One step is 60 / 120 / 4 = 0.125 s, so 16 steps are 2 s or 88200 samples, with no
        // release tail added.
        Assert.Equal((int)Math.Round(16 * 0.125 * rate), s.Length); // 16 sixteenths at 120 beats a minute

        // The four-step pattern sounds at every beat; between the blips it is quiet.
        int beat = rate / 2;
        for (int k = 0; k < 4; k++)
        {
            Assert.True(Energy(s, k * beat, k * beat + rate / 20) > 1.0, "no blip at beat " + k);
            // Listens from 200 to 400 ms after the beat: past the 50 ms pluck and before the next
            // beat at 500 ms.
            Assert.True(Energy(s, k * beat + rate / 5, k * beat + rate * 2 / 5) < 1e-3, "noise after beat " + k);
        }
    }

    [Fact]
    public void ANoteHeldPastTheEndOfTheLoopRingsOnAtItsStart()
    {
        var pad = new SoundLayer { wave = Waveform.Sine, envelope = new Envelope(0.01f, 0f, 1f, 0.4f) };
        // The other steps are rests, so sound at the start of the loop can only be the wrapped
        // release.
        float[] s = SoundSynth.Render(new MusicRecipe(new MusicTrack(pad, ". . . . . . . A4")) { tempo = 120f });
        // The last step's release lasts beyond the loop: it is heard at the start, so the loop has no seam.
        Assert.True(Energy(s, 0, rate / 20) > 1.0, "the tail did not wrap");
        // 100 ms of A4 has about 44 crossings worth 10 Hz each, so the bounds allow a few
        // miscounts around 440 Hz.
        Assert.InRange(Pitch(s, 0, rate / 10), 400f, 480f);
    }

    [Fact]
    public void ChordsHoldsRestsAndTranspose()
    {
        var organ = new SoundLayer { wave = Waveform.Sine, envelope = Envelope.Pad(0.005f, 0.005f) };
        // At tempo 60 with one step a beat, a step lasts one second and pattern positions read as
        // seconds. The second track is all rests and must add nothing.
        float[] held = SoundSynth.Render(new MusicRecipe(new MusicTrack(organ, "A4 - - ."), new MusicTrack(organ, ". . . .")) { tempo = 60f, stepsPerBeat = 1 });
        // Were the dashes silent, the 0.9 s of tone in this 2.8 s window would read as about 141
        // Hz.
        Assert.InRange(Pitch(held, rate / 10, rate * 29 / 10), 430f, 450f);   // held three steps
        Assert.True(Energy(held, rate * 31 / 10, rate * 4) < 1e-3);             // then the rest

        // Transpose counts semitones: 12 of them double 440 Hz to 880 Hz.
        float[] up = SoundSynth.Render(new MusicRecipe(new MusicTrack(organ, "A4 -") { transpose = 12 }) { tempo = 60f, stepsPerBeat = 1 });
        Assert.InRange(Pitch(up, rate / 10, rate * 19 / 10), 870f, 890f);

        float[] chord = SoundSynth.Render(new MusicRecipe(new MusicTrack(organ, "A3+A4 -")) { tempo = 60f, stepsPerBeat = 1 });
        float[] single = SoundSynth.Render(new MusicRecipe(new MusicTrack(organ, "A3 -")) { tempo = 60f, stepsPerBeat = 1 });
        // Brightness grows with the square of the frequency. Equal parts of 220 and 440 Hz give (1
        // + 4) / 2 = 2.5 times the value of 220 Hz alone, so a factor of 2 proves that both notes
        // sound.
        Assert.True(Brightness(chord) > Brightness(single) * 2, "the chord's upper note is missing");
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void AWrongNoteIsARestAndNamedInTheLog()
    {
        var organ = new SoundLayer { wave = Waveform.Sine, envelope = Envelope.Pad(0.005f, 0.005f) };
        float[] s = SoundSynth.Render(new MusicRecipe(new MusicTrack(organ, "A4 H9 A4+Q C4")) { tempo = 60f, stepsPerBeat = 1 });
        Assert.Equal(4 * rate, s.Length);
        // Covers the second and third steps from 1.1 to 2.9 s. One bad name silences its whole
        // chord, so the valid A4 in "A4+Q" must not sound either.
        Assert.True(Energy(s, rate + rate / 10, 3 * rate - rate / 10) < 1e-3, "a wrong note sounded");
        Assert.True(Energy(s, 3 * rate + rate / 10, 4 * rate - rate / 10) > 1.0, "the note after the wrong ones is missing");
        // Two steps are wrong but exactly one entry is logged.
        var warning = Assert.Single(Log.Entries);
        Assert.Contains("\"H9\"", warning.message);
    }
}
