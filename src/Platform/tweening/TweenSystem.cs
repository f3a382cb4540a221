using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Tweening;

/// <summary>
/// Advances every tween once a frame, after the components' Update and the coroutines: on game
/// time, or on real time for tweens that ignore the time scale. A tween whose target is destroyed
/// ends without its callbacks. Game code goes through <see cref="Tweener"/>.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    public override int order => SystemOrder.Tweens;

    readonly List<Tween> tweens = new();
    readonly Stack<Tween> spare = new();
    bool anyEnded;

    /// <summary>Tweens still running (or waiting out their delay).</summary>
    public int activeCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
                if (tweens[i].alive) n++;
            return n;
        }
    }

    internal void Add(Tween tween) => tweens.Add(tween);

    /// <summary>A tween without a handle: an ended one is reused when there is one.</summary>
    internal Tween Rent(TweenKind kind, GameObject target, Vector4 to, float duration)
    {
        Tween t;
        if (spare.Count > 0)
        {
            t = spare.Pop();
            t.Init(kind, target, null, to, duration);
        }
        else t = new Tween(kind, target, null, to, duration);
        t.recyclable = true;
        tweens.Add(t);
        return t;
    }

    protected override void Update()
    {
        // Tweens started by a callback during this pass begin next frame.
        int n = tweens.Count;
        float scaled = Time.deltaTime;
        float real = Time.unscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.alive) { anyEnded = true; continue; }
            try
            {
                t.Advance(t.ignoreTimeScale ? real : scaled);
            }
            catch (Exception e)
            {
                // A throwing callback would throw every frame; end the tween after logging it once.
                t.alive = false;
                Log.Exception(e, "Tween on '" + t.target.name + "'");
            }
            if (!t.alive) anyEnded = true;
        }
        Compact();
    }

    void Compact()
    {
        if (!anyEnded) return;
        anyEnded = false;
        int kept = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.alive) tweens[kept++] = t;
            else if (t.recyclable)
            {
                t.Forget();
                spare.Push(t);
            }
        }
        tweens.RemoveRange(kept, tweens.Count - kept);
    }

    protected override void ObjectDestroyed(GameObject go) => Cancel(go);

    /// <summary>Spare tweens kept across a scene change: a busy moment's many are let go, as the pools let theirs go.</summary>
    const int SpareKeptAcrossScenes = 64;

    protected override void SceneUnloaded()
    {
        Compact();
        if (spare.Count <= SpareKeptAcrossScenes) return;
        while (spare.Count > SpareKeptAcrossScenes) spare.Pop();
        spare.TrimExcess();
    }

    internal void Cancel(GameObject target)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.alive && t.target == target)
            {
                t.alive = false;
                anyEnded = true;
            }
        }
    }

    internal void CancelAll()
    {
        for (int i = 0; i < tweens.Count; i++) tweens[i].alive = false;
        anyEnded = tweens.Count > 0;
    }

    internal bool IsTweening(GameObject target)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.alive && t.target == target && t.TargetAlive()) return true;
        }
        return false;
    }
}
