using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Game.Boot;

/// <summary>
/// Everything that makes one run of the game different from another: where its data lives, its
/// seed, its content, the stand-ins of the outside services, its sound device, its screen and
/// what tools hang on it from outside. Left at their defaults, the values give a quiet run kept
/// in memory on the shipped content.
/// </summary>
public sealed class BootConfig
{
    /// <summary>The data folder (store, options, log, the stand-ins' files), made if missing; null keeps everything in memory.</summary>
    public string? dataDir;

    /// <summary>The folder of the player's options; null: the data folder.</summary>
    public string? optionsDir;

    /// <summary>The log file; null: game.log in the data folder (none for a run kept in memory).</summary>
    public string? logFile;

    /// <summary>
    /// The data folder belongs to another running game: its files are read into memory and
    /// nothing is written there (no store, options, services' record, analytics or log).
    /// </summary>
    public bool readOnly;

    /// <summary>A store to use instead of the data folder's (a test's or a tool's, prepared in memory).</summary>
    public PersistentStore? store;

    /// <summary>The player's options (keys, palette, background behaviour) to use instead of the data folder's.</summary>
    public PersistentStore? options;

    /// <summary>The seed of the run's random source; null seeds it from the system.</summary>
    public int? seed;

    /// <summary>The content to play; null reads and checks <see cref="contentDir"/> (the shipped content when that is null too).</summary>
    public GameContent? content;
    public string? contentDir;

    /// <summary>The daily reward table; null reads it beside the content when the content is read, else the table is empty.</summary>
    public List<MyReward>? rewards;

    /// <summary>The sound device; null runs silently.</summary>
    public IAudioBackend? audioBackend;

    /// <summary>
    /// An audio manager already holding the game's sounds, used as it is (runs that follow each
    /// other, such as the balance simulation, make the sounds once). Takes the place of <see cref="audioBackend"/>.
    /// </summary>
    public AudioManager? audio;

    /// <summary>Near-empty sounds made at once instead of the game's synthesised ones (tests and the monkey, which only count plays).</summary>
    public bool placeholderSounds;

    /// <summary>The answer of the GDPR check; null lets the system's region decide.</summary>
    public bool? gdprAnswer;

    /// <summary>The purchase stand-in refuses every purchase.</summary>
    public bool failPurchases;

    /// <summary>
    /// Stand-ins to use instead of those the boot makes from the content's settings. The analytics
    /// recorder also takes the app events. A game service given also counts the events unless
    /// <see cref="gameEvents"/> is given too.
    /// </summary>
    public RecordingAnalytics? analytics;
    public IAdsService? ads;
    public IGameServices? gameServices;

    /// <summary>The score server to sign in to, post runs to and read boards from (--server); null takes the settings' address, "" none.</summary>
    public string? serverUrl;
    public IGameServiceEvents? gameEvents;
    public IPurchaseService? purchases;

    /// <summary>Where the foundation's reports go instead of the services' fronts (a test's recorder).</summary>
    public IGameReports? reports;

    /// <summary>The program that opens addresses (a do-nothing one for tests and tools); null uses the system's.</summary>
    public string? urlOpener;

    /// <summary>Headless: the fixed-step host is made here. Otherwise a window's host drives the frames and sets the screen's size.</summary>
    public bool headless = true;
    public int width = GameScreen.designWidth, height = GameScreen.designHeight;
    public float frameTime = 1f / 60f;

    /// <summary>A phone whose safe area is simulated.</summary>
    public SimDevice device = SimDevice.None;

    /// <summary>The log also goes to the console.</summary>
    public bool logToConsole = true;

    /// <summary>
    /// Called after every scene load, with the scene: where tools attach themselves from outside
    /// (the autoplay bot). The game never reaches for them.
    /// </summary>
    public Action<Scene>? sceneLoaded;

    /// <summary>The scene loaded at the end of the start; null leaves that to the caller.</summary>
    public string? firstScene;
}
