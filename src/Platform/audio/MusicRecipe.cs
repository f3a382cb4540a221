namespace PrismSiege.Platform.Audio;

/// <summary>A short music loop: tracks of notes at a tempo, rendered once into one seamless loop.</summary>
public sealed class MusicRecipe
{
    public MusicTrack[] tracks;

    /// <summary>Beats per minute, and pattern steps in one beat (4: each step is a sixteenth note).</summary>
    public float tempo = 100f;
    public int stepsPerBeat = 4;

    /// <summary>Peak level of the loop, 0..1.</summary>
    public float volume = 0.4f;

    public int sampleRate = 44100;

    public MusicRecipe(params MusicTrack[] tracks)
    {
        this.tracks = tracks;
    }
}
