/*
 * Keeps four menu buttons in step with the game service's sign-in state. Start reads the state
 * once and wires the clicks; after that, PlayServicesOn and PlayServicesOff events switch the
 * buttons while the component is enabled. Clicks go to the PlayServicesHandler instance, and its
 * events, not the click handlers, change what is visible.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;
using SdkServices = PrismSiege.Platform.Sdk.Services;

namespace PrismSiege.Game.Services;

/// <summary>The menu's leaderboard panel: the two boards, connect and disconnect, following the sign-in.</summary>
public sealed class Rankings : Component
{
    public Button scoreLeaderboardButton = null!;
    public Button comboLeaderboardButton = null!;
    public Button playServicesOnButton = null!;
    public Button playServicesOffButton = null!;

    /// <summary>
    /// Kept in fields so that OnEnable and OnDisable pass the same delegates when adding and
    /// removing.
    /// </summary>
    readonly Action<object?> onOn, onOff;

    public Rankings()
    {
        onOn = playServicesOn;
        onOff = playServicesOff;
    }

    protected override void OnEnable()
    {
        EventManager.addListener(MyEvent.PlayServicesOn, onOn);
        EventManager.addListener(MyEvent.PlayServicesOff, onOff);
    }

    protected override void OnDisable()
    {
        EventManager.removeListener(MyEvent.PlayServicesOn, onOn);
        EventManager.removeListener(MyEvent.PlayServicesOff, onOff);
    }

    protected override void Start()
    {
        // Asked directly, since a sign-in that finished before this component was listening left
        // no event to receive.
        bool signedIn = SdkServices.gameServices.IsSignedIn();
        scoreLeaderboardButton.gameObject.SetActive(signedIn);
        comboLeaderboardButton.gameObject.SetActive(signedIn);
        // Clearing before adding leaves one handler from here on each button, so a press acts
        // once.
        scoreLeaderboardButton.onClick.RemoveAllListeners();
        comboLeaderboardButton.onClick.RemoveAllListeners();
        playServicesOnButton.onClick.RemoveAllListeners();
        playServicesOffButton.onClick.RemoveAllListeners();
        scoreLeaderboardButton.onClick.AddListener(onClickScore);
        comboLeaderboardButton.onClick.AddListener(onClickCombo);
        playServicesOnButton.onClick.AddListener(connectPlayServices);
        playServicesOffButton.onClick.AddListener(disconnectPlayServices);
        handlePlayServicesButtons();
    }

    public void handlePlayServicesButtons()
    {
        if (SdkServices.gameServices.IsSignedIn())
        {
            playServicesOffButton.gameObject.SetActive(true);
            playServicesOnButton.gameObject.SetActive(false);
        }
        else
        {
            playServicesOffButton.gameObject.SetActive(false);
            // Connect is offered only when a handler exists and reports the service as available;
            // with no handler it stays hidden.
            playServicesOnButton.gameObject.SetActive(PlayServicesHandler.instance?.playServicesAvailable ?? false);
        }
    }

    /// <summary>
    /// The argument is there only to fit the listener signature and is not read.
    /// </summary>
    public void playServicesOn(object? obj)
    {
        scoreLeaderboardButton.gameObject.SetActive(true);
        comboLeaderboardButton.gameObject.SetActive(true);
        playServicesOffButton.gameObject.SetActive(true);
        playServicesOnButton.gameObject.SetActive(false);
    }

    /// <summary>
    /// Reached after a failed sign-in as well as after a sign-out, so a connect attempt that is
    /// refused also ends here.
    /// </summary>
    public void playServicesOff(object? obj)
    {
        scoreLeaderboardButton.gameObject.SetActive(false);
        comboLeaderboardButton.gameObject.SetActive(false);
        playServicesOffButton.gameObject.SetActive(false);
        playServicesOnButton.gameObject.SetActive(true);
    }

    public void connectPlayServices()
    {
        // Only starts the sign-in; the buttons change later, when onSignIn raises its event.
        // Without a handler the press just plays the click and is reported.
        PlayServicesHandler.instance?.authenticateUser();
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        Anal.connectManualyPlayServices();
    }

    public void disconnectPlayServices()
    {
        // Signing out also stores NO, so the player stays disconnected at later starts until a
        // sign-in succeeds.
        PlayServicesHandler.instance?.signOut();
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        Anal.disconnectManualyPlayServices();
    }

    public void onClickScore()
    {
        // The handler checks the session again, so a press after the session has ended leads to a
        // sign-in rather than the board.
        PlayServicesHandler.instance?.showScoreLeaderboard();
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
    }

    public void onClickCombo()
    {
        PlayServicesHandler.instance?.showBestCombosLeaderboard();
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
    }
}
