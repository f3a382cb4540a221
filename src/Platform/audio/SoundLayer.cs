namespace PrismSiege.Platform.Audio;

/// <summary>
/// One voice of a sound: an oscillator with a pitch sweep and vibrato, shaped by an envelope and
/// filtered. A sound is one or more layers mixed; a music track uses a layer as its instrument.
/// </summary>
public sealed class SoundLayer
{
    public Waveform wave = Waveform.Sine;

    /// <summary>Pitch at the start, in Hz. For noise: how often a new random value is drawn.</summary>
    public float frequency = 440f;

    /// <summary>Pitch at the end of the note, in Hz, reached along an exponential sweep; 0 keeps the pitch.</summary>
    public float endFrequency;

    /// <summary>Pulse width of a square wave, 0..1 (0.5 is a true square; smaller is thinner).</summary>
    public float duty = 0.5f;

    /// <summary>Vibrato speed in Hz and depth in semitones.</summary>
    public float vibratoRate, vibratoDepth;

    /// <summary>When the layer starts, in seconds from the start of the sound.</summary>
    public float start;

    /// <summary>How long the note is held, in seconds; the envelope's release follows.</summary>
    public float length = 0.2f;

    public Envelope envelope = Envelope.Pluck(0.2f);

    /// <summary>Mix level of the layer.</summary>
    public float gain = 1f;

    /// <summary>Low-pass cut-off in Hz at the start and the end of the note (0: no filter; end 0: fixed).</summary>
    public float lowPass, lowPassEnd;

    /// <summary>High-pass cut-off in Hz (0: none).</summary>
    public float highPass;

    /// <summary>A copy, for variants that differ in a detail.</summary>
    public SoundLayer Clone() => (SoundLayer)MemberwiseClone();
}
