/*
 * Turns six sequences into immutable arrays once, at construction, so a caller that later changes
 * its own lists does not alter this set.
 */
using System.Collections.Immutable;

namespace PrismSiege.Game.Foundation;

/// <summary>The shared, named assets that levels refer to, in the order they were authored.</summary>
public sealed class ContentAssets
{
    /// <summary>
    /// Holds six arrays of length 0 rather than nulls, so a loop over any of them simply runs zero
    /// times.
    /// </summary>
    public static readonly ContentAssets empty = new([], [], [], [], [], []);

    public readonly ImmutableArray<BulletSpeed> speeds;
    public readonly ImmutableArray<BulletDamage> damages;
    public readonly ImmutableArray<BulletSpawnTime> spawnTimes;
    public readonly ImmutableArray<LevelPhaseType> phaseTypes;
    public readonly ImmutableArray<BulletEntity> bullets;
    public readonly ImmutableArray<EnemyEntity> enemies;

    public ContentAssets(IEnumerable<BulletSpeed> speeds, IEnumerable<BulletDamage> damages,
        IEnumerable<BulletSpawnTime> spawnTimes, IEnumerable<LevelPhaseType> phaseTypes,
        IEnumerable<BulletEntity> bullets, IEnumerable<EnemyEntity> enemies)
    {
        // CreateRange keeps the given order and any duplicates, and throws on a null sequence;
        // entries are not cloned, so they remain the caller's own objects.
        this.speeds = ImmutableArray.CreateRange(speeds);
        this.damages = ImmutableArray.CreateRange(damages);
        this.spawnTimes = ImmutableArray.CreateRange(spawnTimes);
        this.phaseTypes = ImmutableArray.CreateRange(phaseTypes);
        this.bullets = ImmutableArray.CreateRange(bullets);
        this.enemies = ImmutableArray.CreateRange(enemies);
    }
}
