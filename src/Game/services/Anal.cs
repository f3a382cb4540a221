/*
 * Turns static calls from the rest of the game into requests to three SDK services, reading
 * consent and user type from the shared Global state at the moment of each call. Start-up goes
 * through initAnalytics, which runs again whenever the app comes back from a pause. Plain events
 * pass through one of the two send overloads, which check consent; methods that feed both
 * analytics and app events check it themselves, then call each service in turn. Game-service
 * counters take a separate route through count, which ignores consent and swallows failures. An
 * event held back by consent is dropped, not queued for later.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;
using SdkServices = PrismSiege.Platform.Sdk.Services;

namespace PrismSiege.Game.Services;

/// <summary>
/// The game's single front to the services that record what players do: the general analytics
/// service, the app-events service and the game service's event counters. Nothing reaches the
/// first two, apart from the app-events service's start, while the player says they are under 16;
/// the counters count whatever the consent.
/// </summary>
public class Anal : Component
{
    public static Anal? instance
    {
        get => instanceOfRun.value;
        set => instanceOfRun.value = value;
    }

    /// <summary>
    /// Holds the component that Awake claims and OnDestroy releases. The static reporting methods
    /// never read it, so they work with no live component; the component itself only supplies the
    /// resume hook.
    /// </summary>
    static readonly RunLocal<Anal?> instanceOfRun = new();

    // Account-bound values: they live in settings.json.
    public static string ANALYTICS_API_KEY => GameSettings.current.analyticsApiKey;
    /// <summary>
    /// Each id is read from the current settings at every access, so nothing here caches a value
    /// from before the settings changed. These ids go to count, not to the analytics event log.
    /// </summary>
    public static string DAILY_COINS_EVENT_ID => GameSettings.current.dailyCoinsEventId;
    public static string BOUGHT_COINS_EVENT_ID => GameSettings.current.boughtCoinsEventId;
    public static string CLEAR_BOUGHT_EVENT_ID => GameSettings.current.clearBoughtEventId;
    public static string DISABLE_BOUGHT_EVENT_ID => GameSettings.current.disableBoughtEventId;
    public static string SLOW_BOUGHT_EVENT_ID => GameSettings.current.slowBoughtEventId;
    public static string HEALTH_BOUGHT_EVENT_ID => GameSettings.current.healthBoughtEventId;
    public static string LEVELS_FINISHED_EVENT_ID => GameSettings.current.levelsFinishedEventId;

    /// <summary>
    /// The string value, not the constant's name, is what the services receive. The two can differ:
    /// ShowDailyDialog is sent as "ShowDailyReward". Changing a value therefore makes later reports
    /// arrive under a new event name.
    /// </summary>
    public const string TypeA = "A";
    public const string TypeB = "B";
    public const string GoHome = "GoHome";
    public const string GoStore = "GoStore";
    public const string GoOptions = "GoOptions";
    public const string UseClear = "UseClear";
    public const string UseSlow = "UseSlow";
    public const string UseDisable = "UseDisable";
    public const string LevelStart = "LevelStart";
    public const string LevelFinished = "LevelFinished";
    public const string LevelFailure = "LevelFailure";
    public const string StartTutorial = "StartTutorial";
    public const string DoneTutorial = "DoneTutorial";
    public const string MinimizeWhileGame = "MinimizeWhileGame";
    public const string ShowDailyDialog = "ShowDailyReward";
    public const string DailyDialogRewardedAdClicked = "DailyRewardedAdClick";
    public const string DailyDialogRewardedAdSuccess = "DailyRewardedAdWatched";
    public const string OpenScoreLeaderboard = "OpenScores";
    public const string OpenComboLeaderboard = "OpenCombos";
    public const string ClickProduct = "ClickProduct";
    public const string BuyProduct = "BuyProduct";
    public const string NoCurrency = "NoCurrency";
    public const string InAppPurchaseFail = "InAppPurchaseFail";
    public const string MuteMusic = "MuteMusic";
    public const string UnmuteMusic = "UnmuteMusic";
    public const string MuteSounds = "MuteSounds";
    public const string UnmuteSounds = "UnmuteSounds";
    public const string PrivacyPolicyFromOptionsClicked = "PpOptions";
    public const string ConsentClicked = "ConsentOptions";
    public const string PrivacyPolicyFromConsent = "PpConsent";
    public const string ShowMyOtherApps = "ShowApps";
    public const string ConnectManualyPlayServices = "ConnPsManual";
    public const string DisconnectManualyPlayServices = "DisPsManual";
    /// <summary>
    /// Level numbers that earn an extra app event of their own in levelSuccess, on top of the
    /// general LevelFinished one.
    /// </summary>
    public static readonly IReadOnlyList<int> whenSendAdditionalAppEvent = new[] { 5, 10, 20, 30, 40, 50 };
    /// <summary>
    /// This and the next two are parameter keys inside an event, not event names.
    /// </summary>
    public const string LevelId = "level";
    public const string Tutorial = "tutorial";
    public const string ProductId = "product";

    protected override void Awake()
    {
        if (!ClaimSingleInstance(instanceOfRun, this)) return;
    }

    protected override void OnDestroy()
    {
        // Only the component that holds the slot empties it; destroying any other one leaves the
        // current holder registered.
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The hook fires both on going to the background and on returning; only the return, with
        // paused false, starts the services again.
        if (!paused) initAnalytics();
    }

    // ----- start-up and consent -----

    public static void initAnalytics()
    {
        var appEvents = SdkServices.appEvents;
        // On a resume the app-events service is usually ready, so activation is immediate; on a
        // first start it has to wait for the Init callback. Both ways activate first and then
        // apply the consent flags.
        if (appEvents.IsInitialized)
        {
            appEvents.ActivateApp();
            doThings();
        }
        else
        {
            // If the callback arrives later, the analytics start below has already run by then.
            // doThings reads the answers when the callback runs, so it applies consent as it
            // stands at that moment.
            appEvents.Init(() =>
            {
                SdkServices.appEvents.ActivateApp();
                doThings();
            });
        }
        // Consent stops only the analytics part; the app-events service has been started above in
        // either case, with its own flags set by doThings.
        if (!isAnalyticsEnabled()) return;
        SdkServices.analytics.Start(new AnalyticsStartOptions(true, true, AnalyticsLogLevel.Verbose), ANALYTICS_API_KEY);
        SdkServices.analytics.SetAutomaticPurchaseReporting(true);
    }

    /// <summary>The consent gate, read afresh at every call.</summary>
    public static bool isAnalyticsEnabled() => Global.above16YearsOld != ConsentValue.NO;

    /// <summary>
    /// Passes the consent answers to the app-events service as two separate switches: personalised
    /// ads governs the advertiser id, the age answer governs automatic logging. Both are written as
    /// true or false on every run, so an answer changed to NO turns its switch off at the next
    /// call. UNKNOWN counts as permission for both.
    /// </summary>
    public static void doThings()
    {
        SdkServices.appEvents.SetAdvertiserIdCollectionEnabled(Global.personalizedAds != ConsentValue.NO);
        SdkServices.appEvents.SetAutoLogAppEventsEnabled(Global.above16YearsOld != ConsentValue.NO);
    }

    /// <summary>
    /// An id given while consent is NO is not remembered, so it has to be passed again after
    /// consent changes. PlayServicesHandler calls this after each successful sign-in.
    /// </summary>
    public static void setUserId(string id)
    {
        if (isAnalyticsEnabled()) SdkServices.analytics.SetUserId(id);
    }

    /// <summary>
    /// Reports the player's group as an event without parameters. A negative user type sends
    /// nothing; 0 to 49 sends "A" and 50 or more sends "B", so 49 is still A and 50 is already B.
    /// </summary>
    public static void sendType()
    {
        if (!isAnalyticsEnabled() || Global.userType < 0) return;
        SdkServices.analytics.LogEvent(Global.userType < 50 ? TypeA : TypeB);
    }

    /// <summary>Reports a broken expectation or a caught exception, unless the player said they are under 16.</summary>
    public static void logError(string errorId, string message, string errorClass)
    {
        if (!isAnalyticsEnabled()) return;
        SdkServices.analytics.LogError(errorId, message, errorClass);
    }

    /// <summary>
    /// The common path for events without parameters; the event methods that use it need no consent
    /// check of their own.
    /// </summary>
    static void send(string name)
    {
        if (isAnalyticsEnabled()) SdkServices.analytics.LogEvent(name);
    }

    /// <summary>
    /// Same gate as above, for events that carry exactly one key and value.
    /// </summary>
    static void send(string name, string key, string value)
    {
        if (isAnalyticsEnabled()) SdkServices.analytics.LogEvent(name, new Dictionary<string, string> { [key] = value });
    }

    // ----- events -----

    public static void goHome() => send(GoHome);

    public static void goStore()
    {
        Log.Warning("isAnalyticsEnabled() " + (isAnalyticsEnabled() ? "True" : "False"));
        send(GoStore);
    }

    public static void goOptions() => send(GoOptions);
    public static void startLevel(string levelId) => send(LevelStart, LevelId, levelId);
    public static void useClear(string levelId) => send(UseClear, LevelId, levelId);
    public static void useSlow(string levelId) => send(UseSlow, LevelId, levelId);
    public static void useDisable(string levelId) => send(UseDisable, LevelId, levelId);

    /// <summary>
    /// Sends the finished level to both services, then looks for a milestone. With levelId "10" the
    /// app-events service gets LevelFinished and then "Level10"; with "7" it gets only
    /// LevelFinished. The game-service counter is not touched here: levelFinished raises that one.
    /// </summary>
    public static void levelSuccess(string levelId)
    {
        if (!isAnalyticsEnabled()) return;
        SdkServices.analytics.LogEvent(LevelFinished, new Dictionary<string, string> { [LevelId] = levelId });
        SdkServices.appEvents.LogAppEvent(LevelFinished, null, new Dictionary<string, object> { [LevelId] = levelId });
        // An id that is not a number has no milestone, and nothing is wrong with it either.
        if (!int.TryParse(levelId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) return;
        // The parsed number is compared, not the text, so "010" also matches milestone 10 and is
        // reported as "Level10".
        foreach (var milestone in whenSendAdditionalAppEvent)
            if (milestone == n) { finishLevelForAppEvents(n); break; }
    }

    /// <summary>
    /// Does not check consent itself; levelSuccess has already passed the gate when it calls this.
    /// The invariant culture keeps the event name the same whatever the device's language.
    /// </summary>
    public static void finishLevelForAppEvents(int level) =>
        SdkServices.appEvents.LogAppEvent("Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void levelFailure(string levelId) => send(LevelFailure, LevelId, levelId);
    public static void startTutorial(string tutorial) => send(StartTutorial, Tutorial, tutorial);

    /// <summary>
    /// The two services get different names for the same moment: analytics the game's own
    /// DoneTutorial, app events the SDK's predefined completed-tutorial name. Both carry the
    /// tutorial under the same key.
    /// </summary>
    public static void doneTutorial(string tutorial)
    {
        if (!isAnalyticsEnabled()) return;
        SdkServices.analytics.LogEvent(DoneTutorial, new Dictionary<string, string> { [Tutorial] = tutorial });
        SdkServices.appEvents.LogAppEvent(AppEventNames.CompletedTutorial, null, new Dictionary<string, object> { [Tutorial] = tutorial });
    }

    public static void minimizeWhileGame(string levelId) => send(MinimizeWhileGame, LevelId, levelId);
    public static void showDailyDialog() => send(ShowDailyDialog);
    public static void dailyDialogRewardedAdClicked() => send(DailyDialogRewardedAdClicked);
    public static void dailyDialogRewardedAdSuccess() => send(DailyDialogRewardedAdSuccess);
    public static void openScoreLeaderboard() => send(OpenScoreLeaderboard);
    public static void openComboLeaderboard() => send(OpenComboLeaderboard);
    /// <summary>
    /// ClickProduct, NoCurrency, InAppPurchaseFail and BuyProduct share the ProductId key, so one
    /// product can be followed through all of them.
    /// </summary>
    public static void clickProduct(string productId) => send(ClickProduct, ProductId, productId);

    /// <summary>
    /// The price goes only to the app-events service, as the event's value; analytics learns just
    /// which product was bought.
    /// </summary>
    public static void buyProduct(string productId, int price)
    {
        if (!isAnalyticsEnabled()) return;
        SdkServices.analytics.LogEvent(BuyProduct, new Dictionary<string, string> { [ProductId] = productId });
        SdkServices.appEvents.LogAppEvent(AppEventNames.SpentCredits, price, new Dictionary<string, object> { ["mygame_purchased_item"] = productId });
    }

    /// <summary>
    /// Analytics gets the same BuyProduct event as for buyProduct, so the payment record that
    /// follows is what sets a store purchase apart there.
    /// </summary>
    public static void buyProductIAP(string productId, StoreProduct p, int amount)
    {
        if (!isAnalyticsEnabled()) return;
        SdkServices.analytics.LogEvent(BuyProduct, new Dictionary<string, string> { [ProductId] = productId });
        // The payment carries both the game's product id and the store's definition id. A missing
        // transaction id is sent as an empty string instead of null.
        SdkServices.analytics.LogPayment(productId, p.definitionId, amount, (double)p.localizedPrice, p.isoCurrencyCode, p.transactionId ?? "");
        SdkServices.appEvents.LogPurchase(p.localizedPrice, p.isoCurrencyCode);
    }

    public static void noCurrency(string productId) => send(NoCurrency, ProductId, productId);
    public static void inAppPurchaseFailedOrCancel(string productId) => send(InAppPurchaseFail, ProductId, productId);
    public static void muteMusic() => send(MuteMusic);
    public static void unmuteMusic() => send(UnmuteMusic);
    public static void muteSounds() => send(MuteSounds);
    public static void unmuteSounds() => send(UnmuteSounds);
    public static void privacyPolicyFromOptionsClicked() => send(PrivacyPolicyFromOptionsClicked);
    public static void consentClicked() => send(ConsentClicked);
    public static void privacyPolicyFromConsent() => send(PrivacyPolicyFromConsent);
    public static void showMyOtherApps() => send(ShowMyOtherApps);
    public static void connectManualyPlayServices() => send(ConnectManualyPlayServices);
    public static void disconnectManualyPlayServices() => send(DisconnectManualyPlayServices);

    // ----- game-service counters: counted whatever the consent; a failure is nobody's concern -----

    static void count(string eventId, int amount)
    {
        try
        {
            // The cast below would normally wrap a negative amount into a huge one, -1 becoming
            // 4294967295, so negatives are dropped first. Zero is still passed on.
            if (amount < 0) return;
            SdkServices.gameEvents.IncrementEvent(eventId, (uint)amount);
        }
        catch (Exception)
        {
            // The counters are a nice-to-have of the game service; they never stop play.
        }
    }

    /// <summary>
    /// These counters add up amounts, not calls: two daily rewards of 25 raise the counter by 50.
    /// The buy methods below likewise total what was spent.
    /// </summary>
    public static void obtainCurrenyFromDaily(int amount) => count(DAILY_COINS_EVENT_ID, amount);
    public static void buyCurrency(int amount) => count(BOUGHT_COINS_EVENT_ID, amount);
    public static void buyClear(int cost) => count(CLEAR_BOUGHT_EVENT_ID, cost);
    public static void buyDisable(int cost) => count(DISABLE_BOUGHT_EVENT_ID, cost);
    public static void buySlow(int cost) => count(SLOW_BOUGHT_EVENT_ID, cost);
    public static void buyHealth(int cost) => count(HEALTH_BOUGHT_EVENT_ID, cost);
    /// <summary>
    /// Raises its counter by one per call, whatever the consent. ServiceReports forwards the
    /// foundation's level reports here, separately from the consent-bound events of levelSuccess.
    /// </summary>
    public static void levelFinished() => count(LEVELS_FINISHED_EVENT_ID, 1);
}
