using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Tweening;

/// <summary>
/// A running tween, made by <see cref="Tweener"/> and configured with its fluent setters. The
/// starting value is read when the tween starts (after its delay) unless <see cref="SetFrom(float)"/>
/// gave one. At the end it sets the exact end value, calls OnUpdate with it, then OnComplete.
/// A handle stays valid after the tween ends (it is not reused), so a late <see cref="Cancel"/>
/// can never hit another tween. Only tweens started without a handle (the "AndForget" starters of
/// <see cref="Tweener"/>) are reused once they end.
/// </summary>
public sealed class Tween
{
    // Completion tolerates the rounding of frame times summed over the run.
    const double EndTolerance = 1e-5;

    internal TweenKind kind;
    internal CanvasGroup? group;
    /// <summary>No handle was handed out: the system reuses the object once the tween ends.</summary>
    internal bool recyclable;
    internal Vector4 from;
    internal Vector4 to;
    bool fromSet;
    bool started;
    internal bool alive;
    float delayLeft;
    double elapsed;
    Action? onComplete;
    Action<float>? onUpdate;
    Action<Color>? onColorUpdate;

    /// <summary>The object the tween belongs to: cancelled with it, ended silently when it is destroyed.</summary>
    public GameObject target { get; private set; }
    public float duration { get; private set; }
    public Ease ease { get; private set; }
    public bool ignoreTimeScale { get; private set; }
    public float delay { get; private set; }

    internal Tween(TweenKind kind, GameObject target, CanvasGroup? group, Vector4 to, float duration)
    {
        this.target = target;
        Init(kind, target, group, to, duration);
    }

    /// <summary>Sets the tween up afresh (a new one, or a recyclable one taken again).</summary>
    internal void Init(TweenKind kind, GameObject target, CanvasGroup? group, Vector4 to, float duration)
    {
        this.kind = kind;
        this.target = target;
        this.group = group;
        this.to = to;
        this.duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        from = default;
        fromSet = false;
        started = false;
        delayLeft = 0f;
        elapsed = 0;
        onComplete = null;
        onUpdate = null;
        onColorUpdate = null;
        ease = default;
        ignoreTimeScale = false;
        delay = 0f;
        alive = true;
    }

    /// <summary>
    /// Lets go of the target and the callbacks of an ended tween waiting to be reused, so a spare
    /// tween does not keep the objects of a scene long gone alive (a callback reaches its whole scene).
    /// </summary>
    internal void Forget()
    {
        target = null!;
        group = null;
        onComplete = null;
        onUpdate = null;
        onColorUpdate = null;
    }

    /// <summary>False once the tween has completed, was cancelled or its target was destroyed.</summary>
    public bool isAlive => alive;

    /// <summary>Linear progress 0..1 of the tween after its delay.</summary>
    public float progress => duration <= 0f ? (started ? 1f : 0f) : (float)Math.Clamp(elapsed / duration, 0.0, 1.0);

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Runs on real time, so it goes on while the game is paused with time scale 0.</summary>
    public Tween SetIgnoreTimeScale(bool value = true)
    {
        ignoreTimeScale = value;
        return this;
    }

    public Tween SetOnComplete(Action? handler)
    {
        onComplete = handler;
        return this;
    }

    /// <summary>
    /// Called every frame the tween moves: with the current value for a value tween, with the eased
    /// fraction 0..1 for the others.
    /// </summary>
    public Tween SetOnUpdate(Action<float>? handler)
    {
        onUpdate = handler;
        return this;
    }

    /// <summary>Waits this many seconds (in the tween's own clock) before it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        float d = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
        if (!started)
        {
            delayLeft = d;
            delay = d;
        }
        return this;
    }

    /// <summary>
    /// Starts from this value instead of the target's current one, and puts the target there at
    /// once (a page that fades in is invisible during the delay). For a position or scale tween
    /// it sets every axis.
    /// </summary>
    public Tween SetFrom(float value) => SetFromVector(new Vector4(value, value, value, value));

    /// <summary>Starts from this value; an X or Y tween takes the matching axis, a one-number tween X.</summary>
    public Tween SetFrom(Vector3 value)
    {
        float single = kind is TweenKind.PositionY or TweenKind.LocalPositionY ? value.Y : value.X;
        return IsVector(kind)
            ? SetFromVector(new Vector4(value, 0f))
            : SetFromVector(new Vector4(single, single, single, single));
    }

    public Tween SetFrom(Color value) => SetFromVector(new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>Stops the tween where it is; its completion does not run.</summary>
    public void Cancel() => alive = false;

    Tween SetFromVector(Vector4 value)
    {
        if (!alive) return this;
        from = value;
        fromSet = true;
        if (!IsCallbackKind(kind) && TargetAlive()) Apply(value);
        return this;
    }

    static bool IsVector(TweenKind k) => k is TweenKind.Position or TweenKind.LocalPosition or TweenKind.Scale;
    static bool IsCallbackKind(TweenKind k) => k is TweenKind.Value or TweenKind.Color or TweenKind.DelayedCall;

    internal Tween WithColorUpdate(Action<Color>? handler)
    {
        onColorUpdate = handler;
        return this;
    }

    internal Tween WithFrom(Vector4 value)
    {
        from = value;
        fromSet = true;
        return this;
    }

    internal bool TargetAlive() =>
        !target.isDestroyed && (group == null || !group.isDestroyed);

    /// <summary>Moves the tween on by one frame; callbacks may cancel it or start other tweens.</summary>
    internal void Advance(float dt)
    {
        if (!alive) return;
        if (!TargetAlive()) { alive = false; return; }
        if (float.IsNaN(dt) || dt < 0f) dt = 0f;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (!started)
        {
            started = true;
            if (!fromSet) from = ReadCurrent();
        }
        elapsed += dt;
        if (elapsed + EndTolerance >= duration)
        {
            elapsed = duration;
            Apply(to);
            Notify(to, 1f);
            if (!alive) return; // cancelled from its own update
            alive = false;
            onComplete?.Invoke();
            return;
        }
        float eased = Easing.Evaluate(ease, (float)(elapsed / duration));
        var value = from + (to - from) * eased;
        Apply(value);
        Notify(value, eased);
    }

    void Notify(Vector4 value, float eased)
    {
        if (kind == TweenKind.Color) onColorUpdate?.Invoke(new Color(value.X, value.Y, value.Z, value.W));
        onUpdate?.Invoke(kind == TweenKind.Value ? value.X : eased);
    }

    Vector4 ReadCurrent()
    {
        var t = target.transform;
        switch (kind)
        {
            case TweenKind.Position: return new Vector4(t.position, 0f);
            case TweenKind.LocalPosition: return new Vector4(t.localPosition, 0f);
            case TweenKind.PositionX: return new Vector4(t.position.X);
            case TweenKind.PositionY: return new Vector4(t.position.Y);
            case TweenKind.LocalPositionX: return new Vector4(t.localPosition.X);
            case TweenKind.LocalPositionY: return new Vector4(t.localPosition.Y);
            case TweenKind.Scale: return new Vector4(t.localScale, 0f);
            case TweenKind.Rotation: return new Vector4(t.localRotation);
            case TweenKind.Alpha: return new Vector4(group!.alpha);
            default: return from;
        }
    }

    void Apply(Vector4 v)
    {
        var t = target.transform;
        switch (kind)
        {
            case TweenKind.Position:
                t.position = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.LocalPosition:
                t.localPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.PositionX:
            {
                var p = t.position;
                t.position = new Vector3(v.X, p.Y, p.Z);
                break;
            }
            case TweenKind.PositionY:
            {
                var p = t.position;
                t.position = new Vector3(p.X, v.X, p.Z);
                break;
            }
            case TweenKind.LocalPositionX:
            {
                var p = t.localPosition;
                t.localPosition = new Vector3(v.X, p.Y, p.Z);
                break;
            }
            case TweenKind.LocalPositionY:
            {
                var p = t.localPosition;
                t.localPosition = new Vector3(p.X, v.X, p.Z);
                break;
            }
            case TweenKind.Scale:
                t.localScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.Rotation:
                t.localRotation = v.X;
                break;
            case TweenKind.Alpha:
                group!.alpha = v.X;
                break;
        }
    }
}
