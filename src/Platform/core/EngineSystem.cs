namespace PrismSiege.Platform.Core;

/// <summary>
/// A part of the engine that runs at fixed points of every frame (tweens, physics, pointer input).
/// Systems run in ascending <see cref="order"/>.
/// </summary>
public abstract class EngineSystem
{
    public virtual int order => 0;

    /// <summary>Before any component's Start or Update (input dispatch).</summary>
    internal void CallEarlyUpdate() => EarlyUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallAfterFrame() => AfterFrame();
    internal void CallObjectDestroyed(GameObject go) => ObjectDestroyed(go);
    internal void CallComponentAdded(Component c) => ComponentAdded(c);
    internal void CallComponentRemoved(Component c) => ComponentRemoved(c);
    internal void CallSceneUnloaded() => SceneUnloaded();
    internal void CallAttached(World world) => Attached(world);
    internal void CallComponentActivated(Component c, bool on) => ComponentActivated(c, on);
    internal void CallObjectReparented(GameObject go, Transform? oldParent, Transform? newParent) => ObjectReparented(go, oldParent, newParent);

    protected virtual void EarlyUpdate() { }

    /// <summary>After the components' Update and the coroutines.</summary>
    protected virtual void Update() { }

    /// <summary>After the components' LateUpdate.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>
    /// Once the frame is over: after end-of-frame destruction and any scene change, so it sees
    /// what the whole frame did (the audio device's update, saving).
    /// </summary>
    protected virtual void AfterFrame() { }

    protected virtual void ObjectDestroyed(GameObject go) { }
    protected virtual void ComponentAdded(Component c) { }
    protected virtual void ComponentRemoved(Component c) { }
    protected virtual void SceneUnloaded() { }

    /// <summary>The system joined a world that may already hold objects.</summary>
    protected virtual void Attached(World world) { }

    /// <summary>The component became active and enabled (true), or stopped being so (false): when OnEnable and OnDisable run.</summary>
    protected virtual void ComponentActivated(Component c, bool on) { }

    /// <summary>The object moved from one parent to another (null: a root of its scene).</summary>
    protected virtual void ObjectReparented(GameObject go, Transform? oldParent, Transform? newParent) { }
}
