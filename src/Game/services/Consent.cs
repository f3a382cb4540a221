using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;
using SdkServices = PrismSiege.Platform.Sdk.Services;

namespace PrismSiege.Game.Services;

/// <summary>
/// The privacy consent: three answers (16 or older, personalised ads, privacy policy) with their
/// toggles and an OK button. The start-up instance shows its panel on a first start where the GDPR
/// applies and confirms at once otherwise; the options page's instance is opened by hand.
/// </summary>
public sealed class Consent : Component
{
    public const string YEARS_OLD_16 = "pelnoletni";
    public const string ADS_PERSONALIZATION_CONSENT = "reklamy";
    public const string PRIVACY_POLICY_ACCEPTED = "polityka";

    public GameObject consentPanel = null!;
    public Toggle yearsToggle = null!;
    public Toggle personalizedAdsToggle = null!;
    public Toggle privacyPolicyToggle = null!;
    public Button okButton = null!;
    /// <summary>Says why OK cannot be pressed while the policy is not accepted; optional.</summary>
    public GameObject? okReason;
    public GameObject? loadingCircle;
    public bool auto;
    public bool shouldShowConsent;

    protected override void Awake()
    {
        loadPrefs();
        yearsToggle.isOn = Global.above16YearsOld == ConsentValue.YES;
        personalizedAdsToggle.isOn = Global.personalizedAds == ConsentValue.YES;
        privacyPolicyToggle.isOn = Global.privacyPolicy == ConsentValue.YES;
        setOkAllowed(Global.privacyPolicy == ConsentValue.YES);
        // Setting the toggles above shows the loaded answers; only the player's changes count from here.
        yearsToggle.onValueChanged.AddListener(toggleYears);
        personalizedAdsToggle.onValueChanged.AddListener(togglePersonalizedAds);
        privacyPolicyToggle.onValueChanged.AddListener(togglePrivacyPolicy);
        okButton.onClick.AddListener(auto ? onOkFromLoader : onOkFromSettings);
        if (auto)
        {
            shouldShowConsent = Global.privacyPolicy != ConsentValue.YES && SdkServices.gdpr.IsGdprApplicable();
            Log.Info("shouldShowConsent: " + (shouldShowConsent ? "True" : "False"));
        }
    }

    protected override void Start()
    {
        if (!auto) return;
        if (shouldShowConsent)
        {
            loadingCircle?.SetActive(false);
            showConsent();
        }
        else
        {
            Log.Info("Consent given or not eea");
            onOkFromLoader();
        }
    }

    /// <summary>Reads the three answers; a missing one is NO where the GDPR applies, UNKNOWN elsewhere.</summary>
    public void loadPrefs()
    {
        var fallback = SdkServices.gdpr.IsGdprApplicable() ? ConsentValue.NO : ConsentValue.UNKNOWN;
        var store = PersistentStore.instance;
        Global.above16YearsOld = parse(store.GetString(YEARS_OLD_16, fallback.ToString()), fallback);
        Global.personalizedAds = parse(store.GetString(ADS_PERSONALIZATION_CONSENT, fallback.ToString()), fallback);
        Global.privacyPolicy = parse(store.GetString(PRIVACY_POLICY_ACCEPTED, fallback.ToString()), fallback);
    }

    /// <summary>A stored name that is not one of the three (a damaged store) counts as not given.</summary>
    static ConsentValue parse(string text, ConsentValue fallback) => text switch
    {
        "YES" => ConsentValue.YES,
        "NO" => ConsentValue.NO,
        "UNKNOWN" => ConsentValue.UNKNOWN,
        _ => fallback,
    };

    public void showConsent() => consentPanel.SetActive(true);
    public void hideConsent() => consentPanel.SetActive(false);

    public void toggleYears(bool value) => Global.above16YearsOld = value ? ConsentValue.YES : ConsentValue.NO;
    public void togglePersonalizedAds(bool value) => Global.personalizedAds = value ? ConsentValue.YES : ConsentValue.NO;

    public void togglePrivacyPolicy(bool value)
    {
        Global.privacyPolicy = value ? ConsentValue.YES : ConsentValue.NO;
        setOkAllowed(value);
    }

    void setOkAllowed(bool allowed)
    {
        okButton.interactable = allowed;
        okReason?.SetActive(!allowed);
    }

    public void onOkAlways()
    {
        var store = PersistentStore.instance;
        store.SetString(YEARS_OLD_16, Global.above16YearsOld.ToString());
        store.SetString(ADS_PERSONALIZATION_CONSENT, Global.personalizedAds.ToString());
        store.SetString(PRIVACY_POLICY_ACCEPTED, Global.privacyPolicy.ToString());
    }

    public void onOkFromLoader()
    {
        onOkAlways();
        hideConsent();
        loadingCircle?.SetActive(true);
        SdkServices.ads.Initialize(static _ => { });
        EventManager.raiseEvent(MyEvent.LoaderEvent, null);
    }

    public void onOkFromSettings()
    {
        onOkAlways();
        hideConsent();
    }
}
