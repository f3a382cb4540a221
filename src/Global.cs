using System.Collections.ObjectModel;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// Game-wide tuning constants, scene and sound-group names, and the player's consent answers.
/// Only the consent answers, userType and the two switches below change while the game runs.
/// </summary>
public static class Global
{
    public static ConsentValue above16YearsOld
    {
        get => above16YearsOldOfRun.value;
        set => above16YearsOldOfRun.value = value;
    }

    static readonly RunLocal<ConsentValue> above16YearsOldOfRun = new(static () => ConsentValue.UNKNOWN);
    public static ConsentValue personalizedAds
    {
        get => personalizedAdsOfRun.value;
        set => personalizedAdsOfRun.value = value;
    }

    static readonly RunLocal<ConsentValue> personalizedAdsOfRun = new(static () => ConsentValue.UNKNOWN);
    public static ConsentValue privacyPolicy
    {
        get => privacyPolicyOfRun.value;
        set => privacyPolicyOfRun.value = value;
    }

    static readonly RunLocal<ConsentValue> privacyPolicyOfRun = new(static () => ConsentValue.UNKNOWN);
    /// <summary>Test group 0..99 (below 50: A, else B); −1 until the loader settles it.</summary>
    public static int userType
    {
        get => userTypeOfRun.value;
        set => userTypeOfRun.value = value;
    }

    static readonly RunLocal<int> userTypeOfRun = new(static () => -1);

    public const string shopSceneName = "Store";
    public const string levelSceneName = "Game";
    public const string menuSceneName = "Menu";
    /// <summary>The start-up scene: it makes the long-lived objects, asks for consent, then loads the menu.</summary>
    public const string loaderSceneName = "Loader";

    public const int sortingOrderAboveEverything = DrawLayer.Lifted;
    public const int sortingOrderDefault = DrawLayer.Default;
    public const string bulletsHolderObjectName = "BulletsHolder";

    public const string sfxPlayerShotGroup = "player shot";
    public const string sfxEnemyShotGroup = "enemy shot";
    public const string sfxBasicClickGroup = "basic click";
    public const string sfxSuccessGroup = "success";
    public const string sfxBuyGroup = "buy";
    public const string sfxDailyRewardAfterAdGroup = "buy";
    public const string sfxOnDmgGroup = "on_dmg";
    public const string sfxMistakeGroup = "mistake";
    public const string sfxDisableSkillGroup = "disable_skill";
    public const string sfxClearSkillGroup = "clear_skill";
    public const string sfxSlowSkillGroup = "slow_skill";

    /// <summary>Seconds, real time, of the dark fade when a level ends.</summary>
    public const float delayAfterGameFinish = 1.5f;
    public const float textAnimationDuration = 0.7f;
    public const float menuChangeDuration = 0.3f;

    public const int startHp = 100;
    public const int startCoins = 0;
    public const int startingActions = 3;
    /// <summary>The daily reward is offered once the next level's number (index + 1) reaches this.</summary>
    public const int minimumLevelForDailyRewards = 2;
    public const int maxHealth = 200;
    public const int dmgOnMistake = 5;

    /// <summary>Seconds, game time.</summary>
    public const float slowDuration = 8f;
    public const float disableTurretDuration = 12f;
    public const float cooldown = 15f;

    public const float turretsInTime = 0.4f;
    public const float turretsOutTime = 0.4f;
    public const float enemiesInTime = 0.8f;
    public const float enemiesOutTime = 0.8f;

    public const int dailyMultiplierRewardA = 2;
    public const int dailyMultiplierRewardB = 3;
    /// <summary>Saved next-level indexes at which the rating prompt may be offered.</summary>
    public static readonly ReadOnlyCollection<int> whenAskToRateApp = new(new[] { 10, 30, 50 });

    /// <summary>No interstitials at all; rewarded video is not affected.</summary>
    public static bool turnOffAds
    {
        get => turnOffAdsOfRun.value;
        set => turnOffAdsOfRun.value = value;
    }

    static readonly RunLocal<bool> turnOffAdsOfRun = new(static () => false);
    /// <summary>While no level has ended in this run: the saved progress is wiped on creation and the daily reward is always due.</summary>
    public static bool isDebug
    {
        get => isDebugOfRun.value;
        set => isDebugOfRun.value = value;
    }

    static readonly RunLocal<bool> isDebugOfRun = new(static () => false);
}
