namespace PrismSiege.Platform.Audio;

/// <summary>No device: sounds are taken and never heard. The default, and what tests use.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    int nextHandle;

    public bool available => false;
    public int LoadSound(float[] monoSamples, int sampleRate) => nextHandle++;
    public void Play(int handle, float volume, float pitch) { }
    public void StartMusic(int handle, float volume) { }
    public void StopMusic() { }
    public void SetMusicPaused(bool paused) { }
    public void PauseAll() { }
    public void ResumeAll() { }
    public void Update() { }
}
