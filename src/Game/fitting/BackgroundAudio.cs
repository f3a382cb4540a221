using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Fitting;

/// <summary>Quiets the game's sound while the window is in the background, if the player wants that.</summary>
public sealed class BackgroundAudio : Component
{
    bool pausedByUs;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void OnApplicationPause(bool paused)
    {
        var audio = AudioManager.instance;
        if (paused)
        {
            if (!UserSettings.muteInBackground || audio.paused) return;
            audio.PauseAll();
            pausedByUs = true;
        }
        else if (pausedByUs)
        {
            pausedByUs = false;
            audio.ResumeAll();
        }
    }
}
