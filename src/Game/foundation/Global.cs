namespace PrismSiege.Game.Foundation;

/// <summary>
/// Game-wide tuning constants, scene and sound-group names, and the player's consent answers.
/// Only the consent answers and userType change while the game runs; the rest are fields rather
/// than constants so that tests and debug runs can turn a switch.
/// </summary>
public static class Global
{
    public static ConsentValue above16YearsOld = ConsentValue.UNKNOWN;
    public static ConsentValue personalizedAds = ConsentValue.UNKNOWN;
    public static ConsentValue privacyPolicy = ConsentValue.UNKNOWN;
    /// <summary>Test group 0..99 (below 50: A, else B); −1 until the loader settles it.</summary>
    public static int userType = -1;

    public static string shopSceneName = "Store";
    public static string levelSceneName = "Game";
    public static string menuSceneName = "Menu";

    public const int sortingOrderAboveEverything = DrawLayer.Lifted;
    public const int sortingOrderDefault = DrawLayer.Default;
    public static string bulletsHolderObjectName = "BulletsHolder";

    public static string sfxPlayerShotGroup = "player shot";
    public static string sfxEnemyShotGroup = "enemy shot";
    public static string sfxBasicClickGroup = "basic click";
    public static string sfxSuccessGroup = "success";
    public static string sfxBuyGroup = "buy";
    public static string sfxDailyRewardAfterAdGroup = "buy";
    public static string sfxOnDmgGroup = "on_dmg";
    public static string sfxMistakeGroup = "mistake";
    public static string sfxDisableSkillGroup = "disable_skill";
    public static string sfxClearSkillGroup = "clear_skill";
    public static string sfxSlowSkillGroup = "slow_skill";

    /// <summary>Seconds, real time, of the dark fade when a level ends.</summary>
    public static float delayAfterGameFinish = 1.5f;
    public static float textAnimationDuration = 0.7f;
    public static float menuChangeDuration = 0.3f;

    public static int startHp = 100;
    public static int startCoins = 0;
    public static int startingActions = 3;
    /// <summary>The daily reward is offered once the next level's number (index + 1) reaches this.</summary>
    public static int minimumLevelForDailyRewards = 2;
    public static int maxHealth = 200;
    public static int dmgOnMistake = 5;

    /// <summary>Seconds, game time.</summary>
    public static float slowDuration = 8f;
    public static float disableTurretDuration = 12f;
    public static float cooldown = 15f;

    public static float turretsInTime = 0.4f;
    public static float turretsOutTime = 0.4f;
    public static float enemiesInTime = 0.8f;
    public static float enemiesOutTime = 0.8f;

    public static int dailyMultiplierRewardA = 2;
    public static int dailyMultiplierRewardB = 3;
    /// <summary>Saved next-level indexes at which the rating prompt may be offered.</summary>
    public static List<int> whenAskToRateApp = new() { 10, 30, 50 };

    /// <summary>No interstitials at all; rewarded video is not affected.</summary>
    public static bool turnOffAds = false;
    /// <summary>While no level has ended in this run: the saved progress is wiped on creation and the daily reward is always due.</summary>
    public static bool isDebug = false;
}
