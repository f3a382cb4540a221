namespace PrismSiege.Platform.Core;

/// <summary>
/// An object template: a named builder that makes a fresh object tree. Content names templates,
/// and Instantiate runs the builder, places the result and wakes its components.
/// </summary>
public sealed class Prefab
{
    public readonly string name;
    readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    internal GameObject Build() => build();

    public override string ToString() => name;
}
