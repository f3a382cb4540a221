/*
 * Plays the consent panel from a fresh or prepared store to the answers it saves, with the GDPR
 * applying or not. StartUp boots a run on an in-memory store, counts the loader events and loads a
 * small scene that builds the panel. The tests then step the host, click the toggles and OK, and
 * compare the globals, the store, the ads service and the count. The loader event is what lets the
 * start go on, so it must come only once consent is settled.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Tests;

public class ConsentTests : IDisposable
{
    HeadlessHost host = null!;
    LocalAds ads = null!;
    int loaderEvents;

    public void Dispose() => TestState.Reset();

    /// <summary>
    /// With auto the panel acts on its own at start-up, asking or going on; without it, it waits
    /// for showConsent, as on the options page. The stored callback fills the store before the
    /// boot, so the run finds those answers in place.
    /// </summary>
    Consent StartUp(bool gdpr, bool auto = true, Action<PersistentStore>? stored = null)
    {
        var store = PersistentStore.InMemory();
        stored?.Invoke(store);
        var config = TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1) }), store);
        config.gdprAnswer = gdpr;
        config.ads = ads = new LocalAds();
        host = GameBoot.Start(config).host!;
        loaderEvents = 0;
        // Added before the scene is loaded, so an event raised while the panel wakes would be
        // counted too.
        EventManager.addListener(MyEvent.LoaderEvent, _ => loaderEvents++);
        Consent? consent = null;
        // Built as a scene is, so the component wakes with its references set.
        host.world.RegisterScene("Consent test", () => consent = ConsentPanel.Build(auto, new GameObject("Loading circle")));
        host.world.LoadSceneNow("Consent test");
        return consent!;
    }

    [Fact]
    public void WhereTheGdprAppliesAFirstStartAsksAndWaitsForThePolicy()
    {
        var consent = StartUp(gdpr: true);
        host.Step();
        Assert.True(consent.consentPanel.activeSelf);
        Assert.False(consent.loadingCircle!.activeSelf);
        // With nothing stored, all three answers start as NO once the panel asks, and the toggles
        // show them as off.
        Assert.Equal((ConsentValue.NO, ConsentValue.NO, ConsentValue.NO), (Global.above16YearsOld, Global.personalizedAds, Global.privacyPolicy));
        Assert.False(consent.yearsToggle.isOn || consent.personalizedAdsToggle.isOn || consent.privacyPolicyToggle.isOn);
        Assert.False(consent.okButton.interactable);
        // The disabled OK says why it cannot be pressed.
        Assert.Contains("Accept the privacy policy to continue", Seen.Texts(host));
        Assert.True(Log.Contains("shouldShowConsent: True"));
        // A click on the disabled button must do nothing, so the loader is still not told.
        consent.okButton.Click();
        Assert.Equal(0, loaderEvents);

        consent.privacyPolicyToggle.Click();
        Assert.True(consent.okButton.interactable);
        host.Step();
        Assert.DoesNotContain("Accept the privacy policy to continue", Seen.Texts(host));
        consent.privacyPolicyToggle.Click();
        // The texts are read from a drawn frame, so a step is needed after each click before the
        // hint can be checked.
        host.Step();
        Assert.Contains("Accept the privacy policy to continue", Seen.Texts(host));
        consent.privacyPolicyToggle.Click();
        consent.okButton.Click();
        Assert.Equal(1, loaderEvents);
        Assert.False(consent.consentPanel.activeSelf);
        Assert.True(ads.initialized);
        var store = PersistentStore.instance;
        // The policy toggle was clicked three times and ends on; the other two were not touched
        // and are saved as NO.
        Assert.Equal(("NO", "NO", "YES"), (store.GetString(Consent.YEARS_OLD_16), store.GetString(Consent.ADS_PERSONALIZATION_CONSENT), store.GetString(Consent.PRIVACY_POLICY_ACCEPTED)));
    }

    [Fact]
    public void WhereItDoesNotApplyNothingIsAskedAndTheLoaderIsToldOnTheFirstFrame()
    {
        var consent = StartUp(gdpr: false);
        // Waking alone raises nothing; the event waits for the first step.
        Assert.Equal(0, loaderEvents);
        host.Step();
        Assert.False(consent.consentPanel.activeSelf);
        Assert.Equal(1, loaderEvents);
        Assert.True(ads.initialized);
        Assert.True(Log.Contains("Consent given or not eea"));
        Assert.True(Log.Contains("shouldShowConsent: False"));
        var store = PersistentStore.instance;
        // Nobody was asked, so the answers are saved as UNKNOWN and not as NO.
        Assert.All(new[] { Consent.YEARS_OLD_16, Consent.ADS_PERSONALIZATION_CONSENT, Consent.PRIVACY_POLICY_ACCEPTED },
            k => Assert.Equal("UNKNOWN", store.GetString(k)));
    }

    [Fact]
    public void OnceThePolicyWasAcceptedThePanelNeverShowsAgain()
    {
        var consent = StartUp(gdpr: true, stored: s =>
        {
            s.SetString(Consent.YEARS_OLD_16, "YES");
            s.SetString(Consent.ADS_PERSONALIZATION_CONSENT, "NO");
            s.SetString(Consent.PRIVACY_POLICY_ACCEPTED, "YES");
        });
        host.Step();
        Assert.False(consent.consentPanel.activeSelf);
        Assert.Equal(1, loaderEvents);
        // The accepted policy is enough to go on. A stored NO to personalised ads is taken over as
        // it is and does not bring the panel back.
        Assert.Equal((ConsentValue.YES, ConsentValue.NO), (Global.above16YearsOld, Global.personalizedAds));
        Assert.True(consent.yearsToggle.isOn);
        Assert.False(consent.personalizedAdsToggle.isOn);
    }

    [Fact]
    public void TheOptionsPagesConsentStoresButRaisesNothing()
    {
        var consent = StartUp(gdpr: true, auto: false, stored: s => s.SetString(Consent.PRIVACY_POLICY_ACCEPTED, "YES"));
        host.Step();
        Assert.False(consent.consentPanel.activeSelf);
        consent.showConsent();
        consent.privacyPolicyToggle.Click(); // off: OK cannot be pressed
        Assert.False(consent.okButton.interactable);
        consent.privacyPolicyToggle.Click();
        // This answer was not stored before, so the toggle starts off and one click makes it YES.
        consent.yearsToggle.Click();
        consent.okButton.Click();
        // The same OK button, but without auto it only saves: the loader is not told again and the
        // ads service is not initialised.
        Assert.Equal(0, loaderEvents);
        Assert.False(ads.initialized);
        Assert.Equal("YES", PersistentStore.instance.GetString(Consent.YEARS_OLD_16));
    }

    [Fact]
    public void ADamagedStoredAnswerCountsAsNotGiven()
    {
        // MAYBE is not one of the known answers. It is read as NO, so the panel asks again instead
        // of failing.
        var consent = StartUp(gdpr: true, stored: s => s.SetString(Consent.PRIVACY_POLICY_ACCEPTED, "MAYBE"));
        host.Step();
        Assert.Equal(ConsentValue.NO, Global.privacyPolicy);
        Assert.True(consent.consentPanel.activeSelf);
    }
}
