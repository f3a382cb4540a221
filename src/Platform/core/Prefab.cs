namespace PrismSiege.Platform.Core;

/// <summary>
/// An object template: a named builder that makes a fresh object tree. Content names templates,
/// and Instantiate runs the builder, places the result and wakes its components.
/// A template with a <see cref="reset"/> is pooled: its destroyed instances are kept (up to
/// <see cref="poolLimit"/>) and handed out again by later Instantiate calls, as new objects (Awake,
/// OnEnable and Start run again), with every object's name, tag, activity and transform as the
/// builder left them and the reset putting the components' own fields back. A tree that changed
/// shape meanwhile (objects or components added or removed) is not kept. Code must not hold on to
/// a destroyed instance of a pooled template: the same object may come back as another instance.
/// </summary>
public sealed class Prefab
{
    public readonly string name;
    readonly Func<GameObject> build;
    /// <summary>Puts a kept instance's component fields back to what the builder set; null: not pooled.</summary>
    public readonly Action<GameObject>? reset;
    /// <summary>Most destroyed instances kept for reuse, per world.</summary>
    public int poolLimit = 2048;
    /// <summary>
    /// Most kept instances that outlive a scene change. A busy moment can fill the pool far past
    /// what the next scene needs, so by default a scene change lets go of them all and memory does
    /// not keep the busiest moment ever; a scene that wants instances ready prewarms its own.
    /// </summary>
    public int poolKeepAcrossScenes;

    public Prefab(string name, Func<GameObject> build, Action<GameObject>? reset = null)
    {
        this.name = name;
        this.build = build;
        this.reset = reset;
    }

    public bool pooled => reset != null;

    internal GameObject Build() => build();

    public override string ToString() => name;
}
