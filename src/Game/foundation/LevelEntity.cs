using System.Collections.Immutable;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>A campaign level or an endless phase set.</summary>
public sealed class LevelEntity
{
    public readonly string name;
    /// <summary>Child i of the path places enemy i: its x, and the y where it settles.</summary>
    public readonly Prefab pathPrefab;
    /// <summary>Entry i is enemy i, lane i, turret i.</summary>
    public readonly ImmutableArray<EnemyEntity> enemiesEntities;
    /// <summary>The timeline in play order; the level lasts the sum of their seconds.</summary>
    public readonly ImmutableArray<LevelPhase> phases;
    /// <summary>Tutorial steps in order; empty for levels without tutorial.</summary>
    public readonly ImmutableArray<TutorialEntity> tutorials;

    public LevelEntity(string name, Prefab pathPrefab, IEnumerable<EnemyEntity> enemiesEntities,
        IEnumerable<LevelPhase> phases, IEnumerable<TutorialEntity>? tutorials = null)
    {
        this.name = name;
        this.pathPrefab = pathPrefab;
        this.enemiesEntities = ImmutableArray.CreateRange(enemiesEntities);
        this.phases = ImmutableArray.CreateRange(phases);
        this.tutorials = tutorials == null ? ImmutableArray<TutorialEntity>.Empty : ImmutableArray.CreateRange(tutorials);
    }

    /// <summary>Sum of the phases' seconds.</summary>
    public float seconds
    {
        get
        {
            float sum = 0f;
            foreach (var p in phases) sum += p.seconds;
            return sum;
        }
    }

    public override string ToString() => name;
}
