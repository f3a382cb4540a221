namespace PrismSiege.Platform.Audio;

/// <summary>How to make one sound effect: layers mixed, an optional echo, then set to a level.</summary>
public sealed class SoundRecipe
{
    public SoundLayer[] layers;

    /// <summary>Peak level of the finished sound, 0..1. Sounds are normalised to it, so levels compare.</summary>
    public float volume = 0.7f;

    /// <summary>Seconds between echoes (0: no echo), how much each echo keeps, and how many there are.</summary>
    public float echoDelay, echoFeedback = 0.35f;
    public int echoCount = 2;

    /// <summary>Each play changes the pitch at random by up to this fraction, so repeats sound less mechanical.</summary>
    public float pitchVariation;

    public int sampleRate = 44100;

    public SoundRecipe(params SoundLayer[] layers)
    {
        this.layers = layers;
    }
}
