namespace PrismSiege.Platform.Core;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    public readonly string name;
    internal readonly List<GameObject> roots = new();
    public bool isLoaded { get; internal set; } = true;

    internal Scene(string name) { this.name = name; }

    public IReadOnlyList<GameObject> rootObjects => roots;

    public override string ToString() => name;
}
