namespace PrismSiege.Platform.Audio;

/// <summary>
/// What the audio manager needs from a sound device. Every call is made on the game's thread.
/// A backend without a device takes every call and does nothing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Whether a device plays the sounds.</summary>
    bool available { get; }

    /// <summary>Takes a mono sound (samples in -1..1) and returns its handle.</summary>
    int LoadSound(float[] monoSamples, int sampleRate);

    /// <summary>
    /// Takes a sound that belongs to a group of effects (its variants): a backend that limits
    /// voices counts the group's voices together.
    /// </summary>
    int LoadSound(float[] monoSamples, int sampleRate, int voiceGroup) => LoadSound(monoSamples, sampleRate);

    /// <summary>Plays a sound; the same sound may overlap itself. Pitch 1 is unchanged.</summary>
    void Play(int handle, float volume, float pitch);

    /// <summary>Plays a loaded sound as the music loop until <see cref="StopMusic"/>; replaces any music playing.</summary>
    void StartMusic(int handle, float volume);

    void StopMusic();

    /// <summary>Holds or continues the music. Music held here stays held through <see cref="ResumeAll"/>.</summary>
    void SetMusicPaused(bool paused);

    /// <summary>Holds every sound and the music where they are.</summary>
    void PauseAll();

    /// <summary>Continues what <see cref="PauseAll"/> held.</summary>
    void ResumeAll();

    /// <summary>Gains (0..1) of all effects and of the music, heard at once.</summary>
    void SetVolumes(float effects, float music) { }

    /// <summary>Once per frame: keeps the music streaming and looping.</summary>
    void Update();
}
