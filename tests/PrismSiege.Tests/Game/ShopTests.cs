using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.MenuRig;

namespace PrismSiege.Tests;

public class ShopTests
{
    /// <summary>
    /// Level indexes at which each skill becomes available in the test content. They differ from
    /// each other, so a mix-up of two skills would show.
    /// </summary>
    const int slowFrom = 2, clearFrom = 3, disableFrom = 4;

    /// <summary>The menu with the shop page open, as a player who pressed the shop toggle sees it.</summary>
    static HeadlessHost Shop(int coins = 0, int health = 100, int index = 5, params ProductEntity[] products)
    {
        var host = Start(Content(levels: 8, slow: slowFrom, clear: clearFrom, disable: disableFrom, products: products),
            new() { [Prefs.MONEY] = coins, [Prefs.HEALTH] = health, [Prefs.NEXT_LEVEL_INDEX] = index });
        // Opens the page by the navigation call and lets 0.35 seconds pass, so tests begin with
        // the page already changed.
        Navigation.onClick(MenuType.STORE);
        host.Advance(0.35f);
        return host;
    }

    /// <summary>
    /// Reads the card's own active flag, which does not depend on whether its parents are active.
    /// </summary>
    static bool Shown(string name) => Card(name).gameObject.activeSelf;

    /// <summary>
    /// Each rule is tried on both sides of its edge. A skill pack appears once the level index
    /// equals the skill's own, health is offered at 199 but not from 200 up, and coins are offered
    /// at any of these values.
    /// </summary>
    [Theory]
    [InlineData(MyProduct.SLOW, slowFrom - 1, 100, false)]
    [InlineData(MyProduct.SLOW, slowFrom, 100, true)]
    [InlineData(MyProduct.CLEAR, clearFrom - 1, 100, false)]
    [InlineData(MyProduct.CLEAR, clearFrom, 100, true)]
    [InlineData(MyProduct.DISABLE, disableFrom - 1, 100, false)]
    [InlineData(MyProduct.DISABLE, disableFrom, 100, true)]
    [InlineData(MyProduct.HP, 0, 199, true)]
    [InlineData(MyProduct.HP, 0, 200, false)]
    [InlineData(MyProduct.HP, 0, 260, false)]
    [InlineData(MyProduct.MONEY, 0, 500, true)]
    public void APackShowsOnlyWhenItMakesSense(MyProduct kind, int index, int health, bool shown)
    {
        Shop(health: health, index: index, products: Pack("pack", 10, (kind, 3)));
        Assert.Equal(shown, Shown("pack"));
    }

    /// <summary>
    /// At index 2 the slow skill is already available and clear is not, so one unavailable line is
    /// enough to hide the whole pack.
    /// </summary>
    [Theory]
    [InlineData(clearFrom - 1, false)]
    [InlineData(clearFrom, true)]
    public void APackOfTwoSkillsWaitsForBoth(int index, bool shown)
    {
        Shop(index: index, products: Pack("duo", 10, (MyProduct.SLOW, 1), (MyProduct.CLEAR, 1)));
        Assert.Equal(shown, Shown("duo"));
    }

    [Fact]
    public void TooFewCoinsChangeNothingAndPlayNoSound()
    {
        var host = Shop(coins: 5, products: Pack("slow", 10, (MyProduct.SLOW, 3)));
        var card = Card("slow");
        card.onClick();
        // The 5 coins and the 3 slow actions the player starts with are untouched, and the stored
        // value is checked besides the live one.
        Assert.Equal((5, 3), (ThePrefs.money.Value, ThePrefs.slowCount.Value));
        Assert.Equal(0, Plays(Global.sfxBuyGroup));
        Assert.Equal(5, Platform.Storage.PersistentStore.instance.GetInt(Prefs.MONEY));

        // The shop says why, and where more coins are; the card shakes and comes to rest.
        Assert.Equal("5 more coins needed: see the coin packs below.", card.shopNote!.note.text);
        host.Step(3);
        Assert.NotEqual(0f, card.transform.localRotation);
        host.Advance(0.5f);
        Assert.Equal(0f, card.transform.localRotation);
        // Five more make exactly the price of 10, so the same card now sells and its note is
        // emptied.
        ThePrefs.addMoney(5);
        card.onClick();
        Assert.Equal("", card.shopNote.note.text);
        Assert.Equal(1, Plays(Global.sfxBuyGroup));
    }

    [Fact]
    public void ExactlyThePriceBuysEveryLineAndLeavesNoCoins()
    {
        Shop(coins: 10, products: Pack("bundle", 10, (MyProduct.SLOW, 2), (MyProduct.CLEAR, 3), (MyProduct.DISABLE, 4)));
        Card("bundle").onClick();
        Assert.Equal(0, ThePrefs.money.Value);
        // Each skill starts at 3, so lines of 2, 3 and 4 give 5, 6 and 7. One purchase of three
        // lines plays one sound.
        Assert.Equal((5, 6, 7), (ThePrefs.slowCount.Value, ThePrefs.clearCount.Value, ThePrefs.disableCount.Value));
        Assert.Equal(1, Plays(Global.sfxBuyGroup));
        Assert.True(Shown("bundle"));
    }

    [Fact]
    public void HealthBoughtPastTheMaximumIsKeptWholeAndHidesThePack()
    {
        var host = Shop(coins: 100, health: 199, products: new[] { Pack("repair", 40, (MyProduct.HP, 50)), Pack("slow", 10, (MyProduct.SLOW, 1)) });
        var card = Card("repair");
        var next = Card("slow").transform;
        var nextAt = next.position;
        // The point is taken while the card is still on sale. Both clicks go through the screen
        // there, so anything sliding under the pointer would be hit by the second.
        var where = Platform.UI.EventSystem.ScreenPointOf(card.GetComponent<Platform.UI.Graphic>()!)!.Value;
        Assert.True(card.gameObject.activeSelf);
        host.Click(where);
        // 199 + 50 = 249 is not cut to 200, and 100 - 40 leaves 60 coins.
        Assert.Equal(249, ThePrefs.health.Value);
        Assert.Equal(60, ThePrefs.money.Value);

        // Gone from sale but holding its place: the card beside it stays where the pointer left it,
        // and a second click where the health was buys nothing.
        host.Step(2);
        Assert.Equal(nextAt, next.position);
        Assert.DoesNotContain(Seen.Texts(host), t => t == "x50");
        host.Click(where);
        host.Step();
        // The neighbour costs 10 and is affordable, so 60 coins and an unchanged slow count show
        // that the second click did not reach it.
        Assert.Equal((60, Global.startingActions), (ThePrefs.money.Value, ThePrefs.slowCount.Value));
    }

    [Fact]
    public void TheMenuCountersFollowAPurchase()
    {
        var host = Shop(coins: 300, products: Pack("slow", 150, (MyProduct.SLOW, 3)));
        Card("slow").onClick();
        // The labels are read only after 0.8 seconds, when they must have arrived at 300 - 150 =
        // 150 coins and 3 + 3 = 6 actions.
        host.Advance(0.8f);
        Assert.Equal(("150", "6"), (Menu.moneyText.text, Menu.slowCountText.text));
    }

    [Fact]
    public void LabelsShowThePriceAndOneAmountPerLine_ExtraLabelsKeepTheirText()
    {
        Shop(products: Pack("duo", 75, (MyProduct.SLOW, 2), (MyProduct.HP, 30)));
        var card = Card("duo");
        Assert.Equal("75", card.priceText!.text);
        Assert.Equal(new[] { "x2", "x30" }, card.amountTexts.Select(t => t.text));

        // Built by hand: three labels for two lines.
        var host = Shop(index: 5);
        var go = new GameObject("card", null, rect: true);
        var extra = Enumerable.Range(0, 3).Select(i => new GameObject("amount " + i, go.transform, rect: true).AddComponent<Text>()).ToList();
        extra[2].text = "scene text";
        // Product and labels are assigned before the first step, which fills them in. Labels are
        // matched to lines by position, so the third keeps its text, and a card with no price
        // label is accepted.
        var product = go.AddComponent<ProductObject>();
        product.product = Pack("two", 5, (MyProduct.CLEAR, 4), (MyProduct.DISABLE, 6));
        product.amountTexts = extra;
        host.Step();
        Assert.Equal(new[] { "x4", "x6", "scene text" }, extra.Select(t => t.text));
        Assert.Null(product.priceText);
    }

    [Fact]
    public void ARealMoneyClickLeavesTheCoinsAlone_OnlyTheCompletedPaymentGrantsThem()
    {
        var host = Shop(coins: 20, products: CoinPack("coins", smallCoins.definitionId, 500));
        var card = Card("coins");
        Assert.Equal("0.99 EUR", card.priceText!.text);

        // The click only opens the payment sheet. Half the processing time after pressing buy
        // there is still no grant; the coins, the single sound and the recorded transaction come
        // once the full time has passed.
        card.GetComponent<Button>()!.Click();
        Assert.Equal(20, ThePrefs.money.Value);
        var sheet = store.openCard;
        Assert.NotNull(sheet);
        sheet!.buyButton.Click();
        host.Advance(store.processingSeconds * 0.5f);
        Assert.Equal(20, ThePrefs.money.Value);
        Assert.Equal(0, Plays(Global.sfxBuyGroup));

        host.Advance(store.processingSeconds);
        Assert.Equal(520, ThePrefs.money.Value);
        Assert.Equal(1, Plays(Global.sfxBuyGroup));
        Assert.Null(store.openCard);
        Assert.Single(store.completedPurchases);
        Assert.False(string.IsNullOrEmpty(store.completedPurchases[0].transactionId));
    }

    /// <summary>The note of the missing coins, as the frame shows it.</summary>
    static bool SaysMissing(HeadlessHost host) => Seen.ShowsPart(host, "needed: see the coin packs below.");

    /// <summary>
    /// The pack costs 100 against 20 coins. Both "elsewhere" cases leave the player short, at 50
    /// and at 15, so the note goes because the amount changed and not because the pack became
    /// affordable.
    /// </summary>
    [Theory]
    [InlineData("a coin pack bought")]
    [InlineData("coins from elsewhere")]
    [InlineData("coins spent elsewhere")]
    public void TheNoteOfMissingCoinsGoesWhenTheCoinsChange(string how)
    {
        var host = Shop(coins: 20, products: new[] { Pack("slow", 100, (MyProduct.SLOW, 3)), CoinPack("coins", smallCoins.definitionId, 500) });
        Card("slow").GetComponent<Button>()!.Click();
        host.Step();
        Assert.True(SaysMissing(host));
        // Nothing else changing, it stays.
        host.Advance(1f);
        Assert.True(SaysMissing(host));
        switch (how)
        {
            case "a coin pack bought":
                Card("coins").GetComponent<Button>()!.Click();
                store.openCard!.buyButton.Click();
                host.Advance(store.processingSeconds * 0.5f);
                Assert.True(SaysMissing(host)); // paying, no coins yet
                host.Advance(store.processingSeconds);
                Assert.Equal(520, ThePrefs.money.Value);
                break;
            case "coins from elsewhere": ThePrefs.addMoney(30); break;
            case "coins spent elsewhere": ThePrefs.spendMoney(5); break;
        }
        host.Step();
        Assert.False(SaysMissing(host), string.Join(" | ", Seen.Texts(host)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACancelledOrDeclinedPaymentChangesNothing(bool declined)
    {
        var host = Shop(coins: 20, products: CoinPack("coins", smallCoins.definitionId, 500));
        // Set before the sheet's button is pressed, so that the payment is declined when
        // processed. The wait then runs past the processing time, giving a wrong late grant the
        // chance to show up.
        store.fail = declined;
        Card("coins").GetComponent<Button>()!.Click();
        var sheet = store.openCard!;
        if (declined) sheet.buyButton.Click();
        else sheet.cancelButton.Click();
        host.Advance(store.processingSeconds + 0.5f);
        Assert.Equal(20, ThePrefs.money.Value);
        Assert.Equal(0, Plays(Global.sfxBuyGroup));
        Assert.True(Log.Contains(declined ? "declined" : "cancelled"));
        Assert.Equal(declined, store.openCard != null); // the decline stays on the card until OK
    }

    [Fact]
    public void APackTheStoreDoesNotSellShowsNoPriceAndFailsAtOnce()
    {
        Shop(coins: 20, products: CoinPack("ghost", "test.not.listed", 500));
        var card = Card("ghost");
        // An identifier the store does not list has no price to show, so the label is a dash and a
        // click opens no payment sheet.
        Assert.Equal("—", card.priceText!.text);
        card.GetComponent<Button>()!.Click();
        Assert.Null(store.openCard);
        Assert.Equal(20, ThePrefs.money.Value);
    }

    [Fact]
    public void ARealMoneyPackWithoutALineGrantsNothingAndNamesItself()
    {
        Shop(coins: 20, products: new ProductEntity("EmptyPack", "Empty", [], id: smallCoins.definitionId));
        // Calls the grant step directly, as if the store had completed the payment. With no line
        // in the pack there is no amount to add, so the error has to name the product.
        Card("EmptyPack").buyMoneyOnly(smallCoins with { transactionId = "t-1" });
        Assert.Equal(20, ThePrefs.money.Value);
        Assert.Equal(0, Plays(Global.sfxBuyGroup));
        Assert.Contains(Log.Entries, e => e.level == LogLevel.Error && e.message.Contains("'EmptyPack'"));
    }

    [Fact]
    public void TheShippedShopHidesItsRestoreControlAndListsCoinProductsBeforeCoinPacks()
    {
        Shop(coins: 0, products: LevelRig.Shipped.products.ToArray());
        Assert.Null(EngineObject.FindObjectOfType<RestorePurchases>());
        // Keeps only grids that hold product cards. Inactive ones are included here and below,
        // since a pack hidden by its conditions still belongs to its grid.
        var grids = EngineObject.FindObjectsOfType<GridLayoutGroup>().Where(g => g.GetComponentInChildren<ProductObject>(true) != null).ToList();
        Assert.Equal(2, grids.Count);
        var first = new List<ProductObject>();
        grids[0].gameObject.GetComponentsInChildren(first, true);
        Assert.All(first, p => Assert.False(p.product.isRealMoney));
        var second = new List<ProductObject>();
        grids[1].gameObject.GetComponentsInChildren(second, true);
        Assert.All(second, p => Assert.True(p.product.isRealMoney));
    }
}
