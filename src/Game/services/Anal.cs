using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using SdkServices = PrismSiege.Platform.Sdk.Services;

namespace PrismSiege.Game.Services;

/// <summary>The game's front to the analytics service.</summary>
public class Anal : Component
{
    /// <summary>Reports a broken expectation or a caught exception, unless the player said they are under 16.</summary>
    public static void logError(string errorId, string message, string errorClass)
    {
        if (Global.above16YearsOld == ConsentValue.NO) return;
        SdkServices.analytics.LogError(errorId, message, errorClass);
    }
}
