using PrismSiege.Platform.Rendering;

namespace PrismSiege.Desktop;

/// <summary>How the desktop window is opened and run.</summary>
public sealed class DesktopOptions
{
    /// <summary>Window size in pixels at start (the window stays resizable).</summary>
    public int width = 540;
    public int height = 960;

    /// <summary>Start as a borderless window covering the monitor (F11 toggles it while playing).</summary>
    public bool fullscreen;

    /// <summary>
    /// The data folder this game holds: a second start on it brings this window forward and shows
    /// why (<see cref="WindowRaiser"/>). Null for runs that hold no folder.
    /// </summary>
    public string? heldFolder;

    /// <summary>
    /// The game's name and version, for the log's header line once the window and the sound are
    /// up (with the system, the OpenGL renderer and the sound device); null writes none.
    /// </summary>
    public string? logHeader;

    /// <summary>When set, save the game area of one frame as a PNG here and quit with code 0.</summary>
    public string? screenshotPath;

    /// <summary>Real seconds after start-up at which the screenshot is taken.</summary>
    public float screenshotAfter = 2f;

    /// <summary>Frames per second to aim at, overriding the game's own choice; null leaves it to the game.</summary>
    public int? targetFps;

    /// <summary>Vertical sync; off overrides the game's choice, on leaves it to the game.</summary>
    public bool vsync = true;

    /// <summary>
    /// Losing the window's focus or minimising it pauses the game. Off for runs nobody watches (a
    /// screenshot, the bench): a virtual screen's focus says nothing.
    /// </summary>
    public bool pauseWithFocus = true;

    /// <summary>
    /// Ask for 4x multisampling. Off by default: every sprite, glyph and line is drawn from a
    /// picture whose edges are already smooth, and on a software renderer it costs about a
    /// third of a busy frame.
    /// </summary>
    public bool msaa;

    /// <summary>
    /// Pixel size the font's metrics are read at, for laying texts out (at most 64 is used); the
    /// glyphs themselves are made at the sizes they are drawn at.
    /// </summary>
    public int fontPixelSize = 96;

    /// <summary>Characters to load into the font beyond the built-in set (which covers the game's texts).</summary>
    public string extraCharacters = "";

    /// <summary>Where the window's size and place are kept between runs; null keeps nothing.</summary>
    public string? windowStatePath;

    /// <summary>
    /// Where a note is kept that a window opened on this display, so later starts skip the slow
    /// check that OpenGL works; null always checks the slow way.
    /// </summary>
    public string? displayRecordPath;

    /// <summary>Where what a start works out the same way every time (the fonts' metrics) is kept for the next; null: worked out each time.</summary>
    public string? cacheFolder;

    /// <summary>The sound device to open on the window's thread once the window is up; null: none.</summary>
    public RaylibAudioBackend? audio;

    /// <summary>The size came from the command line: it wins over the remembered one.</summary>
    public bool sizeGiven;

    /// <summary>
    /// Every frame lasts this many seconds of game clock instead of the real time it took, so a
    /// scripted run (the gallery) shows the same moments on any machine; null runs on real time.
    /// </summary>
    public float? fixedFrameTime;

    /// <summary>
    /// Give the heap's left-overs back to the system once the start's work is over and after each
    /// scene's load (<see cref="Leftovers"/>). Off for runs that count collections themselves (the bench).
    /// </summary>
    public bool collectLeftovers;

    /// <summary>The window's icon at a few sizes, drawn while the window opens; none leaves the system's.</summary>
    public Sprite[]? icons;
}
