/*
 * Declares the objects that the JSON reader fills from the asset, level and endless files, and the
 * source-generated context that supplies the metadata for reading them. The objects hold raw text:
 * where one entry uses another, as a bullet uses a speed, it stores only the name. ContentLoader
 * turns those names into shared records, and ContentValidator checks the ranges afterwards, so a
 * value that was read here may still be refused later.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PrismSiege.Game.Foundation;

// The shapes of the content files as they are written. Every member is required unless it has
// a default here; unknown members, nulls and duplicate members are refused when reading.
// Optional members have a setter: the generated reader sets a missing init-only member to null.

internal sealed class AssetsFile
{
    /// <summary>
    /// The order of these lists in the file does not matter, because AssetTables builds speeds,
    /// damages and spawn times before the bullets and enemies that name them.
    /// </summary>
    public required SpeedJson[] speeds { get; init; }
    public required DamageJson[] damages { get; init; }
    public required SpawnTimeJson[] spawnTimes { get; init; }
    public required PhaseTypeJson[] phaseTypes { get; init; }
    public required BulletJson[] bullets { get; init; }
    public required EnemyJson[] enemies { get; init; }
}

internal sealed class SpeedJson
{
    public required string name { get; init; }
    public required float speed { get; init; }
}

internal sealed class DamageJson
{
    public required string name { get; init; }
    public required int damage { get; init; }
}

internal sealed class SpawnTimeJson
{
    public required string name { get; init; }
    public required float spawnTime { get; init; }
}

internal sealed class PhaseTypeJson
{
    public required string name { get; init; }
    /// <summary>
    /// Must be finite and above 0, since shot intervals are divided by it;
    /// ContentValidator.checkPhaseType enforces this.
    /// </summary>
    public required float speedMultiplier { get; init; }
    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public required string color { get; init; }
}

internal sealed class BulletJson
{
    public required string name { get; init; }
    /// <summary>
    /// The name of an entry in speeds, matched with exact case, not a number; damage works the same
    /// way with damages.
    /// </summary>
    public required string speed { get; init; }
    public required string damage { get; init; }
    public required string prefab { get; init; }
}

internal sealed class EnemyJson
{
    public required string name { get; init; }
    public required string prefab { get; init; }
    public required EnemyPhaseJson[] phases { get; init; }
    public required string[] bullets { get; init; }
    /// <summary>
    /// Names of MyColor members in exact case, unlike the hex text in PhaseTypeJson.color.
    /// </summary>
    public required string[] colors { get; init; }
}

internal sealed class EnemyPhaseJson
{
    public required float seconds { get; init; }
    public required string spawnTime { get; init; }
}

internal sealed class LevelsFile
{
    /// <summary>
    /// Compared with level numbers that count from 1: a SLOW tutorial step in an earlier level is
    /// refused.
    /// </summary>
    public required int slowAvailabilityLevel { get; init; }
    public required int clearAvailabilityLevel { get; init; }
    public required int disableAvailabilityLevel { get; init; }
    public required LevelJson[] levels { get; init; }
}

internal sealed class LevelJson
{
    /// <summary>
    /// Null when left out; the loader then builds a name from the position, so the third entry
    /// becomes "Level 3".
    /// </summary>
    public string? name { get; set; }
    public required string path { get; init; }
    public required string[] enemies { get; init; }
    public required LevelPhaseJson[] phases { get; init; }
    public TutorialJson[] tutorials { get; set; } = [];
}

internal sealed class LevelPhaseJson
{
    public required float seconds { get; init; }
    public required string type { get; init; }
}

internal sealed class TutorialJson
{
    public required string part { get; init; }
    public required string text { get; init; }
}

internal sealed class EndlessFile
{
    public required EndlessSetJson[] sets { get; init; }
}

internal sealed class EndlessSetJson
{
    /// <summary>
    /// Null when left out; the first set is then called "Endless 1".
    /// </summary>
    public string? name { get; set; }
    public required string path { get; init; }
    public required string[] enemies { get; init; }
    public required LevelPhaseJson[] phases { get; init; }
}

[JsonSourceGenerationOptions(
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    AllowDuplicateProperties = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(AssetsFile))]
[JsonSerializable(typeof(LevelsFile))]
[JsonSerializable(typeof(EndlessFile))]
[JsonSerializable(typeof(ProductsFile))]
[JsonSerializable(typeof(SettingsFile))]
[JsonSerializable(typeof(RewardsFile))]
internal sealed partial class ContentJsonContext : JsonSerializerContext
{
}
