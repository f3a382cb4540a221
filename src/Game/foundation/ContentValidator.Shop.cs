
/*
 * Checks the store products in the settings and then the products of the shop, as the last two
 * steps of ContentValidator.Validate. Like the other checks, both methods return the first fault,
 * or null when there is none. Products fall into two kinds with opposite rules: a real-money pack
 * grants one line of coins, while a coin product costs coins and must not grant any.
 */
namespace PrismSiege.Game.Foundation;

public static partial class ContentValidator
{
    /// <summary>
    /// Upper limit, itself allowed, for the value of one line, whether it counts coins or something
    /// else.
    /// </summary>
    public const int maxProductValue = 100000;
    public const int maxCoinPrice = 1000000;
    /// <summary>
    /// A decimal, like the store price it is compared with, so there is no binary rounding at the
    /// limit.
    /// </summary>
    public const decimal maxStorePrice = 1000m;
    /// <summary>A shop card shows this many lines of a product.</summary>
    public const int maxProductLines = 3;
    /// <summary>The store page has room for this many coin products and this many real-money packs.</summary>
    public const int maxCoinProducts = 6;
    public const int maxRealMoneyProducts = 3;

    /// <summary>
    /// For an entry, the id's shape is checked before its uniqueness, then title, price and
    /// currency, so one with several faults reports them one run at a time.
    /// </summary>
    static ContentError? checkSettings(GameSettings settings)
    {
        const string file = ContentLoader.settingsFile;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < settings.storeProducts.Length; i++)
        {
            var s = settings.storeProducts[i];
            string place = "storeProduct \"" + s.key + "\"";
            if (!storeIdShape(s.id))
                return new(file, place + ", id", "\"" + s.id + "\" is not a store product id (lower-case letters, digits, '.' and '_', starting with a letter or digit, at most 100)");
            if (!ids.Add(s.id)) return new(file, place + ", id", "the id \"" + s.id + "\" is used twice");
            if (string.IsNullOrWhiteSpace(s.title)) return new(file, place + ", title", "the title is empty");
            // Zero is refused and exactly 1000 is accepted.
            if (s.price <= 0m || s.price > maxStorePrice)
                return new(file, place + ", price", "must be more than 0 and at most " + num(maxStorePrice) + ", not " + num(s.price));
            if (!currencyShape(s.currency))
                return new(file, place + ", currency", "\"" + s.currency + "\" is not an ISO 4217 currency code (three capital letters, e.g. EUR)");
        }
        return null;
    }

    /// <summary>
    /// Checks the products in file order and counts the two kinds on the way. The counts are judged
    /// after the loop, so a fault inside a product is reported before an overfull shop.
    /// </summary>
    static ContentError? checkProducts(GameContent content)
    {
        const string file = ContentLoader.productsFile;
        int coin = 0, real = 0;
        foreach (var p in content.products)
        {
            string place = "product \"" + p.name + "\"";
            if (string.IsNullOrWhiteSpace(p.title)) return new(file, place + ", title", "the title is empty");
            if (p.products.Length == 0)
                return new(file, place + ", products", p.isRealMoney
                    ? "a real-money pack needs its line of coins; without one a purchase would grant nothing"
                    : "there must be at least one line; the product would sell nothing");
            if (p.products.Length > maxProductLines)
                return new(file, place + ", products", p.products.Length + " lines, but a shop card shows at most " + maxProductLines);
            for (int k = 0; k < p.products.Length; k++)
            {
                var line = p.products[k];
                string at = place + ", line " + (k + 1);
                // An enum can hold a number without a name, so the kind is tested even though
                // productKind returns only defined ones.
                if (!Enum.IsDefined(line.product)) return new(file, at + ", product", "not a product kind: " + (int)line.product);
                if (line.value < 1 || line.value > maxProductValue)
                    return new(file, at + ", value", "must be from 1 to " + num(maxProductValue) + ", not " + num(line.value));
                // This test and the next keep MONEY in packs only: a pack with SLOW fails here, a
                // coin product with MONEY fails below.
                if (p.isRealMoney && line.product != MyProduct.MONEY)
                    return new(file, at + ", product", "a real-money pack grants coins only (MONEY), not " + line.product);
                if (!p.isRealMoney && line.product == MyProduct.MONEY)
                    return new(file, at + ", product", "coins are granted only by a real-money pack; a coin product with MONEY would take the coins and give nothing");
            }
            if (p.isRealMoney)
            {
                // An empty list and one above maxProductLines have already been refused, so this
                // catches packs of two or three lines.
                if (p.products.Length != 1) return new(file, place + ", products", "a real-money pack holds exactly one line of coins, not " + p.products.Length);
                real++;
            }
            else
            {
                // Only coin products have this price checked; the price of a pack is checked in
                // checkSettings.
                if (p.price < 1 || p.price > maxCoinPrice)
                    return new(file, place + ", price", "must be from 1 to " + num(maxCoinPrice) + ", not " + num(p.price));
                coin++;
            }
        }
        // Exactly 6 coin products pass and a seventh is refused.
        if (coin > maxCoinProducts) return new(file, "products", coin + " coin products, but the shop has room for " + maxCoinProducts);
        if (real > maxRealMoneyProducts) return new(file, "products", real + " real-money packs, but the shop has room for " + maxRealMoneyProducts);
        return null;
    }

    /// <summary>
    /// The first character has a stricter rule than the rest: "coins_100" passes, "_coins" and
    /// "Coins" do not. A null or empty id gives false before id[0] is read.
    /// </summary>
    static bool storeIdShape(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 100 || !(char.IsAsciiLetterLower(id[0]) || char.IsAsciiDigit(id[0]))) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '.' || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// Tests the shape only, not whether the currency exists, so "ABC" passes.
    /// </summary>
    static bool currencyShape(string code) =>
        code != null && code.Length == 3 && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]) && char.IsAsciiLetterUpper(code[2]);

    /// <summary>
    /// The invariant culture keeps a point in messages on any system, and a decimal keeps its
    /// trailing zeros, so 9.90 prints as "9.90".
    /// </summary>
    static string num(decimal x) => x.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
