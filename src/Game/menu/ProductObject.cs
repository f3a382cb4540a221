using System.Globalization;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Menu;

/// <summary>
/// A product card of the shop. A coin product is bought here: check the coins, grant the lines,
/// take the coins. A real-money pack is bought through the store's button on the same card,
/// which hands the purchased product to <see cref="buyMoneyOnly"/>.
/// </summary>
public sealed class ProductObject : Component
{
    public ProductEntity product = null!;
    public Text? priceText;
    public List<Text> amountTexts = new();
    /// <summary>The shop's line that says why a purchase did not happen; optional.</summary>
    public ShopNote? shopNote;
    const float shakeSeconds = 0.4f, shakeDegrees = 5f;

    protected override void Start()
    {
        if (!isVisible())
        {
            gameObject.SetActive(false);
            return;
        }
        if (product.id.Length == 0 && priceText != null)
            priceText.text = product.price.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < product.products.Length && i < amountTexts.Count; i++)
            amountTexts[i].text = "x" + product.products[i].value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Skill packs wait for their skill; health packs are not sold at full health.</summary>
    bool isVisible()
    {
        var prefs = Prefs.instance!;
        var catalogue = LevelsContainer.instance!;
        int n = prefs.nextLevelIndex.Value;
        bool visible = true;
        foreach (var line in product.products)
        {
            visible &= line.product switch
            {
                MyProduct.SLOW => n >= catalogue.slowAvailabilityLevel,
                MyProduct.CLEAR => n >= catalogue.clearAvailabilityLevel,
                MyProduct.DISABLE => n >= catalogue.disableAvailabilityLevel,
                MyProduct.HP => prefs.health.Value < Global.maxHealth,
                MyProduct.MONEY => true,
            };
        }
        return visible;
    }

    public void onClick()
    {
        onClickAnalytics();
        if (product.id.Length > 0) return;
        var prefs = Prefs.instance!;
        if (prefs.money.Value < product.price)
        {
            Anal.noCurrency(product.name);
            sayMissing(product.price - prefs.money.Value);
            return;
        }
        shopNote?.clear();
        foreach (var line in product.products)
        {
            Action<int> grant = line.product switch
            {
                MyProduct.SLOW => v => { prefs.addSlow(v); Anal.buySlow(product.price); },
                MyProduct.CLEAR => v => { prefs.addClear(v); Anal.buyClear(product.price); },
                MyProduct.DISABLE => v => { prefs.addDisable(v); Anal.buyDisable(product.price); },
                MyProduct.HP => v =>
                {
                    prefs.addHealth(v);
                    if (prefs.health.Value >= Global.maxHealth) hideInPlace();
                    Anal.buyHealth(product.price);
                },
                // Coins come only in a real-money pack, which the store grants on its purchase.
                MyProduct.MONEY => _ => { },
            };
            grant(line.value);
        }
        prefs.spendMoney(product.price);
        AudioManager.instance.PlaySfx(Global.sfxBuyGroup);
        Anal.buyProduct(product.name, product.price);
    }

    /// <summary>The card shakes and the shop says how many coins are missing, and where more are.</summary>
    void sayMissing(int missing)
    {
        shopNote?.say(missing.ToString(CultureInfo.InvariantCulture) + (missing == 1 ? " more coin" : " more coins")
            + " needed: see the coin packs below.");
        StopAllCoroutines();
        StartCoroutine(shake());
    }

    /// <summary>A wobble in real time: the card turns about its centre, so the shelf's layout is left alone.</summary>
    System.Collections.IEnumerator shake()
    {
        float t = 0f;
        while (t < shakeSeconds)
        {
            t += Time.unscaledDeltaTime;
            float fade = 1f - Math.Min(1f, t / shakeSeconds);
            transform.localRotation = MathF.Sin(t * 60f) * shakeDegrees * fade;
            yield return null;
        }
        transform.localRotation = 0f;
    }

    /// <summary>
    /// Gone from sale (health is full) but still holding its place on the shelf, so the card that
    /// would slide under the pointer is not bought by the next click.
    /// </summary>
    void hideInPlace()
    {
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(false);
        if (GetComponent<Graphic>() is Graphic g) g.enabled = false;
        if (GetComponent<Button>() is Button b) b.interactable = false;
    }

    /// <summary>The store's button reports a completed payment: grant the pack's coins.</summary>
    public void buyMoneyOnly(StoreProduct p)
    {
        if (product.products.Length == 0)
        {
            // Content checks refuse such a pack; one built some other way must not invent coins.
            Log.Error("The real-money product '" + product.name + "' has no line; its purchase (transaction "
                + p.transactionId + ") granted nothing.");
            return;
        }
        int coins = product.products[0].value;
        Prefs.instance!.addMoney(coins);
        AudioManager.instance.PlaySfx(Global.sfxBuyGroup);
        Anal.buyCurrency(coins);
        Anal.buyProductIAP(product.name, p, coins);
    }

    /// <summary>The store's button reports a failed or cancelled payment: nothing changes.</summary>
    public void buyFailOrCancel() => Anal.inAppPurchaseFailedOrCancel(product.name);

    /// <summary>The report of a click on the card, for both kinds of product.</summary>
    public void onClickAnalytics() => Anal.clickProduct(product.name);
}
