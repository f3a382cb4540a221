using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;

namespace PrismSiege.Bench;

/// <summary>The level the bench plays: the real level scene in endless mode, on the busiest endless set made long.</summary>
public static class BenchLevel
{
    /// <summary>Game seconds of the bench's endless set: longer than any bench run, so no set change or level end comes.</summary>
    public const float SetSeconds = 3600f;

    /// <summary>
    /// The shipped content with one endless set: the shipped set with the most lanes (ties: the
    /// first), its phases stretched alike until they last <see cref="SetSeconds"/>.
    /// </summary>
    public static GameContent Content(GameContent shipped)
    {
        if (shipped.endlessLevels.Length == 0) throw new InvalidOperationException("The content has no endless set to bench.");
        var busiest = shipped.endlessLevels[0];
        foreach (var set in shipped.endlessLevels)
            if (set.enemiesEntities.Length > busiest.enemiesEntities.Length) busiest = set;
        if (!(busiest.seconds > 0f)) throw new InvalidOperationException("The endless set '" + busiest.name + "' has no length to repeat.");
        // The same phases, each as much longer as the whole must be: the time bar keeps its blocks.
        float factor = MathF.Ceiling(SetSeconds / busiest.seconds);
        var phases = busiest.phases.Select(p => new LevelPhase(p.seconds * factor, p.type)).ToList();
        var set2 = new LevelEntity(busiest.name + " (bench)", busiest.pathPrefab, busiest.enemiesEntities, phases);
        return new GameContent(shipped.levels, new[] { set2 }, shipped.slowAvailabilityLevel,
            shipped.clearAvailabilityLevel, shipped.disableAvailabilityLevel, shipped.assets);
    }

    /// <summary>Loads the level scene in endless mode now and puts the bench's hand in it.</summary>
    public static BenchLoad Start(World world, int bullets)
    {
        GameSetup.RegisterScenes(world);
        GameSetup.EnsureLongLivedObjects();
        LevelsContainer.instance!.endless = true;
        world.LoadSceneNow(Global.levelSceneName);
        var load = new GameObject("Bench load").AddComponent<BenchLoad>();
        load.target = bullets;
        return load;
    }
}
