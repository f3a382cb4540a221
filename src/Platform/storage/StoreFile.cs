using System.Text.Json.Serialization;

namespace PrismSiege.Platform.Storage;

/// <summary>The shape of prefs.json. Every field must be present; unknown fields are refused.</summary>
internal sealed class StoreFile
{
    public const int currentVersion = 1;

    [JsonRequired] public int version { get; set; }
    [JsonRequired] public Dictionary<string, int> ints { get; set; } = new();
    [JsonRequired] public Dictionary<string, string> strings { get; set; } = new();
}
