namespace PrismSiege.Platform.Audio;

public enum Waveform
{
    Sine,
    /// <summary>A pulse wave; its width is the layer's duty.</summary>
    Square,
    Triangle,
    Saw,
    /// <summary>White noise, held for one period of the layer's frequency (a lower frequency sounds duller).</summary>
    Noise,
}
