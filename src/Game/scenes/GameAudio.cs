using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using R3;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// Lives on the start-up scene's long-lived object, so from the first scene on: starts the music
/// (one loop for the whole run, carried across scenes without a gap), keeps the audio manager's
/// mutes in line with the saved sound and music switches, and its volumes with the sliders.
/// </summary>
public sealed class GameAudio : Component
{
    protected override void Start()
    {
        var audio = AudioManager.instance;
        if (Prefs.instance is { } prefs)
        {
            // The switches are obeyed from the first frame, not only once the options page is seen.
            prefs.isSoundEnabled.Subscribe(on => { if (on == AudioManager.instance.IsSfxMuted) AudioManager.instance.ToggleSfxMute(); }).AddTo(this);
            prefs.isMusicEnabled.Subscribe(on => { if (on == AudioManager.instance.IsMusicMuted) AudioManager.instance.ToggleMusicMute(); }).AddTo(this);
        }
        ApplyVolumes();
        UserSettings.changed += ApplyVolumes;
        audio.PlayMusic();
    }

    protected override void OnDestroy() => UserSettings.changed -= ApplyVolumes;

    static void ApplyVolumes() =>
        AudioManager.instance.SetVolumes(UserSettings.soundVolume / 100f, UserSettings.musicVolume / 100f);
}
