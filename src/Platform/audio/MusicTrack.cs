namespace PrismSiege.Platform.Audio;

/// <summary>
/// One line of a music loop: an instrument and a pattern of steps. The pattern is separated by
/// spaces, one token a step: a note such as <c>C4</c>, <c>F#3</c> or <c>Bb2</c>; several notes
/// played together joined with <c>+</c> (<c>A3+C4+E4</c>); <c>-</c> holds the note before; <c>.</c>
/// is a rest; <c>x</c> plays the instrument at its own pitch (drums). A pattern shorter than the
/// loop repeats.
/// </summary>
public sealed class MusicTrack
{
    /// <summary>
    /// The instrument; each note sets its pitch, start and length (a sweep keeps its ratio of
    /// end to start pitch). A noise instrument played with <c>x</c> keeps its own frequency.
    /// </summary>
    public SoundLayer instrument;

    public string pattern;

    /// <summary>Mix level of the track.</summary>
    public float gain = 1f;

    /// <summary>Semitones added to every note.</summary>
    public int transpose;

    /// <summary>An echo on this track, in seconds between repeats (0: none), and how much each repeat keeps.</summary>
    public float echoDelay, echoFeedback = 0.3f;

    public MusicTrack(SoundLayer instrument, string pattern, float gain = 1f)
    {
        this.instrument = instrument;
        this.pattern = pattern;
        this.gain = gain;
    }
}
