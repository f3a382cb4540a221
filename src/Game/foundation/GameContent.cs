using System.Collections.Immutable;

namespace PrismSiege.Game.Foundation;

/// <summary>Everything the game reads from its content files, loaded once at start.</summary>
public sealed class GameContent
{
    /// <summary>The campaign in play order.</summary>
    public readonly ImmutableArray<LevelEntity> levels;
    /// <summary>The phase sets of endless mode.</summary>
    public readonly ImmutableArray<LevelEntity> endlessLevels;
    /// <summary>1-based level numbers from which each skill may be used.</summary>
    public readonly int slowAvailabilityLevel;
    public readonly int clearAvailabilityLevel;
    public readonly int disableAvailabilityLevel;
    public readonly ContentAssets assets;
    /// <summary>The step the tutorial reports once a level's steps are used up.</summary>
    public readonly TutorialEntity noTutorial = new(TutorialPart.NO_TUTORIAL, "");
    /// <summary>The shop's products in display order.</summary>
    public readonly ImmutableArray<ProductEntity> products;
    public readonly GameSettings settings;

    public GameContent(IEnumerable<LevelEntity> levels, IEnumerable<LevelEntity> endlessLevels,
        int slowAvailabilityLevel, int clearAvailabilityLevel, int disableAvailabilityLevel,
        ContentAssets? assets = null, IEnumerable<ProductEntity>? products = null, GameSettings? settings = null)
    {
        this.levels = ImmutableArray.CreateRange(levels);
        this.endlessLevels = ImmutableArray.CreateRange(endlessLevels);
        this.slowAvailabilityLevel = slowAvailabilityLevel;
        this.clearAvailabilityLevel = clearAvailabilityLevel;
        this.disableAvailabilityLevel = disableAvailabilityLevel;
        this.assets = assets ?? ContentAssets.empty;
        this.products = products == null ? ImmutableArray<ProductEntity>.Empty : ImmutableArray.CreateRange(products);
        this.settings = settings ?? GameSettings.current;
    }
}
