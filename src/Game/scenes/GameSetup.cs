using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Scenes;

/// <summary>Registers the game's scenes and makes the objects that live for the whole run.</summary>
public static class GameSetup
{
    public const string LevelScene = "Game";
    public const string MenuScene = "Menu";

    /// <summary>The content loaded at start-up; scenes read the catalogue from it.</summary>
    public static GameContent? content;

    /// <summary>The daily reward table loaded at start-up.</summary>
    public static List<Menu.MyReward> rewards = new();

    /// <summary>A bot presses the colour buttons in every level (--autoplay).</summary>
    public static bool autoplay;

    public static void RegisterScenes(World world)
    {
        world.RegisterScene(LevelScene, GameSceneBuilder.Build);
        world.RegisterScene(MenuScene, MenuSceneBuilder.Build);
    }

    /// <summary>
    /// The saved progress, the catalogue and the last result live on one object kept across scenes.
    /// A scene started directly (tests, --scene) makes it when it is not there yet.
    /// </summary>
    public static void EnsureLongLivedObjects()
    {
        if (EngineObject.IsAlive(LevelsContainer.instance)) return;
        var go = new GameObject("Long-lived");
        var catalogue = go.AddComponent<LevelsContainer>();
        if (content != null) catalogue.setContent(content);
        go.AddComponent<PassFeedback>();
        go.AddComponent<Prefs>();
    }
}
