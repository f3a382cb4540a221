namespace PrismSiege.Platform.Core;

/// <summary>
/// A part of the engine that runs at fixed points of every frame (tweens, physics, pointer input).
/// Systems run in ascending <see cref="order"/>.
/// </summary>
public abstract class EngineSystem
{
    public virtual int order => 0;

    /// <summary>Before any component's Start or Update (input dispatch).</summary>
    protected internal virtual void EarlyUpdate() { }

    /// <summary>After the components' Update and the coroutines.</summary>
    protected internal virtual void Update() { }

    /// <summary>After the components' LateUpdate.</summary>
    protected internal virtual void LateUpdate() { }

    protected internal virtual void ObjectDestroyed(GameObject go) { }
    protected internal virtual void ComponentAdded(Component c) { }
    protected internal virtual void ComponentRemoved(Component c) { }
    protected internal virtual void SceneUnloaded() { }
}
