namespace PrismSiege.Platform.Core;

/// <summary>
/// What the game decides and the engine works to: the shapes of window the game fills, the width
/// its UI is laid out in, and the screen it is designed for. The game hands one in before its first
/// window or world; until then the engine's own plain choice holds: any window shape filled, one
/// canvas unit per screen pixel, a 1280 x 720 screen. It is the game's fixed choice rather than a
/// run's state, so resetting a run leaves it.
/// </summary>
public sealed class EngineConfig
{
    /// <summary>The widest shape (width over height) the game fills a window with; a wider window gets bars beside it. Null: no limit.</summary>
    public Ratio? widest { get; init; }

    /// <summary>The tallest shape the game fills a window with; a taller window gets bars above and below. Null: no limit.</summary>
    public Ratio? tallest { get; init; }

    /// <summary>Canvas units across the visible width; null: one unit per screen pixel.</summary>
    public float? referenceWidth { get; init; }

    /// <summary>The screen's size before a host sets one, and a headless host's when it is given none.</summary>
    public int screenWidth { get; init; } = 1280;
    public int screenHeight { get; init; } = 720;

    /// <summary>A shape as whole numbers, width to height.</summary>
    public readonly record struct Ratio(int width, int height);

    /// <summary>The engine's own choice, for a run no game has configured.</summary>
    public static readonly EngineConfig plain = new();

    public static EngineConfig current { get; private set; } = plain;

    /// <summary>Makes the game's choices the engine's; refuses values no screen could have.</summary>
    public static void Use(EngineConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config.Check();
        current = config;
    }

    void Check()
    {
        if (screenWidth < 1 || screenHeight < 1)
            throw new ArgumentException("The screen must be at least 1 x 1 pixels, not " + screenWidth + " x " + screenHeight + ".");
        if (referenceWidth is float r && !(r > 0f && float.IsFinite(r)))
            throw new ArgumentException("The reference width must be a positive number, not " + r + ".");
        if (widest is Ratio w && (w.width < 1 || w.height < 1))
            throw new ArgumentException("The widest shape needs a positive width and height, not " + w.width + ":" + w.height + ".");
        if (tallest is Ratio t && (t.width < 1 || t.height < 1))
            throw new ArgumentException("The tallest shape needs a positive width and height, not " + t.width + ":" + t.height + ".");
        if (widest is Ratio a && tallest is Ratio b && (long)a.width * b.height < (long)b.width * a.height)
            throw new ArgumentException("The widest shape " + a.width + ":" + a.height + " is narrower than the tallest " + b.width + ":" + b.height + ".");
    }
}
