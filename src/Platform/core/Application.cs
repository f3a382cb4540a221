namespace PrismSiege.Platform.Core;

/// <summary>The running application: frame rate, vertical sync, quitting, data folder, addresses.</summary>
public static class Application
{
    // Before the properties below: static initialisers run in the order they are written.
    static readonly string defaultDataPath = Path.Combine(Path.GetTempPath(), "prism-siege");
    static readonly string defaultContentPath = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>What a run asks of the host and where its files are; each run starts from these.</summary>
    sealed class OfRun
    {
        public int targetFrameRate = 60;
        public int vSyncCount = 1;
        public bool isFocused = true;
        public string dataPath = defaultDataPath;
        public string contentPath = defaultContentPath;
        public Action<string>? linkNotOpened;
    }

    static readonly RunLocal<OfRun> run = new(static () => new OfRun());

    /// <summary>Frames per second the host aims at; 0 or less means no cap.</summary>
    public static int targetFrameRate { get => run.value.targetFrameRate; set => run.value.targetFrameRate = value; }

    /// <summary>Vertical synchronisation intervals (0: off).</summary>
    public static int vSyncCount { get => run.value.vSyncCount; set => run.value.vSyncCount = value; }

    public static bool isFocused { get => run.value.isFocused; internal set => run.value.isFocused = value; }

    /// <summary>The folder that holds the store, the log and the services' files.</summary>
    public static string dataPath { get => run.value.dataPath; set => run.value.dataPath = value; }

    /// <summary>The folder of the shipped content (levels, settings).</summary>
    public static string contentPath { get => run.value.contentPath; set => run.value.contentPath = value; }

    /// <summary>
    /// Opens a web or store address with the system's opener; refusals and failures are logged.
    /// Where no program could open it, <see cref="linkNotOpened"/> is told (the boot makes it the
    /// card that shows the address with a button that copies it).
    /// </summary>
    public static bool OpenURL(string address) => UrlOpener.Open(address, linkNotOpened);

    /// <summary>What is done with an address no program could open; null: only the log hears of it.</summary>
    public static Action<string>? linkNotOpened { get => run.value.linkNotOpened; set => run.value.linkNotOpened = value; }

    /// <summary>The system's clipboard; the host sets it (a window's, or a recording one headless).</summary>
    public static IClipboard clipboard { get; set; } = new RecordingClipboard();

    public static void Quit() => World.current.quitRequested = true;

    public static void SetFocused(bool focused) => isFocused = focused;
}
