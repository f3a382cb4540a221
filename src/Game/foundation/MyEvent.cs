/*
 * Names the messages EventManager raises; a payload can travel with a key, as the drawn reward
 * does with DailyRewardedAd.
 */
namespace PrismSiege.Game.Foundation;

/// <summary>Keys of the event bus.</summary>
public enum MyEvent
{
    HealthChange = 0,
    ComboAdd = 1,
    ComboReset = 2,
    DisableControls = 3,
    EnableControls = 4,
    ClearAfterShot = 5,
    OnPrivacyPolicyChange = 6,
    AddScore = 7,
    DailyRewardedAd = 8,
    LoaderEvent = 9,
    PlayServicesOn = 10,
    PlayServicesOff = 11,
}
