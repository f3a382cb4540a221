/*
 * Sets up the options page once in Start, then answers its buttons. The saved switches lead at
 * start-up: the audio manager is brought in line with them before the pictures subscribe. After
 * that a switch flips the audio manager first and saves the resulting state, and the saved value's
 * change repaints the button. The remaining handlers open a link or the consent dialog, with a
 * click sound.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using R3;
using SdkServices = PrismSiege.Platform.Sdk.Services;

namespace PrismSiege.Game.Menu;

/// <summary>
/// The options page: the sound and music switches in step with the saved switches, the privacy
/// policy (or, once it was accepted, the consent dialog again), the developer's other apps and
/// the rating link.
/// </summary>
public sealed class Options : Component
{
    public GameObject privacyPolicyObject = null!;
    public GameObject consentObject = null!;
    public Button myAppsButton = null!;
    public Button rateMeButton = null!;
    public Button soundButton = null!;
    public Button musicButton = null!;
    public Sprite? soundEnabledImage, soundMutedImage, musicEnabledImage, musicMutedImage;
    public Consent consent = null!;

    // Fixed values of the build; they live in settings.json.
    public static string privacyPolicy => GameSettings.current.privacyPolicy;
    public static string androidAppId => GameSettings.current.androidAppId;
    public static string PLAY_STORE_URL => GameSettings.current.playStoreUrl;
    public static string iosAppId => GameSettings.current.iosAppId;
    public static string APP_STORE_URL => GameSettings.current.appStoreUrl;

    protected override void Start()
    {
        // Any value but YES shows the policy, so exactly one of the two objects is active.
        bool accepted = Global.privacyPolicy == ConsentValue.YES;
        consentObject.SetActive(accepted);
        privacyPolicyObject.SetActive(!accepted);
        // A missing handler counts as no play services, which hides both store buttons.
        if (!(PlayServicesHandler.instance?.playServicesAvailable ?? false))
        {
            myAppsButton.gameObject.SetActive(false);
            rateMeButton.gameObject.SetActive(false);
        }
        var prefs = Prefs.instance!;
        var audio = AudioManager.instance;
        // One side says enabled and the other muted, so equal values mean they disagree: enabled
        // true with muted true toggles to unmuted, while true with false is left alone.
        if (prefs.isSoundEnabled.Value == audio.IsSfxMuted) audio.ToggleSfxMute();
        if (prefs.isMusicEnabled.Value == audio.IsMusicMuted) audio.ToggleMusicMute();
        prefs.isSoundEnabled.Subscribe(on => setPicture(soundButton, on ? soundEnabledImage : soundMutedImage)).AddTo(this);
        prefs.isMusicEnabled.Subscribe(on =>
        {
            setPicture(musicButton, on ? musicEnabledImage : musicMutedImage);
            // Advertisements follow the music switch, not the sound switch. The mute is read from
            // the audio manager, not from the value handed over, so the manager must be toggled
            // before the saved value changes.
            SdkServices.ads.applicationMuted = AudioManager.instance.IsMusicMuted;
        }).AddTo(this);
    }

    static void setPicture(Button b, Sprite? s)
    {
        // A button whose target graphic is not an Image keeps its look.
        if (b.targetGraphic is Image img) img.sprite = s;
    }

    public void soundSwitcher()
    {
        var audio = AudioManager.instance;
        audio.ToggleSfxMute();
        Prefs.instance!.setAndSaveSoundEnabled(!audio.IsSfxMuted);
        // Clicks only when sound has just come on; the music switch clicks either way.
        if (!audio.IsSfxMuted) audio.PlaySfx(Global.sfxBasicClickGroup);
    }

    public void musicSwitcher()
    {
        var audio = AudioManager.instance;
        audio.ToggleMusicMute();
        Prefs.instance!.setAndSaveMusicEnabled(!audio.IsMusicMuted);
        audio.PlaySfx(Global.sfxBasicClickGroup);
    }

    public void openPrivacyPolicy()
    {
        Application.OpenURL(privacyPolicy);
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        Anal.privacyPolicyFromOptionsClicked();
    }

    public void showConsent()
    {
        consent.showConsent();
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        Anal.consentClicked();
    }

    public void openMyApps()
    {
        Application.OpenURL(PLAY_STORE_URL);
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        Anal.showMyOtherApps();
    }

    public static void rate()
    {
        // The market scheme addresses the store's app by package id, not a web page.
        Application.OpenURL("market://details?id=" + androidAppId);
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
    }

    public void rateApp() => rate();
}
