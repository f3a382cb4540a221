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
}
