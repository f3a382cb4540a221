namespace PrismSiege.Platform.Audio;

/// <summary>
/// Loudness over a note: rises to full in <c>attack</c> seconds, falls to <c>sustain</c> (0..1)
/// in <c>decay</c> seconds, holds there until the note ends, then fades out in <c>release</c>
/// seconds. Decay and release follow a curve rather than a line, as struck things do.
/// </summary>
public struct Envelope
{
    public float attack, decay, sustain, release;

    public Envelope(float attack, float decay, float sustain, float release)
    {
        this.attack = attack; this.decay = decay; this.sustain = sustain; this.release = release;
    }

    /// <summary>A struck sound: an instant start that dies away over the given time.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    /// <summary>A held sound with soft edges.</summary>
    public static Envelope Pad(float attack, float release) => new(attack, 0f, 1f, release);

    /// <summary>The level at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public readonly float Level(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t <= held) return Held(t);
        if (release <= 0f) return 0f;
        float r = (t - held) / release;
        if (r >= 1f) return 0f;
        float k = 1f - r;
        return Held(held) * k * k;
    }

    readonly float Held(float t)
    {
        if (t < attack) return t / attack;
        float d = t - attack;
        if (d < decay)
        {
            float k = 1f - d / decay;
            return sustain + (1f - sustain) * k * k;
        }
        return sustain;
    }
}
