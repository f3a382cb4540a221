/*
 * Builds the shop page in one pass from Build: a vertical stack of headings, two card grids, a
 * message label and a restore button. Build sends each product of the loaded content to the coin
 * or the money grid, and Card turns it into a button with a ProductObject, adding a StoreButton
 * when it is paid for with real money. Lines draws what the product contains, taking sprites and
 * tints from IconOf and TintOf. Amount and price labels are created empty and handed to those
 * components. The class keeps no state of its own beyond constant colours and sizes, so it reads
 * content and palette anew on each call.
 */
using System.Numerics;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// The shop page: a card per product of the content, coin products first, then the real-money
/// coin packs. Each card is a button with its lines (icon and amount) and its price.
/// </summary>
public static class StorePageBuilder
{
    static readonly Color CardColor = Color.Hex(0x1A2040, 0.96f);
    static readonly Color CardEdge = Color.Hex(0x3A4478);
    static readonly Color CoinPrice = Color.Hex(0xFFC93C);
    static readonly Color MoneyPrice = Color.Hex(0x35E08A);
    /// <summary>
    /// Grid cells and card buttons share this size. The offsets in Card and Lines are measured from
    /// the card's centre and assume it: the price pill's lower edge lies at -122 - 37 = -159,
    /// inside the half height of 175.
    /// </summary>
    static readonly Vector2 CardSize = new(310, 350);

    public static void Build(Transform page)
    {
        // The page's parts are stacked from the top, so hidden products leave no hole.
        var top = new Vector2(0.5f, 1f);
        // The pivot is at the top edge, so the shelf hangs from 30 units below the header and
        // extends downwards.
        var shelf = Ui.Element("Shelf", page, top, new Vector2(0, -MenuSceneBuilder.HeaderHeight - 30), new Vector2(1000, 1500), new Vector2(0.5f, 1f));
        shelf.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 22;

        Ui.Label("Heading", shelf, "SHOP", 80, top, Vector2.Zero, new Vector2(1000, 100), Ui.Ink, bold: true);
        Section(shelf, "POWER-UPS");
        // Both grids are created empty at their place in the stack, because creation order is
        // child order; the cards are sorted into them further down.
        var coinGrid = Grid(shelf, "Coin products");
        // Why the last click bought nothing; it keeps its height, so nothing below moves when it speaks.
        var noteLabel = Ui.Label("Shop note", shelf, "", 32, top, Vector2.Zero, new Vector2(980, 46), Ui.AccentWarm, bold: true);
        noteLabel.gameObject.AddComponent<FollowsTextSize>();
        // One note serves both grids, so it has to exist before the loop that hands it to each
        // card.
        var note = noteLabel.gameObject.AddComponent<ShopNote>();
        note.note = noteLabel;
        Section(shelf, "COIN PACKS");
        var moneyGrid = Grid(shelf, "Coin packs");

        // With no content loaded this is a default array, which cannot be enumerated; the check
        // below then leaves both grids empty while the rest of the page is still built.
        var products = GameSetup.content?.products ?? default;
        if (!products.IsDefault)
            foreach (var p in products)
                Card(p.isRealMoney ? moneyGrid : coinGrid, p).shopNote = note;

        var restore = Ui.Button("Restore purchases", shelf, top, Vector2.Zero, new Vector2(420, 70), Color.Hex(0x2A3260), "Restore purchases", 30);
        restore.gameObject.AddComponent<RestorePurchases>();
    }

    static void Section(Transform shelf, string caption)
    {
        var header = Ui.Element(caption, shelf, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(980, 44));
        Ui.Label("Caption", header, caption, 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 44), Ui.Muted, TextAlign.Left, bold: true);
        // The rule spans -230 to 470 around the header's centre, while the caption starts at -490.
        // That leaves 260 units for the caption before it meets the rule.
        var rule = Ui.Element("Rule", header, new Vector2(0.5f, 0.5f), new Vector2(120, 0), new Vector2(700, 3));
        Ui.Image(rule, null, CardEdge.WithAlpha(0.7f));
    }

    static RectTransform Grid(Transform shelf, string name)
    {
        var rt = Ui.Element(name, shelf, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1000, CardSize.Y));
        var grid = rt.gameObject.AddComponent<GridLayoutGroup>();
        // Three cells and two gaps take 3 * 310 + 2 * 28 = 986 of the grid's 1000 units; a wider
        // card or gap needs fewer columns.
        grid.columns = 3;
        grid.cellSize = CardSize;
        grid.spacing = new Vector2(28, 28);
        grid.fitHeight = true;
        return rt;
    }

    static ProductObject Card(Transform grid, ProductEntity p)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var card = Ui.Button(p.name, grid, centre, Vector2.Zero, CardSize, CardColor);
        card.pressedScale = 0.96f;
        var edge = Ui.Fill("Edge", card.transform);
        Ui.Image(edge, SpriteLibrary.roundedBoxOutline, CardEdge, sliced: true);
        Ui.Label("Title", card.transform, p.title, 36, centre, new Vector2(0, 130), new Vector2(290, 50), Ui.Ink, bold: true);

        // The component comes before the lines because Lines adds its labels to this component's
        // own list.
        var product = card.gameObject.AddComponent<ProductObject>();
        product.product = p;
        Lines(card.transform, p, product.amountTexts);

        var pill = Ui.Element("Price", card.transform, centre, new Vector2(0, -122), new Vector2(250, 74));
        Ui.Image(pill, SpriteLibrary.roundedBox, (p.isRealMoney ? MoneyPrice : CoinPrice).WithAlpha(0.18f), sliced: true);
        if (p.isRealMoney)
        {
            product.priceText = Ui.Label("Price value", pill, "", 40, centre, Vector2.Zero, new Vector2(240, 60), MoneyPrice, bold: true);
        }
        else
        {
            var coin = Ui.Element("Coin", pill, new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(46, 46));
            Ui.Image(coin, GameArt.coin, Color.white);
            // Moved 24 units right of centre to make room for the coin at the pill's left end.
            product.priceText = Ui.Label("Price value", pill, "", 42, centre, new Vector2(24, 0), new Vector2(170, 60), CoinPrice, bold: true);
        }

        card.onClick.AddListener(product.onClick);
        // A coin product is complete here, its click going to ProductObject alone. A money card
        // gets a second click listener that starts the store purchase, whose outcome returns to
        // the same ProductObject through the two events.
        if (!p.isRealMoney) return product;
        var storeButton = card.gameObject.AddComponent<StoreButton>();
        storeButton.productId = p.id;
        storeButton.priceText = product.priceText;
        card.onClick.AddListener(storeButton.Purchase);
        storeButton.onPurchaseComplete.AddListener(product.buyMoneyOnly);
        storeButton.onPurchaseFailed.AddListener(product.buyFailOrCancel);
        return product;
    }

    /// <summary>One big icon for a single line; a row of smaller ones for a bundle.</summary>
    static void Lines(Transform card, ProductEntity p, List<Text> amounts)
    {
        var centre = new Vector2(0.5f, 0.5f);
        int n = p.products.Length;
        // An empty product also takes this branch: it gets an accent glow and no icon picture, yet
        // still adds one amount label. The n == 1 tests keep products[0] from being read out of
        // range.
        if (n <= 1)
        {
            var glow = Ui.Element("Glow", card, centre, new Vector2(0, 30), new Vector2(220, 220));
            Ui.Image(glow, SpriteLibrary.softCircle, (n == 1 ? TintOf(p.products[0]) : Ui.Accent).WithAlpha(0.25f));
            var icon = Ui.Element("Icon", card, centre, new Vector2(0, 35), new Vector2(118, 118));
            if (n == 1) Ui.Image(icon, IconOf(p.products[0]), TintOf(p.products[0]));
            amounts.Add(Ui.Label("Amount", card, "", 44, centre, new Vector2(0, -50), new Vector2(280, 56), Ui.Ink, bold: true));
            return;
        }
        float step = 92f;
        for (int i = 0; i < n; i++)
        {
            // Centres the row on the card: two lines sit at -46 and 46, three at -92, 0 and 92.
            // Three amount labels, each 92 wide, cover 276 of the card's 310 units.
            float x = (i - (n - 1) * 0.5f) * step;
            var icon = Ui.Element("Icon " + (i + 1), card, centre, new Vector2(x, 45), new Vector2(70, 70));
            Ui.Image(icon, IconOf(p.products[i]), TintOf(p.products[i]));
            // Labels are added in line order, so label i belongs to products[i].
            amounts.Add(Ui.Label("Amount " + (i + 1), card, "", 34, centre, new Vector2(x, -20), new Vector2(92, 44), Ui.Ink, bold: true));
        }
    }

    /// <summary>
    /// Coin amounts choose the picture by size: 999 shows a coin, 1000 a stack, 3000 a pile.
    /// Neither this switch nor TintOf has a default arm, so a new product kind needs an arm in
    /// both, or building its card throws.
    /// </summary>
    static Sprite IconOf(ProductAndValue line) => line.product switch
    {
        MyProduct.SLOW => GameArt.slowIcon,
        MyProduct.CLEAR => GameArt.clearIcon,
        MyProduct.DISABLE => GameArt.disableIcon,
        MyProduct.HP => GameArt.heart,
        MyProduct.MONEY => line.value < 1000 ? GameArt.coin : line.value < 3000 ? MenuArt.coinStack : MenuArt.coinPile,
    };

    /// <summary>
    /// The palette is read while the card is built, and nothing here recolours a finished card.
    /// White leaves the coin art in its own colours.
    /// </summary>
    static Color TintOf(ProductAndValue line) => line.product switch
    {
        MyProduct.SLOW => Palette.current.blue,
        MyProduct.CLEAR => Palette.current.yellow,
        MyProduct.DISABLE => Palette.current.red,
        MyProduct.HP => Palette.current.health,
        MyProduct.MONEY => Color.white,
    };
}
