using System.Numerics;

namespace PrismSiege.Platform.Core;

/// <summary>
/// Base of everything that lives in a scene. Holds the engine's static helpers so that game code
/// can call Instantiate, Destroy and FindObjectOfType the way component engines allow.
/// </summary>
public abstract class EngineObject
{
    public string name = "";

    /// <summary>True once the object has been destroyed (at the end of the frame of its Destroy).</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True from the Destroy call until the object is gone at the end of the frame.</summary>
    public virtual bool isBeingDestroyed => destroyRequested || isDestroyed;
    internal bool destroyRequested;
    /// <summary>Counts the lives of a pooled object, so a delayed destroy meant for an earlier life misses a later one.</summary>
    internal int life;

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj != null && !obj.isDestroyed;

    public static GameObject Instantiate(Prefab prefab) =>
        World.current.Instantiate(prefab, null, null, null, false);

    public static GameObject Instantiate(Prefab prefab, Transform parent) =>
        World.current.Instantiate(prefab, null, null, parent, false);

    /// <summary>Builds the template at a world position; a null rotation keeps the template's own.</summary>
    public static GameObject Instantiate(Prefab prefab, Vector3 position, float? rotation = null, Transform? parent = null) =>
        World.current.Instantiate(prefab, position, rotation, parent, true);

    /// <summary>Destroys at the end of the current frame, or that many seconds of game time later.</summary>
    public static void Destroy(EngineObject? obj, float seconds = 0f)
    {
        if (obj == null || obj.isDestroyed) return;
        World.current.Destroy(obj, seconds);
    }

    /// <summary>The first live component of the type on an active object, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.current.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : class => World.current.FindObjectsOfType<T>();

    /// <summary>
    /// The single-instance rule of long-lived components: the first live one becomes the instance and
    /// is kept across scene loads; a later one removes itself. False for the one that removed itself.
    /// </summary>
    public static bool ClaimSingleInstance<T>(ref T? instance, T self) where T : Component
    {
        if (IsAlive(instance) && instance != self)
        {
            Destroy(self);
            return false;
        }
        instance = self;
        DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>The same rule for an instance the run keeps.</summary>
    public static bool ClaimSingleInstance<T>(RunLocal<T?> instance, T self) where T : Component
    {
        var held = instance.value;
        bool claimed = ClaimSingleInstance(ref held, self);
        instance.value = held;
        return claimed;
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go != null) World.current.DontDestroyOnLoad(go);
    }

    public override string ToString() => name;
}
