/*
 * Renders sound and music recipes into sample arrays in two stages: both public Render methods
 * work out the buffer length and the notes, then RenderNote adds each note on top of what is
 * already in the buffer. Echo, where asked for, and Normalise run after that, in that order,
 * because an echo can raise the peak. Effects end at silence through Fade, while music wraps its
 * tails and echoes round the buffer so that it loops. No state is kept between calls; the noise
 * seeds start from constants and advance with each note, so the order of layers and tracks affects
 * the noise.
 */
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Audio;

/// <summary>
/// Turns recipes into mono PCM (floats in -1..1). Everything is computed, no sound file is read;
/// the same recipe always gives the same samples (noise has its own fixed seed, not the game's).
/// </summary>
public static class SoundSynth
{
    /// <summary>No effect is longer than this; a recipe that asks for more is cut.</summary>
    public const float maximumEffectSeconds = 10f;

    /// <summary>No music loop is longer than this.</summary>
    public const float maximumLoopSeconds = 60f;

    /// <summary>
    /// At 44100 Hz these come to 88 samples in and about 441 out.
    /// </summary>
    const float fadeInSeconds = 0.002f;
    const float fadeOutSeconds = 0.01f;

    /// <summary>
    /// Renders one effect, sized to fit its latest layer and its echoes. Null layers are skipped,
    /// and a recipe without layers gives a few milliseconds of silence, not an empty array.
    /// </summary>
    public static float[] Render(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        int rate = EffectiveRate(recipe.sampleRate);
        var layers = recipe.layers ?? Array.Empty<SoundLayer>();

        float end = 0f;
        foreach (var layer in layers)
            if (layer != null) end = Math.Max(end, Positive(layer.start) + Positive(layer.length) + Positive(layer.envelope.release));
        float echoDelay = Math.Min(Positive(recipe.echoDelay), 2f);
        int echoCount = echoDelay > 0f ? Math.Clamp(recipe.echoCount, 0, 16) : 0;
        // The extra fade time lets the closing fade fall after the last release. Example: layers
        // ending at 0.3 s with two echoes 0.2 s apart give 0.3 + 0.4 + 0.01 = 0.71 s.
        float seconds = Math.Min(end + echoDelay * echoCount + fadeOutSeconds, maximumEffectSeconds);
        var samples = new float[Math.Max(1, (int)(seconds * rate))];

        uint seed = 0x9E3779B9u;
        foreach (var layer in layers)
        {
            if (layer == null) continue;
            // A new seed for each layer, so two noise layers do not carry identical noise.
            seed = seed * 747796405u + 2891336453u;
            float f0 = Frequency(layer.frequency, rate);
            float f1 = layer.endFrequency > 0f ? Frequency(layer.endFrequency, rate) : f0;
            RenderNote(layer, f0, f1, Positive(layer.length), Finite(layer.gain), (int)(Positive(layer.start) * rate),
                samples, rate, wrap: false, seed);
        }

        if (echoCount > 0) Echo(samples, (int)(echoDelay * rate), Math.Clamp(Finite(recipe.echoFeedback), 0f, 0.95f), echoCount, wrap: false);
        Normalise(samples, Volume(recipe.volume));
        // Fading comes last so the end samples stay at zero; it can only lower levels, so the peak
        // set above is not exceeded.
        Fade(samples, rate);
        return samples;
    }

    /// <summary>
    /// Renders a loop as long as the longest pattern. All patterns are parsed first, since that
    /// length must be known before any note is placed.
    /// </summary>
    public static float[] Render(MusicRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        int rate = EffectiveRate(recipe.sampleRate);
        float tempo = Math.Clamp(Finite(recipe.tempo), 20f, 400f);
        if (tempo == 0f) tempo = 100f;
        int stepsPerBeat = Math.Clamp(recipe.stepsPerBeat, 1, 16);
        // At tempo 100 with 4 steps a beat, a step is 60 / 100 / 4 = 0.15 s, or 6615 samples at
        // 44100 Hz.
        double stepSeconds = 60.0 / tempo / stepsPerBeat;
        var tracks = recipe.tracks ?? Array.Empty<MusicTrack>();

        var parsed = new List<(MusicTrack track, List<MusicNote> notes, int steps)>();
        int loopSteps = 0;
        foreach (var track in tracks)
        {
            if (track?.instrument == null) continue;
            var notes = MusicNote.Parse(track.pattern ?? "", track.transpose, out int steps, out string? problem);
            if (problem != null) Log.Warning("Music pattern: " + problem + "; it is played as a rest.");
            parsed.Add((track, notes, steps));
            loopSteps = Math.Max(loopSteps, steps);
        }
        int loopLength = (int)Math.Round(loopSteps * stepSeconds * rate);
        loopLength = Math.Min(loopLength, (int)(maximumLoopSeconds * rate));
        // Reached when no track has a single step; a pattern made only of rests still has a length
        // and goes on below.
        if (loopLength <= 0)
        {
            Log.Warning("A music loop without notes is silent.");
            return new float[rate / 10];
        }
        var samples = new float[loopLength];
        // Shared by the tracks with an echo and made only when one needs it, so it must be cleared
        // before each use.
        float[]? trackBuffer = null;

        uint seed = 0x85EBCA6Bu;
        foreach (var (track, notes, steps) in parsed)
        {
            // An empty pattern would never advance the repeat loop below, which moves on by its
            // step count.
            if (steps == 0) continue;
            float gain = Finite(track.gain);
            float echoDelay = Math.Min(Positive(track.echoDelay), 2f);
            // A track with an echo is rendered apart, so the echo is its own.
            float[] target = samples;
            if (echoDelay > 0f)
            {
                trackBuffer ??= new float[loopLength];
                Array.Clear(trackBuffer);
                target = trackBuffer;
            }
            var instrument = track.instrument;
            // The sweep is kept as a ratio so it follows the note: an instrument going from 200 to
            // 100 Hz gives 0.5, and A4 then falls from 440 to 220 Hz.
            float sweep = instrument.endFrequency > 0f && instrument.frequency > 0f ? instrument.endFrequency / instrument.frequency : 1f;
            // A shorter pattern repeats until the loop is full.
            for (int offset = 0; offset < loopSteps; offset += steps)
            {
                foreach (var note in notes)
                {
                    int step = offset + note.step;
                    // Notes are ordered by step, so the rest of this repeat is outside too. A
                    // 6-step pattern in a 16-step loop starts at 0, 6 and 12, and its last pass
                    // plays only steps 0 to 3.
                    if (step >= loopSteps) break;
                    // Rounded from the step's absolute time, not added up step by step, so
                    // rounding errors do not build up along the loop.
                    int start = (int)Math.Round(step * stepSeconds * rate);
                    float held = (float)(note.steps * stepSeconds);
                    seed = seed * 747796405u + 2891336453u;
                    float f = Frequency(note.frequency > 0f ? note.frequency : instrument.frequency, rate);
                    // The tail of a note past the loop's end sounds at its start, so the loop has no seam.
                    RenderNote(instrument, f, Frequency(f * sweep, rate), held, gain, start, target, rate, wrap: true, seed);
                }
            }
            if (target != samples)
            {
                Echo(target, (int)(echoDelay * rate), Math.Clamp(Finite(track.echoFeedback), 0f, 0.95f), 3, wrap: true);
                for (int i = 0; i < loopLength; i++) samples[i] += target[i];
            }
        }

        // No fade here: it would be heard as a dip at each repeat.
        Normalise(samples, Volume(recipe.volume));
        return samples;
    }

    /// <summary>
    /// Adds one note of a layer into the buffer from <paramref name="offset"/>: oscillator with an
    /// exponential sweep from <paramref name="f0"/> to <paramref name="f1"/> over the held time,
    /// vibrato, envelope, then low- and high-pass filters.
    /// </summary>
    static void RenderNote(SoundLayer layer, float f0, float f1, float held, float gain, int offset,
        float[] buffer, int rate, bool wrap, uint seed)
    {
        var envelope = new Envelope(Positive(layer.envelope.attack), Positive(layer.envelope.decay),
            Math.Clamp(Finite(layer.envelope.sustain), 0f, 1f), Positive(layer.envelope.release));
        int count = (int)((held + envelope.release) * rate);
        if (count <= 0 || gain == 0f) return;
        // A layer that starts beyond the end of the buffer gets a negative count, and the loop
        // below does not run.
        if (!wrap) count = Math.Min(count, buffer.Length - offset);

        float inverseRate = 1f / rate;
        int sweepSamples = Math.Max(1, (int)(held * rate));
        // The factor applied per sample, so the pitch moves by equal ratios: from 880 to 440 Hz it
        // is at about 622 Hz halfway. During the release it stays at the end pitch.
        float sweepStep = f1 != f0 ? MathF.Pow(f1 / f0, 1f / sweepSamples) : 1f;
        float duty = Math.Clamp(Finite(layer.duty), 0.05f, 0.95f), pulseOffset = 2f * duty - 1f;
        float vibratoRate = Positive(layer.vibratoRate);
        // Converts semitones to a natural-log ratio: a depth of 12 gives exp(0.693), a doubling of
        // pitch at the peak.
        float vibratoDepth = Math.Clamp(Finite(layer.vibratoDepth), -24f, 24f) * (MathF.Log(2f) / 12f);
        float lp0 = Cutoff(layer.lowPass, rate), lp1 = layer.lowPassEnd > 0f ? Cutoff(layer.lowPassEnd, rate) : lp0;
        float hp = Cutoff(layer.highPass, rate);
        float hpCoefficient = hp > 0f ? OnePole(hp, rate) : 0f;
        float lpCoefficient = lp0 > 0f ? OnePole(lp0, rate) : 0f;

        var noise = new Noise(seed);
        float frequency = f0, phase = 0f, heldNoise = noise.Next();
        float low1 = 0f, low2 = 0f, highState = 0f;
        var wave = layer.wave;

        for (int i = 0; i < count; i++)
        {
            float t = i * inverseRate;
            // Vibrato bends this copy only; applied to the running frequency it would accumulate
            // into the sweep.
            float f = frequency;
            if (vibratoDepth != 0f && vibratoRate > 0f) f *= MathF.Exp(vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * t));
            if (i < sweepSamples) frequency *= sweepStep;
            // Half a cycle per sample is the highest pitch the rate can carry; noise may go to a
            // full cycle, which draws a new value every sample.
            float dt = Math.Min(f * inverseRate, wave == Waveform.Noise ? 1f : 0.5f);
            phase += dt;
            bool wrapped = phase >= 1f;
            if (wrapped) phase -= MathF.Floor(phase);

            float x;
            switch (wave)
            {
                case Waveform.Square:
                    // Balanced about zero: a pulse narrower than a half would otherwise carry an
                    // offset of 2 x duty - 1, a thump below hearing that shifts the whole mix.
                    x = (phase < duty ? 1f : -1f) - pulseOffset + Blep(phase, dt) - Blep(Fraction(phase - duty + 1f), dt);
                    break;
                case Waveform.Saw:
                    x = 2f * phase - 1f - Blep(phase, dt);
                    break;
                case Waveform.Triangle:
                    // Runs from 1 at phase 0 to -1 at 0.5 and back; it has no jump, so it needs no
                    // Blep.
                    x = 4f * MathF.Abs(phase - 0.5f) - 1f;
                    break;
                case Waveform.Noise:
                    if (wrapped) heldNoise = noise.Next();
                    x = heldNoise;
                    break;
                default:
                    x = MathF.Sin(2f * MathF.PI * phase);
                    break;
            }

            if (lpCoefficient > 0f)
            {
                // The moving cut-off is refreshed every 32 samples, which spares a power and an
                // exponential on the others.
                if (lp1 != lp0 && (i & 31) == 0)
                {
                    float progress = Math.Min(1f, t / Math.Max(held, inverseRate));
                    lpCoefficient = OnePole(lp0 * MathF.Pow(lp1 / lp0, progress), rate);
                }
                // Two one-pole stages in series cut more steeply than one.
                low1 += lpCoefficient * (x - low1);
                low2 += lpCoefficient * (low1 - low2);
                x = low2;
            }
            if (hpCoefficient > 0f)
            {
                // The state follows the low part of the signal; subtracting it leaves the high
                // part.
                highState += hpCoefficient * (x - highState);
                x -= highState;
            }

            int index = offset + i;
            // The remainder also covers a note longer than the loop, which then overlaps itself.
            if (wrap) index %= buffer.Length;
            buffer[index] += x * envelope.Level(t, held) * gain;
        }
    }

    /// <summary>Smooths the jump of a square or saw wave, which would otherwise alias into a harsh hiss.</summary>
    static float Blep(float t, float dt)
    {
        // Both branches work within one sample of the jump, with t rescaled to samples from it.
        // Example: a saw at phase 0.005 with dt 0.01 gets t = 0.5 and a correction of -0.25, so
        // -0.99 becomes -0.74; at phase 0.995 it mirrors this, 0.99 becoming 0.74.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>
    /// Gives the square wave its phase since the falling edge: phase 0.6 with duty 0.5 gives 1.1,
    /// hence 0.1.
    /// </summary>
    static float Fraction(float x) => x - MathF.Floor(x);

    /// <summary>
    /// Share of the gap to the input that a filter state closes per sample: about 0.133 for 1000 Hz
    /// at 44100 Hz.
    /// </summary>
    static float OnePole(float cutoff, int rate) => 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);

    /// <summary>
    /// Adds copies of the dry signal, each quieter by the feedback: 0.5 gives 0.5, 0.25, 0.125.
    /// Reading from the untouched copy keeps echoes from being echoed again.
    /// </summary>
    static void Echo(float[] samples, int delay, float feedback, int count, bool wrap)
    {
        if (delay <= 0 || feedback <= 0f || count <= 0) return;
        var dry = (float[])samples.Clone();
        int n = samples.Length;
        float level = 1f;
        for (int k = 1; k <= count; k++)
        {
            level *= feedback;
            long shift = (long)delay * k;
            if (!wrap && shift >= n) break;
            for (int i = 0; i < n; i++)
            {
                long from = i - shift;
                if (from < 0)
                {
                    if (!wrap) continue;
                    // C# remainders keep the sign, so -3 in a buffer of 10 is brought to 7, a
                    // position near the loop's end.
                    from = ((from % n) + n) % n;
                }
                samples[i] += dry[from] * level;
            }
        }
    }

    static void Normalise(float[] samples, float peakLevel)
    {
        float peak = 0f;
        // Math.Max passes NaN on, so one bad sample is enough to make the peak non-finite.
        foreach (float s in samples) peak = Math.Max(peak, MathF.Abs(s));
        if (!float.IsFinite(peak))
        {
            Array.Clear(samples); // a recipe that blew up is silence, not noise
            return;
        }
        // Avoids dividing by zero and blowing near-silence up to full level.
        if (peak < 1e-6f) return;
        float scale = peakLevel / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
    }

    /// <summary>Short fades at both ends, so no sound starts or stops with a click.</summary>
    static void Fade(float[] samples, int rate)
    {
        // Limited to half the buffer so the two fades never overlap; a single sample is left as it
        // is.
        int fadeIn = Math.Min(samples.Length / 2, (int)(fadeInSeconds * rate));
        for (int i = 0; i < fadeIn; i++) samples[i] *= (float)i / fadeIn;
        int fadeOut = Math.Min(samples.Length / 2, (int)(fadeOutSeconds * rate));
        for (int i = 0; i < fadeOut; i++) samples[samples.Length - 1 - i] *= (float)i / fadeOut;
    }

    /// <summary>The sample rate a recipe is rendered at (its own, kept to what devices take).</summary>
    public static int EffectiveRate(int rate) => Math.Clamp(rate, 8000, 96000);
    static float Volume(float v) => Math.Clamp(Finite(v), 0f, 1f);
    static float Finite(float v) => float.IsFinite(v) ? v : 0f;
    static float Positive(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
    /// <summary>
    /// The floor of 1 Hz keeps the sweep's division and power defined when a recipe gives zero.
    /// </summary>
    static float Frequency(float f, int rate) => Math.Clamp(Finite(f), 1f, rate);
    /// <summary>
    /// Zero means no filter; otherwise the limit stays below half the rate, 19845 Hz at 44100 Hz.
    /// </summary>
    static float Cutoff(float f, int rate) => f > 0f && float.IsFinite(f) ? Math.Min(f, rate * 0.45f) : 0f;

    /// <summary>A small fixed-seed generator, so noise is the same every time and leaves the game's random source alone.</summary>
    struct Noise
    {
        uint state;

        /// <summary>
        /// A zero state would stay zero through the shifts and xors, so it is replaced by 1.
        /// </summary>
        public Noise(uint seed) { state = seed == 0 ? 1u : seed; }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The top 24 bits, which a float holds exactly, are scaled to the range from -1 to
            // just under 1.
            return (state >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
