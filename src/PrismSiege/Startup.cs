using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;

namespace PrismSiege;

/// <summary>What every way of running the game shares: the data folder, the log, the content, the store.</summary>
public static class Startup
{
    /// <summary>A start-up problem the player can fix (bad folder, bad content); exit code 2.</summary>
    public sealed class StartupException(string message) : Exception(message);

    /// <summary>Makes the game's folders, moves files from where an earlier version kept them and opens the log; the data folder.</summary>
    public static string PrepareDataFolder(string? option) => PrepareFolders(option).data;

    public static GamePaths PrepareFolders(string? option)
    {
        var paths = GamePaths.Resolve(option);
        try
        {
            paths.Prepare();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException("Cannot use the data folder " + paths.data + ": " + e.Message);
        }
        Application.dataPath = paths.data;
        Log.SetFile(paths.log);
        return paths;
    }

    /// <summary>Loads and checks the shipped content; a fault stops the start with its file, place and reason.</summary>
    public static GameContent LoadContent(string? dir = null)
    {
        string contentDir = dir ?? Application.contentPath;
        var result = ContentLoader.Load(contentDir);
        if (!result.ok || result.content == null)
            throw new StartupException("The game's content is broken: " + result.error);
        var fault = ContentValidator.Validate(result.content);
        if (fault != null) throw new StartupException("The game's content is broken: " + fault);
        GameSettings.current = result.content.settings;
        var (rewards, rewardsError) = Game.Menu.RewardTable.Load(contentDir);
        if (rewards == null) throw new StartupException("The game's content is broken: " + rewardsError);
        GameSetup.rewards = rewards;
        GameSetup.content = result.content;
        return result.content;
    }

    /// <summary>The outside services' local stand-ins, writing their records in the data folder.</summary>
    public static void ConfigureServices(string? dataDir, bool? gdprAnswer)
    {
        var settings = GameSettings.current;
        Services.UseAnalytics(dataDir == null ? new RecordingAnalytics() : new LocalAnalytics(Path.Combine(dataDir, "analytics.jsonl")));
        Services.ads = new LocalAds
        {
            loadSeconds = settings.adLoadSeconds,
            failLoads = settings.adsFail,
            interstitialCountdown = settings.interstitialCountdownSeconds,
            rewardedCountdown = settings.rewardedCountdownSeconds,
        };
        Services.gdpr = new LocalGdprCheck(gdprAnswer);
        var games = dataDir == null ? LocalGameServices.InMemory() : LocalGameServices.Open(Path.Combine(dataDir, "services.json"));
        games.signInSeconds = settings.signInSeconds;
        games.signInFails = settings.signInFails;
        games.signInThrows = settings.signInThrows;
        games.availableOnDevice = settings.gameServicesAvailable;
        games.SetBoard(settings.scoreLeaderboardId, "Total score",
            ("Nova", 24800), ("Quill", 17350), ("Marlow", 12120), ("Juno", 8640), ("Tamsin", 5510),
            ("Orrin", 3300), ("Pip", 1890), ("Wren", 940), ("Ada", 310));
        games.SetBoard(settings.comboLeaderboardId, "Best combo",
            ("Juno", 212), ("Nova", 166), ("Orrin", 121), ("Quill", 88), ("Wren", 64),
            ("Marlow", 47), ("Tamsin", 31), ("Ada", 18), ("Pip", 9));
        Services.UseGameServices(games);
    }

    /// <summary>The desktop stand-ins of the outside services, set up from the content's settings.</summary>
    public static void ConnectServices(GameContent content, CommandLine cl)
    {
        var catalogue = new List<StoreProduct>();
        foreach (var s in content.settings.storeProducts)
            catalogue.Add(new StoreProduct { definitionId = s.id, title = s.title, localizedPrice = s.price, isoCurrencyCode = s.currency });
        Services.purchases = new DesktopPurchaseService(catalogue) { fail = cl.failPurchases };
    }

    public static void OpenStore(string dataDir)
    {
        PersistentStore.instance = PersistentStore.Open(Path.Combine(dataDir, "prefs.json"));
    }

    public static void Seed(int? seed)
    {
        if (seed.HasValue) Rand.Seed(seed.Value);
        else Rand.Randomize();
    }
}
