/*
 * Runs the desktop purchase service inside a booted headless game and follows payments from
 * request to outcome. Purchase opens a card; its buttons are clicked in code, host.Advance lets
 * the processing time pass, and the result arrives through the success or failure callback. Some
 * tests start the payment through a StoreButton instead and watch its events. At most one payment
 * can be open at a time, and the store's openCard is the handle to it.
 */
using PrismSiege.Game.Boot;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

public class PurchaseServiceTests : IDisposable
{
    static readonly StoreProduct coins = new()
    {
        definitionId = "test.coins", title = "A heap of coins", localizedPrice = 1.99m, isoCurrencyCode = "USD",
    };

    readonly HeadlessHost host;
    /// <summary>
    /// With one second of processing, a wait of 0.9 seconds is too short and one of 1.1 seconds is
    /// enough.
    /// </summary>
    readonly DesktopPurchaseService store = new([coins]) { processingSeconds = 1f };
    readonly List<StoreProduct> done = new();
    readonly List<string> failures = new();

    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own host, store and lists. The
    /// store must be in the config before the game boots, so that the game runs with this instance.
    /// </summary>
    public PurchaseServiceTests()
    {
        var config = TestState.Config(LevelRig.Content(new[] { LevelRig.Level(1) }));
        config.purchases = store;
        host = GameBoot.Start(config).host!;
        new GameObject("Camera").AddComponent<Camera>();
    }

    public void Dispose() => TestState.Reset();

    /// <summary>
    /// Only purchases made through this helper fill done and failures; a StoreButton reports to its
    /// own events.
    /// </summary>
    void Buy(string id = "test.coins") => store.Purchase(id, done.Add, failures.Add);

    [Fact]
    public void BuyingTakesItsTimeEvenWhilePausedAndDeliversTheProductWithATransaction()
    {
        Buy();
        var card = store.openCard!;
        Assert.Equal(PurchaseCard.sortingOrder, card.GetComponent<Canvas>()!.sortingOrder);
        host.Step();
        Assert.Contains(Texts(), t => t == "1.99 USD");
        Assert.Contains(Texts(), t => t == "A heap of coins");

        // Scaled time stands still from here, so the payment can finish only if the store counts
        // unscaled time. The scale is set back to 1 before the results are checked.
        Time.timeScale = 0f;
        card.buyButton.Click();
        Assert.Equal(PurchaseCard.State.Processing, card.state);
        host.Advance(0.9f);
        Assert.Empty(done);
        host.Advance(0.2f);
        Time.timeScale = 1f;

        var bought = Assert.Single(done);
        Assert.Equal(("test.coins", 1.99m, "USD"), (bought.definitionId, bought.localizedPrice, bought.isoCurrencyCode));
        Assert.StartsWith("desktop-", bought.transactionId);
        Assert.Empty(failures);
        Assert.Same(bought, Assert.Single(store.completedPurchases));
        host.Step();
        Assert.Null(store.openCard);
        // The transaction id is on the delivered product, which is a different object from the
        // listed one. The listed entry stays without an id and can be sold again.
        Assert.Null(store.GetProduct("test.coins")!.transactionId);

        Buy();
        store.openCard!.buyButton.Click();
        host.Advance(1.1f);
        Assert.Equal(2, done.Count);
        Assert.NotEqual(done[0].transactionId, done[1].transactionId);
    }

    /// <summary>
    /// Reads the draw list of the latest frame, so the host must be stepped after a change before
    /// its texts show up here.
    /// </summary>
    static List<string> Texts()
    {
        var list = World.current.GetSystem<RenderSystem>().drawList;
        var texts = new List<string>();
        for (int i = 0; i < list.Count; i++)
            if (list[i].kind == DrawKind.Text) texts.Add(list[i].text!);
        return texts;
    }

    [Fact]
    public void CancellingFailsWithTheReasonAndClosesTheCard()
    {
        Buy();
        store.openCard!.cancelButton.Click();
        // Twice the processing time passes, so a payment that went on after the cancel would turn
        // up in done.
        host.Advance(2f);
        Assert.Empty(done);
        Assert.Equal(new[] { "cancelled by the player" }, failures);
        Assert.Null(store.openCard);
    }

    [Fact]
    public void AStoreToldToFailDeclinesAfterProcessingAndTheCardSaysSoUntilOk()
    {
        store.fail = true;
        Buy();
        var card = store.openCard!;
        card.buyButton.Click();
        host.Advance(1.1f);
        Assert.Empty(done);
        // The failure is reported when processing ends, while the card is still open. Closing it
        // with OK must not report a second one, as the last assertion checks.
        Assert.Equal(new[] { "the payment was declined" }, failures);
        Assert.Equal(PurchaseCard.State.Declined, card.state);
        Assert.Equal("The payment was declined.", card.statusText.text);
        Assert.NotNull(store.openCard);
        card.okButton.Click();
        host.Step();
        Assert.Null(store.openCard);
        Assert.Single(failures);
    }

    [Theory]
    [InlineData("test.unknown", "the store does not sell this product")]
    [InlineData("test.coins", "another purchase is in progress")]
    public void AnUnknownProductOrASecondPurchaseFailsAtOnce(string id, string reason)
    {
        // The open card is what puts a purchase in progress; an unknown product is refused without
        // one.
        if (id == "test.coins") Buy();
        failures.Clear();
        Buy(id);
        Assert.Equal(new[] { reason }, failures);
        Assert.Empty(done);
    }

    [Fact]
    public void TheCardCoversEverythingBehindItAndOutlivesASceneChange()
    {
        var world = World.current;
        world.RegisterScene("Other", () => { });
        var canvas = new GameObject("Game UI", null, rect: true);
        canvas.AddComponent<Canvas>();
        var behind = new GameObject("Behind", canvas.transform, rect: true);
        // Fills the 1080 by 1920 screen, so the click at (540, 300) reaches this button unless
        // something lies in front of it.
        behind.rectTransform.sizeDelta = new System.Numerics.Vector2(1080, 1920);
        behind.AddComponent<Image>();
        int clicks = 0;
        behind.AddComponent<Button>().onClick.AddListener(() => clicks++);
        host.Step();
        host.Click(new System.Numerics.Vector2(540, 300));
        Assert.Equal(1, clicks);

        Buy();
        host.Step();
        host.Click(new System.Numerics.Vector2(540, 300));
        Assert.Equal(1, clicks);

        // The scene changes during the step below. The card must survive it in working order, so
        // the payment is carried through to the end in the new scene.
        world.LoadScene("Other");
        host.Step();
        Assert.NotNull(store.openCard);
        store.openCard!.buyButton.Click();
        host.Advance(1.1f);
        Assert.Single(done);
    }

    [Fact]
    public void AStoreButtonShowsTheListedPriceAndStartsOnePaymentAtATime()
    {
        var go = new GameObject("Pack", null, rect: true);
        var price = new GameObject("Price", go.transform, rect: true).AddComponent<Text>();
        var button = go.AddComponent<StoreButton>();
        button.productId = "test.coins";
        button.priceText = price;
        int completed = 0, failed = 0;
        button.onPurchaseComplete.AddListener(_ => completed++);
        button.onPurchaseFailed.AddListener(() => failed++);
        host.Step();
        Assert.Equal("1.99 USD", price.text);

        button.Purchase();
        // Ignored while the first payment runs. Passed on, it would be refused by the store at
        // once and raise onPurchaseFailed, but failed is still 0 further down.
        button.Purchase();
        Assert.True(button.purchasing);
        Assert.Empty(failures);
        store.openCard!.buyButton.Click();
        host.Advance(1.1f);
        Assert.Equal((1, 0), (completed, failed));
        Assert.False(button.purchasing);

        button.Purchase();
        store.openCard!.cancelButton.Click();
        // Cancelling is reported at once, without a step. onPurchaseFailed hands its listeners no
        // reason, so the log is checked for it.
        Assert.Equal((1, 1), (completed, failed));
        Assert.True(Log.Contains("did not complete: cancelled by the player"));
    }

    [Fact]
    public void APaymentThatEndsAfterItsButtonIsGoneGrantsNothingAndIsLogged()
    {
        var button = new GameObject("Pack").AddComponent<StoreButton>();
        button.productId = "test.coins";
        int completed = 0;
        button.onPurchaseComplete.AddListener(_ => completed++);
        button.Purchase();
        // The button goes at the end of the first frame of the wait, well before the payment ends.
        // The payment still completes in the store, so the outcome has to appear as an error that
        // names the product.
        EngineObject.Destroy(button.gameObject);
        store.openCard!.buyButton.Click();
        host.Advance(1.1f);
        Assert.Equal(0, completed);
        Assert.Contains(Log.Entries, e => e.level == LogLevel.Error && e.message.Contains("test.coins"));
    }
}
