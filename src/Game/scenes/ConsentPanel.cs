using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>The consent panel: three switches, the privacy-policy link and OK, over the whole screen.</summary>
public static class ConsentPanel
{
    /// <summary>Builds the panel on its own canvas and the consent component that runs it (hidden until shown).</summary>
    public static Consent Build(bool auto, GameObject? loadingCircle, int sortingOrder = DrawLayer.Consent)
    {
        var canvas = Ui.Canvas(auto ? "Consent Canvas" : "Options Consent Canvas", sortingOrder);
        var panel = Ui.Fill("Consent panel", canvas.transform);
        Ui.Image(panel, null, new Color(0.03f, 0.04f, 0.1f, 0.92f), raycast: true);
        var box = Ui.Panel("Box", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 1280));
        Ui.Label("Title", box.transform, "Your privacy", 76, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(880, 100), Ui.Ink, bold: true);
        Ui.Label("Text", box.transform, "Prism Siege keeps a record of how the game is played\nand shows advertisements. Tell us what you agree to.",
            36, new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(860, 120), Ui.Muted);

        var years = Switch(box.transform, "I am 16 or older", -400);
        var ads = Switch(box.transform, "Show me ads that suit me", -560);
        var policy = Switch(box.transform, "I accept the privacy policy", -720);

        var link = Ui.Label("Privacy policy link", box.transform, "Read the privacy policy", 38, new Vector2(0.5f, 1f), new Vector2(0, -830),
            new Vector2(700, 60), Color.Hex(0x7FB8FF));
        link.raycastTarget = true;
        link.gameObject.AddComponent<MyPrivacyPolicyLink>();
        // A button with no action of its own, so the keys can reach the link: a press clicks it.
        link.gameObject.AddComponent<Button>().targetGraphic = link;

        var ok = Ui.Button("OK", box.transform, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(520, 140), Ui.Accent, "OK", 60);
        var reason = Ui.Label("OK reason", box.transform, "Accept the privacy policy to continue", 34, new Vector2(0.5f, 0f), new Vector2(0, 250),
            new Vector2(860, 60), Ui.AccentWarm, bold: true);
        reason.gameObject.AddComponent<Fitting.FollowsTextSize>();
        // The first start's panel must be answered; the options page's closes on Esc as OK does.
        Ui.Scope(panel.gameObject, ok, auto ? null : ok.Click);

        Ui.SafeArea(panel);

        var consent = canvas.gameObject.AddComponent<Consent>();
        consent.consentPanel = panel.gameObject;
        consent.yearsToggle = years;
        consent.personalizedAdsToggle = ads;
        consent.privacyPolicyToggle = policy;
        consent.okButton = ok;
        consent.okReason = reason.gameObject;
        consent.loadingCircle = loadingCircle;
        consent.auto = auto;
        panel.gameObject.SetActive(false);
        return consent;
    }

    static Toggle Switch(Transform parent, string label, float y) => Ui.Switch(parent, label, new Vector2(0.5f, 1f), y, 860, 44);
}
