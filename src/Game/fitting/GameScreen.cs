using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Fitting;

/// <summary>The screen the game is made for, as the engine is told before the first window or world.</summary>
public static class GameScreen
{
    /// <summary>Portrait, laid out on 1080 x 1920 reference pixels.</summary>
    public const int designWidth = 1080, designHeight = 1920;

    /// <summary>The UI's canvases span this many units across whatever width is visible.</summary>
    public const float referenceWidth = 1080f;

    public static readonly EngineConfig engine = new()
    {
        // A phone's usual shape; a wider window (a desktop's) gets bars beside the game.
        widest = new EngineConfig.Ratio(9, 16),
        // The tallest phones; a taller window gets bars above and below.
        tallest = new EngineConfig.Ratio(9, 21),
        referenceWidth = referenceWidth,
        screenWidth = designWidth,
        screenHeight = designHeight,
    };
}
