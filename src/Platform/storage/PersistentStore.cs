namespace PrismSiege.Platform.Storage;

/// <summary>
/// The persistent key-value store of integers and strings. This version keeps its values in
/// memory only; Save just marks them clean.
/// </summary>
public sealed class PersistentStore
{
    public static PersistentStore instance { get; set; } = InMemory();

    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();

    PersistentStore(string? filePath) { this.filePath = filePath; }

    public static PersistentStore InMemory() => new(null);

    public static PersistentStore Open(string filePath) => new(filePath);

    public string? filePath { get; }

    public bool dirty { get; private set; }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            var keys = new List<string>(ints.Keys);
            keys.AddRange(strings.Keys);
            return keys;
        }
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        dirty = true;
    }

    public string GetString(string key, string defaultValue = "") =>
        strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (ints.Count + strings.Count > 0) dirty = true;
        ints.Clear();
        strings.Clear();
    }

    public void Save() => dirty = false;
}
