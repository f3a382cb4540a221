using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Scenes;

/// <summary>Registers the game's scenes and makes the objects that live for the whole run.</summary>
public static class GameSetup
{
    /// <summary>The content loaded at start-up; scenes read the catalogue from it.</summary>
    public static GameContent? content
    {
        get => contentOfRun.value;
        set => contentOfRun.value = value;
    }

    static readonly RunLocal<GameContent?> contentOfRun = new();

    /// <summary>The daily reward table loaded at start-up.</summary>
    public static List<MyReward> rewards
    {
        get => rewardsOfRun.value;
        set => rewardsOfRun.value = value;
    }

    static readonly RunLocal<List<MyReward>> rewardsOfRun = new(static () => new List<MyReward>());

    public static void RegisterScenes(World world)
    {
        world.RegisterScene(Global.loaderSceneName, LoaderSceneBuilder.Build);
        world.RegisterScene(Global.levelSceneName, GameSceneBuilder.Build);
        world.RegisterScene(Global.menuSceneName, MenuSceneBuilder.Build);
    }

    /// <summary>
    /// The saved progress, the catalogue and the last result live on one object kept across scenes.
    /// The start-up scene makes it; a scene started directly (tests) makes it when it is not there yet.
    /// </summary>
    public static void EnsureLongLivedObjects()
    {
        if (EngineObject.IsAlive(LevelsContainer.instance)) return;
        var go = new GameObject("Long-lived");
        var catalogue = go.AddComponent<LevelsContainer>();
        if (content != null) catalogue.setContent(content);
        go.AddComponent<PassFeedback>();
        go.AddComponent<Prefs>();
        go.AddComponent<GameAudio>();
    }

    /// <summary>
    /// Every long-lived object of the start-up scene: the progress object and the services' fronts.
    /// A run started at another scene (--scene) makes them first, as the start-up scene would have.
    /// </summary>
    public static void EnsureStartupObjects()
    {
        EnsureLongLivedObjects();
        if (!EngineObject.IsAlive(Anal.instance)) new GameObject("Anal").AddComponent<Anal>();
        if (!EngineObject.IsAlive(Ads.instance)) new GameObject("Ads").AddComponent<Ads>();
        if (!EngineObject.IsAlive(PlayServicesHandler.instance))
            new GameObject("PlayServicesHandler").AddComponent<PlayServicesHandler>();
    }
}
