namespace PrismSiege.Platform.Audio;

/// <summary>
/// A backend that only mixes: the game's calls go to a <see cref="Mixer"/>, and whoever owns the
/// output pulls samples from it. A sound device's backend hands the mixer to its audio thread;
/// tests and tools render it themselves to hear what a run would have sounded like.
/// </summary>
public class MixerBackend : IAudioBackend
{
    public MixerBackend(Mixer mixer)
    {
        this.mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
    }

    public Mixer mixer { get; }

    /// <summary>Whether a device plays the sounds; a mixer rendered by hand counts as one.</summary>
    public virtual bool available => true;

    public int LoadSound(float[] monoSamples, int sampleRate) => LoadSound(monoSamples, sampleRate, -1);

    public int LoadSound(float[] monoSamples, int sampleRate, int voiceGroup) =>
        mixer.Add(monoSamples ?? Array.Empty<float>(), sampleRate, voiceGroup);

    public void Play(int handle, float volume, float pitch) => mixer.Play(handle, volume, pitch);
    public void StartMusic(int handle, float volume) => mixer.StartMusic(handle, volume);
    public void StopMusic() => mixer.StopMusic();
    public void SetMusicPaused(bool paused) => mixer.SetMusicHeld(paused);
    public void PauseAll() => mixer.SetPaused(true);
    public void ResumeAll() => mixer.SetPaused(false);
    public void SetVolumes(float effects, float music) => mixer.SetVolumes(effects, music);
    public virtual void Update() { }

    /// <summary>Renders the next <paramref name="seconds"/> of the mix as mono samples.</summary>
    public float[] Render(float seconds)
    {
        var samples = new float[Math.Max(0, (int)(seconds * mixer.rate))];
        mixer.Render(samples, 1);
        return samples;
    }
}
