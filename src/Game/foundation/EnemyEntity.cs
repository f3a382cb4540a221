using System.Collections.Immutable;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>An enemy: its firing schedule, the bullet kinds and colours it fires, its object.</summary>
public sealed class EnemyEntity
{
    public readonly string name;
    /// <summary>Firing schedule, cycled in order from a random start.</summary>
    public readonly ImmutableArray<EnemyPhase> phases;
    /// <summary>Each shot uses one entry drawn uniformly.</summary>
    public readonly ImmutableArray<BulletEntity> bulletEntities;
    /// <summary>Each bullet takes one entry drawn uniformly; an entry listed twice comes twice as often.</summary>
    public readonly ImmutableArray<MyColor> bulletColors;
    public readonly Prefab enemyPrefab;

    public EnemyEntity(string name, IEnumerable<EnemyPhase> phases, IEnumerable<BulletEntity> bulletEntities,
        IEnumerable<MyColor> bulletColors, Prefab enemyPrefab)
    {
        this.name = name;
        this.phases = ImmutableArray.CreateRange(phases);
        this.bulletEntities = ImmutableArray.CreateRange(bulletEntities);
        this.bulletColors = ImmutableArray.CreateRange(bulletColors);
        this.enemyPrefab = enemyPrefab;
    }

    public override string ToString() => name;
}
