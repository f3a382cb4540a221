namespace PrismSiege.Platform.Core;

/// <summary>The running application: frame rate, vertical sync, quitting, data folder, addresses.</summary>
public static class Application
{
    // Before the properties below: static initialisers run in the order they are written.
    static readonly string defaultDataPath = Path.Combine(Path.GetTempPath(), "prism-siege");
    static readonly string defaultContentPath = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Frames per second the host aims at; 0 or less means no cap.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Vertical synchronisation intervals (0: off).</summary>
    public static int vSyncCount { get; set; } = 1;

    public static bool isFocused { get; internal set; } = true;

    /// <summary>The folder that holds the store, the log and the services' files.</summary>
    public static string dataPath { get; set; } = defaultDataPath;

    /// <summary>The folder of the shipped content (levels, settings).</summary>
    public static string contentPath { get; set; } = defaultContentPath;

    /// <summary>
    /// Opens a web or store address with the system's opener; refusals and failures are logged.
    /// Where no program could open it, <see cref="linkNotOpened"/> is told (the boot makes it the
    /// card that shows the address with a button that copies it).
    /// </summary>
    public static bool OpenURL(string address) => UrlOpener.Open(address, linkNotOpened);

    /// <summary>What is done with an address no program could open; null: only the log hears of it.</summary>
    public static Action<string>? linkNotOpened { get; set; }

    /// <summary>The system's clipboard; the host sets it (a window's, or a recording one headless).</summary>
    public static IClipboard clipboard { get; set; } = new RecordingClipboard();

    public static void Quit() => World.current.quitRequested = true;

    public static void SetFocused(bool focused) => isFocused = focused;

    /// <summary>The values a run starts with.</summary>
    internal static void Reset()
    {
        targetFrameRate = 60;
        vSyncCount = 1;
        isFocused = true;
        dataPath = defaultDataPath;
        contentPath = defaultContentPath;
    }
}
