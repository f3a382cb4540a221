using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;
using SdkServices = PrismSiege.Platform.Sdk.Services;

namespace PrismSiege.Game.Services;

/// <summary>
/// Signs the player in to the game service (automatically at start when they want that), opens the
/// two leaderboards and posts to them. The start-up sign-in counts as one of the loader's reports.
/// </summary>
public sealed class PlayServicesHandler : Component
{
    public static PlayServicesHandler? instance
    {
        get => instanceOfRun.value;
        set => instanceOfRun.value = value;
    }

    static readonly RunLocal<PlayServicesHandler?> instanceOfRun = new();
    public const string AUTO_SIGN_IN = "enable_auto_sign_in";
    public const string IOS_LEADERBOARD_SCORE = "pelmar.score";
    public const string IOS_LEADERBOARD_COMBO = "pelmar.combo";

    public static string SCORE_LEADERBOARD_ID => GameSettings.current.scoreLeaderboardId;
    public static string COMBO_LEADERBOARD_ID => GameSettings.current.comboLeaderboardId;

    /// <summary>
    /// UNKNOWN means no usable stored answer. Start treats it like YES; the two differ only when a
    /// sign-in fails, where UNKNOWN becomes YES and YES becomes NO.
    /// </summary>
    public ConsentValue autoSignInEnabled = ConsentValue.UNKNOWN;
    public bool playServicesAvailable = true;

    /// <summary>
    /// Real seconds a sign-in may take. A service that never answers would hold the start-up on
    /// "Loading…" for good: past this the attempt counts as failed and the game goes on.
    /// </summary>
    public const float signInTimeoutSeconds = 10f;

    // Attempts are numbered; each settles once, by its answer or by its time-out.
    int attempts, settled;

    protected override void Awake()
    {
        if (!ClaimSingleInstance(instanceOfRun, this)) return;
        autoSignInEnabled = PersistentStore.instance.GetString(AUTO_SIGN_IN, "UNKNOWN") switch
        {
            "YES" => ConsentValue.YES,
            "NO" => ConsentValue.NO,
            _ => ConsentValue.UNKNOWN,
        };
    }

    protected override void OnDestroy()
    {
        // A duplicate that lost the claim in Awake must not clear the slot the live instance
        // holds.
        if (instance != this) return;
        instance = null;
    }

    /// <summary>The totals the saved progress reports after a level's result, posted while a live front is there.</summary>
    internal static void postTotals(int score, int combo)
    {
        if (instance == null) return;
        instance.postScoreToLeaderboard(score);
        instance.postComboToLeaderboard(combo);
    }

    protected override void Start()
    {
        // A stored NO skips the sign-in but still reports, because the loader counts this report
        // either way.
        if (autoSignInEnabled == ConsentValue.NO) EventManager.raiseEvent(MyEvent.LoaderEvent, null);
        else authenticateUser();
    }

    public void authenticateUser()
    {
        int attempt = ++attempts;
        try
        {
            var service = SdkServices.gameServices;
            service.Activate();
            service.localUser.Authenticate(success => answer(attempt, success));
            if (settled < attempt) StartCoroutine(timeOut(attempt));
        }
        catch (Exception e)
        {
            settled = Math.Max(settled, attempt);
            playServicesAvailable = false;
            EventManager.raiseEvent(MyEvent.LoaderEvent, null);
            Anal.logError("catch Authenticate", e.Message, "PlayServicesHandler");
        }
    }

    void answer(int attempt, bool success)
    {
        if (attempt <= settled)
        {
            Log.Info("The game service answered a sign-in after its time-out; the game went on without it.");
            return;
        }
        settled = attempt;
        onSignIn(success);
    }

    System.Collections.IEnumerator timeOut(int attempt)
    {
        yield return new WaitForSecondsRealtime(signInTimeoutSeconds);
        if (attempt <= settled) yield break;
        settled = attempt;
        Log.Warning("The game service did not answer the sign-in in " + signInTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " s; the game goes on as if it had failed.");
        onSignIn(false);
    }

    /// <summary>
    /// Runs when the service answers. With nothing stored, a failure saves YES, a second failure at
    /// the next start saves NO, and the start after that does not try.
    /// </summary>
    void onSignIn(bool success)
    {
        if (success)
        {
            setAutoSignIn(ConsentValue.YES);
            EventManager.raiseEvent(MyEvent.PlayServicesOn, null);
            try
            {
                Anal.setUserId(SdkServices.gameServices.localUser.id);
            }
            catch (Exception e)
            {
                // Caught here so that a failing analytics call cannot stop the loader report
                // below.
                Anal.logError("SetUserId", "PlayServicesHandler", e.GetType().Name);
            }
            EventManager.raiseEvent(MyEvent.LoaderEvent, null);
            return;
        }
        // A first failure tries once more at the next start; a failure after that turns it off.
        setAutoSignIn(autoSignInEnabled == ConsentValue.UNKNOWN ? ConsentValue.YES : ConsentValue.NO);
        EventManager.raiseEvent(MyEvent.PlayServicesOff, null);
        playServicesAvailable = SdkServices.gameServices.IsAvailableOnDevice();
        EventManager.raiseEvent(MyEvent.LoaderEvent, null);
    }

    void setAutoSignIn(ConsentValue value)
    {
        autoSignInEnabled = value;
        // Stores the enum name, which is the text Awake matches when it loads the preference.
        PersistentStore.instance.SetString(AUTO_SIGN_IN, value.ToString());
    }

    public void signOut()
    {
        // Saving NO keeps the next start from signing the player in again.
        setAutoSignIn(ConsentValue.NO);
        SdkServices.gameServices.SignOut();
        EventManager.raiseEvent(MyEvent.PlayServicesOff, null);
    }

    public void showScoreLeaderboard()
    {
        // Without a session the press starts a sign-in instead; onSignIn does not open the board,
        // so that takes another press.
        if (SdkServices.gameServices.IsSignedIn()) SdkServices.gameServices.ShowLeaderboard(SCORE_LEADERBOARD_ID);
        else authenticateUser();
        Anal.openScoreLeaderboard();
    }

    public void showBestCombosLeaderboard()
    {
        if (SdkServices.gameServices.IsSignedIn()) SdkServices.gameServices.ShowLeaderboard(COMBO_LEADERBOARD_ID);
        else authenticateUser();
        Anal.openComboLeaderboard();
    }

    public void postScoreToLeaderboard(int score)
    {
        if (!playServicesAvailable) return;
        // The result comes back through the callback; a refused post is only logged, not retried.
        SdkServices.gameServices.ReportScore(score, SCORE_LEADERBOARD_ID, ok =>
        {
            if (!ok) Anal.logError("postScoreToLeaderboard", "Unable to post new score to leaderboard", "fail");
        });
    }

    public void postComboToLeaderboard(int combo)
    {
        if (!playServicesAvailable) return;
        SdkServices.gameServices.ReportScore(combo, COMBO_LEADERBOARD_ID, ok =>
        {
            if (!ok) Anal.logError("postComboToLeaderboard", "Unable to post new score to leaderboard", "fail");
        });
    }
}
