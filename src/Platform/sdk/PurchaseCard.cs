/*
 * Builds a modal purchase sheet and runs one purchase through a small state machine. Open lays out
 * the labels and buttons, wires them to buy, cancel and close, and hands back the card in its
 * Confirm state. Buying starts a timer that Update counts down to either a decline or a completed
 * purchase; the caller hears the result through the callbacks given to Open. Each handler checks
 * the state first, so a press that arrives in the wrong state does nothing.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// The desktop store's confirmation card: a sheet over the whole window (nothing behind it takes
/// touches) that names the product and its price, with Buy and Cancel. It lives across scene
/// loads and removes itself once the purchase is settled.
/// </summary>
public sealed class PurchaseCard : Component
{
    /// <summary>
    /// Confirm goes to Done by cancelling or to Processing by buying; Processing goes to Done on
    /// success or to Declined, which OK closes to Done. Confirm must stay first, since a new card's
    /// state is the enum's zero value.
    /// </summary>
    public enum State { Confirm, Processing, Declined, Done }

    /// <summary>Above everything the game draws.</summary>
    public const int sortingOrder = 5000;

    static readonly Color Sheet = Color.Hex(0xF5F7FC);
    static readonly Color InkDark = Color.Hex(0x161B2E);
    static readonly Color InkSoft = Color.Hex(0x5E6680);
    static readonly Color BuyColor = Color.Hex(0x1E88E5);
    static readonly Color CancelColor = Color.Hex(0xDDE2EE);

    public StoreProduct product = null!;
    public Button buyButton = null!;
    public Button cancelButton = null!;
    public Button okButton = null!;
    public Text statusText = null!;
    public State state { get; private set; }

    float processingSeconds;
    float elapsed;
    bool declines;
    Action<StoreProduct> completed = null!;
    Action<string> failed = null!;

    /// <summary>Opens the card for a product; exactly one of the callbacks is called later.</summary>
    public static PurchaseCard Open(StoreProduct product, float processingSeconds, bool declines,
        Action<StoreProduct> completed, Action<string> failed)
    {
        var root = CardParts.Cover("Purchase card", sortingOrder, new Color(0.02f, 0.03f, 0.06f, 0.72f));
        var sheet = CardParts.Element("Sheet", root.transform, new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(1000, 640)).transform;
        CardParts.Panel(sheet.gameObject, Sheet);

        Label(sheet, "Store", "DESKTOP STORE · TEST PAYMENTS", 30, new Vector2(0, 250), new Vector2(900, 44), InkSoft, bold: true);
        Label(sheet, "Heading", "Confirm purchase", 56, new Vector2(0, 180), new Vector2(900, 80), InkDark, bold: true);
        // A product without a title is shown by its store identifier, so the line is not left
        // blank.
        Label(sheet, "Product", product.title.Length > 0 ? product.title : product.definitionId, 46,
            new Vector2(0, 90), new Vector2(900, 64), InkDark);
        Label(sheet, "Price", product.localizedPriceString, 72, new Vector2(0, -5), new Vector2(900, 100), BuyColor, bold: true);
        var status = Label(sheet, "Status", "", 40, new Vector2(0, -105), new Vector2(900, 60), InkSoft);

        var card = root.AddComponent<PurchaseCard>();
        card.product = product;
        // NaN, infinite, zero and negative delays become 0, which settles the purchase on the
        // first Update after Buy. A NaN or infinity let through would break the comparison in
        // Update: NaN would end the wait at once, infinity never.
        card.processingSeconds = float.IsFinite(processingSeconds) && processingSeconds > 0f ? processingSeconds : 0f;
        card.declines = declines;
        card.completed = completed;
        card.failed = failed;
        card.statusText = status;
        card.cancelButton = MakeButton(sheet, "Cancel", "Cancel", new Vector2(-225, -210), CancelColor, InkDark);
        card.buyButton = MakeButton(sheet, "Buy", "Buy", new Vector2(225, -210), BuyColor, Color.white);
        card.okButton = MakeButton(sheet, "OK", "OK", new Vector2(0, -210), BuyColor, Color.white);
        // OK sits in the same row as Cancel and Buy and would overlap them, so it stays hidden
        // until a decline, by which time buy has hidden the other two.
        card.okButton.gameObject.SetActive(false);
        card.cancelButton.onClick.AddListener(card.cancel);
        card.buyButton.onClick.AddListener(card.buy);
        card.okButton.onClick.AddListener(card.close);
        var scope = root.GetComponent<FocusScope>()!;
        scope.firstSelected = card.buyButton;
        // The focus scope's cancel action follows the state: it cancels while confirming and
        // dismisses after a decline, but does nothing while the payment is processing, so a
        // started payment cannot be abandoned.
        scope.onCancel = () =>
        {
            if (card.state == State.Confirm) card.cancel();
            else if (card.state == State.Declined) card.close();
        };
        return card;
    }

    void buy()
    {
        if (state != State.Confirm) return;
        state = State.Processing;
        elapsed = 0f;
        buyButton.gameObject.SetActive(false);
        cancelButton.gameObject.SetActive(false);
        statusText.text = "Processing payment…";
    }

    void cancel()
    {
        if (state != State.Confirm) return;
        // Done is set before the callback, so a second press or a callback that reaches this card
        // again finds nothing left to settle.
        state = State.Done;
        Destroy(gameObject);
        failed("cancelled by the player");
    }

    void close()
    {
        // Only dismisses the card: failed was already called when the payment was declined, and
        // calling it here would report the failure twice.
        if (state != State.Declined) return;
        state = State.Done;
        Destroy(gameObject);
    }

    protected override void Update()
    {
        if (state != State.Processing) return;
        // Unscaled time keeps the wait independent of the game's time scale. With
        // processingSeconds 1 and frames of 0.4 s, elapsed reads 0.4, 0.8, then 1.2, and the third
        // frame settles the purchase.
        elapsed += Time.unscaledDeltaTime;
        if (elapsed < processingSeconds) return;
        if (declines)
        {
            state = State.Declined;
            statusText.text = "The payment was declined.";
            statusText.color = Color.Hex(0xD32F2F);
            okButton.gameObject.SetActive(true);
            // The caller is told as soon as the decline shows, while the card stays open until OK
            // is pressed.
            failed("the payment was declined");
            return;
        }
        state = State.Done;
        Destroy(gameObject);
        // The buyer gets a copy of the record carrying a fresh transaction id, "desktop-" and 32
        // hex digits; the card's own product keeps its listing.
        completed(product with { transactionId = "desktop-" + Guid.NewGuid().ToString("N") });
    }

    static Text Label(Transform parent, string name, string text, float size, Vector2 position, Vector2 box, Color color, bool bold = false) =>
        CardParts.Label(parent, text, size, new Vector2(0.5f, 0.5f), position, box, color, bold, name: name);

    static Button MakeButton(Transform parent, string name, string caption, Vector2 position, Color color, Color ink) =>
        CardParts.Button(parent, name, caption, new Vector2(0.5f, 0.5f), position, new Vector2(410, 120), color, ink, 48, new Vector2(400, 110), out _);
}
