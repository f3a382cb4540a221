using System.Diagnostics.CodeAnalysis;

namespace PrismSiege.Platform.Core;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform and components. Made in a
/// scene builder, a template builder or at run time.
/// </summary>
public sealed class GameObject : EngineObject
{
    public string tag = "Untagged";
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    /// <summary>
    /// The components that draw, in order, and whether any passes a canvas or group down: what the
    /// draw list's builder needs of this object, kept so it need not look at every component every
    /// frame. Null when the components changed; the builder finds them again.
    /// </summary>
    internal Component[]? drawnBy;
    internal bool passesRenderState;
    /// <summary>
    /// Canvases and canvas groups on this object and below it, enabled or not. The draw list's
    /// walk goes only where one is: everything else draws from the list of world drawings.
    /// </summary>
    internal int stateInTree;
    internal Scene? sceneField;
    internal bool activeInHierarchyField;
    /// <summary>The pooled template this tree's root was built from; null for other objects.</summary>
    internal Prefab? pooledFrom;
    /// <summary>What the builder left (pooled trees only): restored when the tree is reused.</summary>
    internal bool builtActive;
    internal string builtName = "", builtTag = "";
    /// <summary>Objects and components of the pooled tree as built (on its root).</summary>
    internal int builtShape;

    public bool activeSelf { get; internal set; } = true;
    public bool activeInHierarchy => activeInHierarchyField;
    public Scene? scene => sceneField;

    /// <summary>Makes an object; with a parent it is its last child, else a root of the scene being built or shown.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null, bool rect = false)
    {
        this.name = name;
        transform = rect ? new RectTransform(this) : new Transform(this);
        World.current.Register(this, parent);
    }

    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException(name + " has no rectangle transform");

    public T AddComponent<[DynamicallyAccessedMembers(World.CallbackMembers)] T>() where T : Component, new()
    {
        var c = new T();
        World.current.AddComponent(this, c, typeof(T));
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyField) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyField) return;
        GetComponents(into);
        foreach (var child in transform.children)
            child.gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public bool CompareTag(string other) => tag == other;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World.current.RefreshActive(this);
    }
}
