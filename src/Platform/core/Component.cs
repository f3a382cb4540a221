using System.Collections;

namespace PrismSiege.Platform.Core;

/// <summary>
/// Base of every behaviour. The engine calls, in this order:
///   Awake         once, when the object is first active after its creation (after a scene or
///                 template builder has finished, so scene references are already set);
///   OnEnable      each time the component becomes active and enabled;
///   Start         once, before its first Update; when a scene loads, every component of it has
///                 had Awake and OnEnable before any Start runs, and a scene loaded at the end of
///                 a frame has its Starts before that frame is drawn, so nothing of it is seen
///                 before its first-frame set-up;
///   Update        every frame, then coroutines, tweens and physics, then
///   LateUpdate    every frame;
///   OnDisable     when it stops being active and enabled (also before it is destroyed);
///   OnDestroy     when it is destroyed (at the end of the frame of its Destroy).
/// Besides: OnApplicationPause(bool) when the application goes to or comes from the background.
/// (A trigger receiver, from the physics, also has OnTriggerEnter2D.)
/// An exception thrown by a callback is logged with the object's name and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject gameObjectField = null!;
    // Kept beside the object: a component reads its transform every frame, and the hop through
    // the object would touch one more place in memory for each of thousands of bullets.
    Transform transformField = null!;

    public GameObject gameObject
    {
        get => gameObjectField;
        internal set
        {
            gameObjectField = value;
            transformField = value.transform;
        }
    }

    public Transform transform => transformField;

    // Places in the world's lists and in the one system's list that keeps it (see ComponentList).
    internal int allAt = -1, updateAt = -1, lateAt = -1, systemAt = -1;
    /// <summary>The last frame the draw list's walk reached this component under a canvas or group.</summary>
    internal int walkedFrame = -1;

    internal bool awoken;
    internal bool started;
    internal bool enabledCallbacksActive;
    internal bool inStartQueue;
    internal bool builtEnabled = true;
    /// <summary>What the draw list's builder does with this component, found once (it is the component's type that decides).</summary>
    internal byte renderRole;
    internal List<IDisposable>? ownedDisposables;
    /// <summary>The kinds of exception already logged for this life of the component.</summary>
    internal List<Type>? reportedFailures;
    bool enabledField = true;

    internal bool enabledRaw
    {
        get => enabledField;
        set => enabledField = value;
    }

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            World.current.RefreshComponent(this);
        }
    }

    /// <summary>True when this component or its object is being or has been destroyed.</summary>
    public override bool isBeingDestroyed => base.isBeingDestroyed || gameObject.isBeingDestroyed;

    public bool isActiveAndEnabled => enabledField && !isDestroyed && gameObject.activeInHierarchy;

    public string tag => gameObject.tag;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Runs the routine now up to its first wait, then frame by frame.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.current.coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) World.current.coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => World.current.coroutines.StopAll(this);

    /// <summary>Disposes the subscription when this component is destroyed.</summary>
    public void Own(IDisposable disposable)
    {
        if (isDestroyed) { disposable.Dispose(); return; }
        (ownedDisposables ??= new List<IDisposable>()).Add(disposable);
    }
}
