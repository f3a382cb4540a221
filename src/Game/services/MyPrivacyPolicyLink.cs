using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Services;

/// <summary>The privacy-policy text of the consent panel: a click opens the policy in the browser.</summary>
public sealed class MyPrivacyPolicyLink : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        Application.OpenURL(GameSettings.current.privacyPolicy);
        Anal.privacyPolicyFromConsent();
    }
}
