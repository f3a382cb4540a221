
/*
 * Turns the entries of products.json into ProductEntity records for ContentLoader.Load. It runs
 * after the settings are loaded, because a real-money pack names its store product by a key that
 * is looked up there. The first bad name, kind or key throws a Fault, which Load catches; amounts
 * and price ranges are left to ContentValidator.
 */
namespace PrismSiege.Game.Foundation;

public static partial class ContentLoader
{
    static List<ProductEntity> loadProducts(ProductsFile json, GameSettings settings)
    {
        var list = entries(json.products, productsFile, "product");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var made = new List<ProductEntity>();
        for (int i = 0; i < list.Length; i++)
        {
            var p = list[i];
            if (string.IsNullOrWhiteSpace(p.name)) throw new Fault(productsFile, "product " + (i + 1), "the name is empty");
            string place = "product \"" + p.name + "\"";
            // The place gives the position rather than the name, since two entries now share that
            // name.
            if (!names.Add(p.name)) throw new Fault(productsFile, "product " + (i + 1), "product \"" + p.name + "\" is defined twice");

            var lines = entries(p.products, productsFile, place + ", line");
            var contents = new List<ProductAndValue>();
            for (int k = 0; k < lines.Length; k++)
                contents.Add(new ProductAndValue(productKind(lines[k].product, place + ", line " + (k + 1) + ", product"), lines[k].value));

            string id = "";
            if (p.store != null)
            {
                if (p.price != null)
                    throw new Fault(productsFile, place + ", price", "a real-money pack is priced by the store; leave out price");
                id = storeId(settings, p.store, place + ", store");
            }
            // A price left out becomes 1.
            made.Add(new ProductEntity(p.name, p.title, contents, id, p.price ?? 1));
        }
        return made;
    }

    static MyProduct productKind(string name, string place)
    {
        // Comparing names refuses numeric text such as "1", which Enum.TryParse would accept.
        foreach (var k in Enum.GetValues<MyProduct>())
            if (k.ToString() == name) return k;
        throw new Fault(productsFile, place, "unknown product \"" + name + "\" (SLOW, CLEAR, DISABLE, MONEY or HP)");
    }

    static string storeId(GameSettings settings, string key, string place)
    {
        // The match is case-sensitive, and the first entry with the key wins.
        foreach (var s in settings.storeProducts)
            if (s.key == key) return s.id;
        var known = string.Join(", ", settings.storeProducts.Select(s => s.key));
        throw new Fault(productsFile, place, "unknown storeProduct \"" + key + "\" of " + settingsFile + (known.Length > 0 ? " (known: " + known + ")" : ""));
    }
}
