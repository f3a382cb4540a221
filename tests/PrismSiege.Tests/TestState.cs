using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Sdk;

namespace PrismSiege.Tests;

/// <summary>The process-wide values a test may have changed, back to a known start.</summary>
static class TestState
{
    public static void Reset()
    {
        Global.above16YearsOld = ConsentValue.UNKNOWN;
        Global.personalizedAds = ConsentValue.UNKNOWN;
        Global.privacyPolicy = ConsentValue.UNKNOWN;
        Global.userType = -1;
        Global.turnOffAds = false;
        // A fixed answer: the machine's own region must not decide what a test sees.
        Services.gdpr = new LocalGdprCheck(false);
    }
}
