using PrismSiege.Desktop;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using Xunit.Abstractions;

namespace PrismSiege.Tests;

public sealed class RaylibAudioBackendTests
{
    readonly ITestOutputHelper output;

    public RaylibAudioBackendTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.console = false;
        Log.Clear();
    }

    /// <summary>
    /// Runs the whole life of the backend on whatever this machine has. Without a device it must
    /// say so once and take every call; with one, every call must go through. The sounds are
    /// silence, so a machine with speakers hears nothing.
    /// </summary>
    [Fact]
    public void TheBackendWorksOrRunsSilentlyOnWhateverDeviceThereIs()
    {
        var backend = new RaylibAudioBackend();
        Assert.False(backend.available); // nothing is opened until asked
        backend.Open();
        backend.Open(); // a second open does nothing
        output.WriteLine("audio device: " + (backend.available ? "yes" : "none"));
        if (!backend.available)
        {
            var warning = Assert.Single(Log.Entries);
            Assert.Equal(LogLevel.Warning, warning.level);
            Assert.Contains("No audio device", warning.message);
        }
        else Assert.Empty(Log.Entries);

        var audio = new AudioManager(backend);
        audio.RegisterGroup("quiet", new SoundRecipe(new SoundLayer { length = 0.05f }) { volume = 0f });
        audio.RegisterMusic(new MusicRecipe(new MusicTrack(new SoundLayer(), "A4 - . .")) { volume = 0f });
        audio.WaitForSounds();
        audio.PlayMusic();
        for (int frame = 0; frame < 10; frame++)
        {
            for (int i = 0; i < 6; i++) audio.PlaySfx("quiet"); // more at once than there are voices
            if (frame == 3) audio.PauseAll();
            if (frame == 5) audio.ResumeAll();
            if (frame == 6) audio.ToggleMusicMute();
            if (frame == 7) audio.ToggleMusicMute();
            audio.Update();
        }
        audio.StopMusic();
        backend.StartMusic(999, 1f);
        backend.Play(-1, 1f, 1f);
        backend.Dispose();
        backend.Dispose();
        backend.Play(0, 1f, 1f);
        backend.Update();

        Assert.False(backend.available);
        Assert.DoesNotContain(Log.Entries, e => e.level is LogLevel.Error or LogLevel.Exception);
        Assert.True(Log.Entries.Count <= 1);
    }
}
