using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// The player's choices for this desktop version (keys, palette, what happens in the background),
/// kept in their own store in the data folder, apart from the saved progress.
/// </summary>
public static class UserSettings
{
    public const string FileName = "options.json";
    const string PAUSE_ON_FOCUS_LOSS = "pauseOnFocusLoss";
    const string MUTE_IN_BACKGROUND = "muteInBackground";
    const string PALETTE = "palette";
    const string SOUND_VOLUME = "soundVolume";
    const string MUSIC_VOLUME = "musicVolume";
    const string TEXT_SIZE = "textSize";
    const string GAME_SPEED = "gameSpeed";
    const string WIDE_RING = "wideFrontMarker";
    const string VSYNC = "vsync";
    const string FRAME_CAP = "frameCap";
    const string FULL_SCREEN = "fullScreen";
    const string REDUCE_FLASHING = "reduceFlashing";
    const string PACE_LINE = "paceLine";

    /// <summary>A run's options and who listens to their changes.</summary>
    sealed class OfRun
    {
        public PersistentStore store = PersistentStore.InMemory();
        public Action? changed;
    }

    static readonly RunLocal<OfRun> run = new(static () => new OfRun());

    static PersistentStore store
    {
        get => run.value.store;
        set => run.value.store = value;
    }

    public static PersistentStore Store => store;

    /// <summary>
    /// Opens the settings file of the given folder; a broken one gives the defaults (the store says
    /// so in the log). A change that cannot be written at once is written by the frames' save of
    /// the stores the run keeps.
    /// </summary>
    public static void Open(string folder, bool readOnly = false)
    {
        string path = Path.Combine(folder, FileName);
        store = readOnly ? PersistentStore.OpenReadOnly(path) : PersistentStore.Open(path);
    }

    /// <summary>
    /// Whether the options in <paramref name="folder"/> say the game was left in full screen: read
    /// before the window opens, so it opens that way (the run reads the options again).
    /// </summary>
    public static bool LeftInFullScreen(string folder)
    {
        string path = Path.Combine(folder, FileName);
        return File.Exists(path) && PersistentStore.OpenReadOnly(path).GetInt(FULL_SCREEN, 0) != 0;
    }

    /// <summary>Back to defaults kept in memory only (tests, simulations).</summary>
    public static void UseMemory() => store = PersistentStore.InMemory();

    /// <summary>Options kept in the store given (a run's boot).</summary>
    internal static void Use(PersistentStore options) => store = options;

    public static event Action? changed
    {
        add => run.value.changed += value;
        remove => run.value.changed -= value;
    }

    public static bool pauseOnFocusLoss
    {
        get => store.GetInt(PAUSE_ON_FOCUS_LOSS, 1) != 0;
        set => SetInt(PAUSE_ON_FOCUS_LOSS, value ? 1 : 0);
    }

    public static bool muteInBackground
    {
        get => store.GetInt(MUTE_IN_BACKGROUND, 1) != 0;
        set => SetInt(MUTE_IN_BACKGROUND, value ? 1 : 0);
    }

    /// <summary>Volume of the effects in percent (0..100); the sound switch still turns them off altogether.</summary>
    public static int soundVolume
    {
        get => Percent(SOUND_VOLUME);
        set => SetInt(SOUND_VOLUME, Math.Clamp(value, 0, 100));
    }

    /// <summary>Volume of the music in percent (0..100).</summary>
    public static int musicVolume
    {
        get => Percent(MUSIC_VOLUME);
        set => SetInt(MUSIC_VOLUME, Math.Clamp(value, 0, 100));
    }

    /// <summary>A volume read back: a value edited out of range counts as the nearest end.</summary>
    static int Percent(string key) => Math.Clamp(store.GetInt(key, 100), 0, 100);

    /// <summary>Index into the palettes; an out-of-range value reads as the standard one.</summary>
    public static int palette
    {
        get => store.GetInt(PALETTE, 0);
        set => SetInt(PALETTE, value);
    }

    /// <summary>Index into <see cref="TextSize.names"/>; an out-of-range value reads as normal.</summary>
    public static int textSize
    {
        get => store.GetInt(TEXT_SIZE, 0);
        set => SetInt(TEXT_SIZE, value);
    }

    /// <summary>The game speed assist in percent (70..100): the fall and the firing of every level together.</summary>
    public static int gameSpeed
    {
        get => Math.Clamp(store.GetInt(GAME_SPEED, 100), 70, 100);
        set => SetInt(GAME_SPEED, Math.Clamp(value, 70, 100));
    }

    /// <summary>A level shows how far this run's score is ahead of, or behind, the best run's at the same second. Off unless chosen.</summary>
    public static bool paceLine
    {
        get => store.GetInt(PACE_LINE, 0) != 0;
        set => SetInt(PACE_LINE, value ? 1 : 0);
    }

    /// <summary>The front bullet's marker drawn larger, so the bullet that can be shot is seen sooner.</summary>
    public static bool wideFrontMarker
    {
        get => store.GetInt(WIDE_RING, 0) != 0;
        set => SetInt(WIDE_RING, value ? 1 : 0);
    }

    /// <summary>Vertical sync as the player chose it; null while they chose nothing.</summary>
    public static bool? vsync
    {
        get => store.HasKey(VSYNC) ? store.GetInt(VSYNC, 0) != 0 : null;
        set { if (value is bool v) SetInt(VSYNC, v ? 1 : 0); else Forget(VSYNC); }
    }

    /// <summary>The frame cap the player chose (frames per second, 0 for none); null while they chose nothing.</summary>
    public static int? frameCap
    {
        get => store.HasKey(FRAME_CAP) ? Math.Max(0, store.GetInt(FRAME_CAP, 0)) : null;
        set { if (value is int v) SetInt(FRAME_CAP, Math.Max(0, v)); else Forget(FRAME_CAP); }
    }

    /// <summary>The game covers the monitor: the last state the player left it in (the switch, F11 or Alt+Enter).</summary>
    public static bool fullScreen
    {
        get => store.GetInt(FULL_SCREEN, 0) != 0;
        set => SetInt(FULL_SCREEN, value ? 1 : 0);
    }

    /// <summary>The red flash of a loss dimmed and short, and the board never shaken.</summary>
    public static bool reduceFlashing
    {
        get => store.GetInt(REDUCE_FLASHING, 0) != 0;
        set => SetInt(REDUCE_FLASHING, value ? 1 : 0);
    }

    static void Forget(string key)
    {
        if (!store.HasKey(key)) return;
        store.DeleteKey(key);
        store.Save();
        run.value.changed?.Invoke();
    }

    internal static void SetInt(string key, int value)
    {
        if (store.HasKey(key) && store.GetInt(key, value + 1) == value) return;
        store.SetInt(key, value);
        store.Save();
        run.value.changed?.Invoke();
    }

    internal static int GetInt(string key, int fallback) => store.GetInt(key, fallback);
}
