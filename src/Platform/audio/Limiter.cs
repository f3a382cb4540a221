namespace PrismSiege.Platform.Audio;

/// <summary>
/// A look-ahead peak limiter for the master output: however many sounds add up, no sample leaves
/// above the ceiling. The signal is delayed by the look-ahead; the gain needed for each peak is
/// held over that window and smoothed by a running mean of the same length, so it has fully
/// come down when the peak leaves, without a step in the gain (a step would click). After the
/// peak the gain recovers over the release time. No allocation after construction: it runs on
/// the audio thread.
/// </summary>
public sealed class Limiter
{
    readonly float ceiling;
    readonly int window;
    readonly float[] delay;
    readonly float[] gains;
    readonly float releasePerSample;
    int at;
    double gainSum;
    float held = 1f;
    int holdLeft;

    /// <param name="ceiling">The highest absolute sample value let through (0..1).</param>
    /// <param name="lookAheadSeconds">How far ahead peaks are seen (also the delay it adds).</param>
    /// <param name="releaseSeconds">How long the gain takes to recover after a peak.</param>
    public Limiter(int sampleRate, float ceiling, float lookAheadSeconds = 0.002f, float releaseSeconds = 0.12f)
    {
        this.ceiling = Math.Clamp(ceiling, 0.01f, 1f);
        window = Math.Max(1, (int)(Math.Max(sampleRate, 1) * Math.Max(lookAheadSeconds, 0f)));
        delay = new float[window];
        gains = new float[window];
        Array.Fill(gains, 1f);
        gainSum = window;
        releasePerSample = 1f / Math.Max(1f, sampleRate * Math.Max(releaseSeconds, 0.001f));
    }

    public float ceilingLevel => ceiling;

    /// <summary>Samples of delay the look-ahead adds.</summary>
    public int latency => window;

    /// <summary>The gain applied to the last sample: 1 when nothing is being held down.</summary>
    public float currentGain { get; private set; } = 1f;

    /// <summary>Limits the samples in place.</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            if (!float.IsFinite(x)) x = 0f;
            float peak = MathF.Abs(x);
            float need = peak > ceiling ? ceiling / peak : 1f;

            // Hold the lowest gain needed for one window, then let it rise again slowly.
            if (need <= held)
            {
                held = need;
                holdLeft = window;
            }
            else if (holdLeft > 0) holdLeft--;
            else held = Math.Min(need, Math.Min(1f, held + releasePerSample));

            // The oldest sample leaves the delay line, scaled by the mean of the held gains of
            // the window it was the first of: each of them is at most the gain its own peak needed.
            float leaving = delay[at];
            gainSum += held - gains[at];
            gains[at] = held;
            delay[at] = x;
            at = at + 1 == window ? 0 : at + 1;

            float gain = (float)(gainSum / window);
            currentGain = gain;
            float y = leaving * gain;
            // Rounding in the running mean must never let a peak through.
            samples[i] = Math.Clamp(y, -ceiling, ceiling);
        }
    }

    /// <summary>Empties the delay line (after a pause, so an old tail does not come back).</summary>
    public void Reset()
    {
        Array.Clear(delay);
        Array.Fill(gains, 1f);
        gainSum = window;
        held = 1f;
        holdLeft = 0;
        at = 0;
        currentGain = 1f;
    }
}
