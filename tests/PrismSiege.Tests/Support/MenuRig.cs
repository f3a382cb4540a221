using PrismSiege.Game.Services;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Tests;

/// <summary>Starts the real start-up and menu scenes headless, on content and saved values given in code.</summary>
static class MenuRig
{
    public static readonly StoreProduct smallCoins = new()
    {
        definitionId = "test.coins.500", title = "500 Coins", localizedPrice = 0.99m, isoCurrencyCode = "EUR",
    };

    /// <summary>The store of the running test.</summary>
    public static DesktopPurchaseService store = new([smallCoins]);

    public static ProductEntity Pack(string name, int price, params (MyProduct kind, int value)[] lines) =>
        new(name, name, lines.Select(l => new ProductAndValue(l.kind, l.value)), price: price);

    public static ProductEntity CoinPack(string name, string storeId, int coins) =>
        new(name, name, [new ProductAndValue(MyProduct.MONEY, coins)], id: storeId);

    public static GameContent Content(int levels = 3, int slow = 1, int clear = 1, int disable = 1, params ProductEntity[] products)
    {
        var list = Enumerable.Range(0, levels).Select(_ => LevelRig.Level(1)).ToArray();
        return new GameContent(list, list, slow, clear, disable, products: products);
    }

    /// <summary>
    /// A fresh run with the game's scenes registered and the saved values given; no scene loaded yet.
    /// <paramref name="boot"/> changes the run's set-up before it starts.
    /// </summary>
    public static HeadlessHost Host(GameContent content, Dictionary<string, int>? saved = null, Action<BootConfig>? boot = null)
    {
        var saves = PersistentStore.InMemory();
        // Sign-in is not wanted: the game service reports to the loader at once.
        saves.SetString(PlayServicesHandler.AUTO_SIGN_IN, "NO");
        foreach (var (key, value) in saved ?? new())
            saves.SetInt(key, value);
        var config = TestState.Config(content, saves);
        config.ads = new LocalAds { loadSeconds = 0.1f };
        config.gameServices = LocalGameServices.InMemory();
        config.analytics = LevelRig.errors = new RecordingAnalytics();
        config.purchases = store = new DesktopPurchaseService([smallCoins]);
        boot?.Invoke(config);
        return GameBoot.Start(config).host!;
    }

    /// <summary>Starts the menu scene and runs its first frame.</summary>
    public static HeadlessHost Start(GameContent content, Dictionary<string, int>? saved = null, Action<BootConfig>? boot = null)
    {
        var host = Host(content, saved, boot);
        host.world.LoadSceneNow(Global.menuSceneName);
        host.Step();
        return host;
    }

    public static MainMenu Menu => EngineObject.FindObjectOfType<MainMenu>()!;
    public static MenuNavigationController Navigation => EngineObject.FindObjectOfType<MenuNavigationController>()!;
    public static Prefs ThePrefs => Prefs.instance!;

    /// <summary>The card of a product by its name, found even when it hides itself.</summary>
    public static ProductObject Card(string name)
    {
        foreach (var p in AllProducts())
            if (p.product.name == name) return p;
        throw new Xunit.Sdk.XunitException("no card for " + name);
    }

    static IEnumerable<ProductObject> AllProducts()
    {
        var found = new List<ProductObject>();
        foreach (var root in World.current.activeScene.rootObjects) root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    public static int Plays(string group) => AudioManager.instance.playedGroups.Count(g => g == group);
}
