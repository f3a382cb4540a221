namespace PrismSiege.Platform.Core;

/// <summary>
/// The destructions asked for: at the end of this frame, or after some seconds of game time. A
/// delayed one remembers the life of its object, so it never hits a pooled object's next life.
/// </summary>
internal sealed class DestroyQueue
{
    /// <summary>Destroying may ask for more (OnDestroy handlers); this many rounds, then the rest waits a frame.</summary>
    const int MaxRoundsPerFrame = 8;

    // Swapped with a spare rather than copied, so a steady frame allocates nothing.
    List<EngineObject> pending = new();
    List<EngineObject> spare = new();
    readonly List<(double at, EngineObject obj, int life)> delayed = new();

    public bool hasPending => pending.Count > 0;

    public void Request(EngineObject obj, float seconds)
    {
        if (seconds > 0f)
        {
            delayed.Add((Time.timeAsDouble + seconds, obj, obj.life));
            return;
        }
        if (obj.destroyRequested) return;
        obj.destroyRequested = true;
        pending.Add(obj);
    }

    /// <summary>Moves the delayed destructions that are due into this frame's; an object already gone is dropped.</summary>
    public void ReleaseDue(double now)
    {
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            var (at, obj, life) = delayed[i];
            // An object that went with its scene is gone already; its timer need not wait.
            if (obj.isDestroyed)
            {
                delayed.RemoveAt(i);
                continue;
            }
            if (at > now) continue;
            delayed.RemoveAt(i);
            if (obj.life == life) Request(obj, 0f);
        }
    }

    /// <summary>Hands every object asked for to <paramref name="destroy"/>, in rounds; false when none was.</summary>
    public bool Drain(Action<EngineObject> destroy)
    {
        if (pending.Count == 0) return false;
        for (int round = 0; round < MaxRoundsPerFrame && pending.Count > 0; round++)
        {
            var batch = pending;
            pending = spare;
            spare = batch;
            for (int i = 0; i < batch.Count; i++) destroy(batch[i]);
            batch.Clear();
        }
        return true;
    }
}
