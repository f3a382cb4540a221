using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Game.Boot;

/// <summary>What the boot made for one run.</summary>
public sealed class GameRun
{
    /// <summary>Every value the run owns (its store, options, services, answers, replays, ...): the names the game reads them by read this while the run is in play.</summary>
    public readonly RunState state;
    public readonly World world;
    /// <summary>The fixed-step host of a headless run; null when a window drives the frames.</summary>
    public readonly HeadlessHost? host;
    public readonly GameContent content;
    public readonly List<MyReward> rewards;
    public readonly PersistentStore store;
    public readonly AudioManager audio;
    /// <summary>The analytics recorder (a file stand-in when the run has a data folder).</summary>
    public readonly RecordingAnalytics analytics;
    /// <summary>The data folder, or null for a run kept in memory.</summary>
    public readonly string? dataDir;
    /// <summary>What the run was started with (a replay or practice run goes back to it).</summary>
    public BootConfig config { get; internal set; } = new();

    /// <summary>How the level and the result dialog reach the recording of runs.</summary>
    public readonly LevelHooks hooks;

    internal GameRun(RunState state, World world, HeadlessHost? host, GameContent content, List<MyReward> rewards, PersistentStore store,
        AudioManager audio, RecordingAnalytics analytics, LevelHooks hooks, string? dataDir)
    {
        this.state = state;
        this.hooks = hooks;
        this.world = world;
        this.host = host;
        this.content = content;
        this.rewards = rewards;
        this.store = store;
        this.audio = audio;
        this.analytics = analytics;
        this.dataDir = dataDir;
    }

    /// <summary>
    /// Loads a scene now. A scene other than the start-up one gets the start-up scene's
    /// long-lived objects first, as if the game had come to it from the start.
    /// </summary>
    public void Load(string scene)
    {
        if (!world.HasScene(scene)) throw new ArgumentException("Unknown scene: " + scene, nameof(scene));
        if (scene != Global.loaderSceneName) GameSetup.EnsureStartupObjects();
        world.LoadSceneNow(scene);
    }
}
