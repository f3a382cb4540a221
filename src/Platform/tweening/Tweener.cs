using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Tweening;

/// <summary>
/// Starts tweens. Every call returns the new <see cref="Tween"/> for further settings. A tween on a
/// destroyed target comes back already ended; a null target is a programming error and throws.
/// Position, scale and rotation tweens read their starting value when they start (after the delay).
/// </summary>
public static class Tweener
{
    static TweenSystem system => World.current.GetSystem<TweenSystem>();

    /// <summary>Tweens running in the current world.</summary>
    public static int activeCount => World.current.FindSystem<TweenSystem>()?.activeCount ?? 0;

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(GameObject target, Vector3 to, float duration) =>
        Make(TweenKind.Position, target, null, new Vector4(to, 0f), duration);

    /// <summary>Moves to a position relative to the parent (for a rectangle, its anchored position).</summary>
    public static Tween MoveLocal(GameObject target, Vector3 to, float duration) =>
        Make(TweenKind.LocalPosition, target, null, new Vector4(to, 0f), duration);

    /// <summary>Moves along the world x axis only; another tween may move y at the same time.</summary>
    public static Tween MoveX(GameObject target, float to, float duration) =>
        Make(TweenKind.PositionX, target, null, new Vector4(to), duration);

    public static Tween MoveY(GameObject target, float to, float duration) =>
        Make(TweenKind.PositionY, target, null, new Vector4(to), duration);

    public static Tween MoveLocalX(GameObject target, float to, float duration) =>
        Make(TweenKind.LocalPositionX, target, null, new Vector4(to), duration);

    public static Tween MoveLocalY(GameObject target, float to, float duration) =>
        Make(TweenKind.LocalPositionY, target, null, new Vector4(to), duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween Scale(GameObject target, Vector3 to, float duration) =>
        Make(TweenKind.Scale, target, null, new Vector4(to, 0f), duration);

    /// <summary>
    /// Tweens the local scale (linear, in game time) and calls <paramref name="onComplete"/> at the
    /// end, for a tween nobody needs to hold: no handle is returned, so its object is reused once
    /// it ends and a frequent tween (a label's swell on every hit) makes no garbage.
    /// </summary>
    public static void ScaleAndForget(GameObject target, Vector3 to, float duration, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.isDestroyed) return;
        system.Rent(TweenKind.Scale, target, new Vector4(to, 0f), duration).SetOnComplete(onComplete);
    }

    /// <summary>Turns the local rotation to an angle in degrees, the plain numeric way (0 to 360 is a full turn).</summary>
    public static Tween Rotate(GameObject target, float toDegrees, float duration) =>
        Make(TweenKind.Rotation, target, null, new Vector4(toDegrees), duration);

    /// <summary>Fades a canvas group from its current alpha.</summary>
    public static Tween Alpha(CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Make(TweenKind.Alpha, group.gameObject, group, new Vector4(to), duration);
    }

    /// <summary>Sets the group's alpha to <paramref name="from"/> at once, then fades it to <paramref name="to"/>.</summary>
    public static Tween Alpha(CanvasGroup group, float from, float to, float duration) =>
        Alpha(group, to, duration).SetFrom(from);

    /// <summary>A number from one value to another, handed to <paramref name="onUpdate"/> every frame; ends with <paramref name="to"/>.</summary>
    public static Tween Value(GameObject owner, float from, float to, float duration, Action<float>? onUpdate) =>
        Make(TweenKind.Value, owner, null, new Vector4(to), duration)
            .WithFrom(new Vector4(from))
            .SetOnUpdate(onUpdate);

    /// <summary>
    /// As <see cref="Value"/>, eased, for a tween nobody needs to hold: no handle is returned, so its
    /// object is reused once it ends (see <see cref="ScaleAndForget"/>).
    /// </summary>
    public static void ValueAndForget(GameObject owner, float from, float to, float duration, Action<float> onUpdate, Ease ease, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.isDestroyed) return;
        system.Rent(TweenKind.Value, owner, new Vector4(to), duration)
            .WithFrom(new Vector4(from)).SetOnUpdate(onUpdate).SetEase(ease).SetIgnoreTimeScale(ignoreTimeScale);
    }

    /// <summary>A colour from one value to another, handed to <paramref name="onUpdate"/> every frame.</summary>
    public static Tween Color(GameObject owner, Color from, Color to, float duration, Action<Color>? onUpdate) =>
        Make(TweenKind.Color, owner, null, new Vector4(to.r, to.g, to.b, to.a), duration)
            .WithFrom(new Vector4(from.r, from.g, from.b, from.a))
            .WithColorUpdate(onUpdate);

    /// <summary>Calls <paramref name="action"/> after that many seconds, unless the owner is destroyed or its tweens cancelled first.</summary>
    public static Tween DelayedCall(GameObject owner, float seconds, Action action) =>
        Make(TweenKind.DelayedCall, owner, null, Vector4.One, seconds).SetOnComplete(action);

    /// <summary>Stops every tween of the target where it is, without running their completion.</summary>
    public static void Cancel(GameObject? target)
    {
        if (target == null) return;
        World.current.FindSystem<TweenSystem>()?.Cancel(target);
    }

    /// <summary>Stops every tween of the current world, without completion.</summary>
    public static void CancelAll() => World.current.FindSystem<TweenSystem>()?.CancelAll();

    public static bool IsTweening(GameObject? target) =>
        target != null && (World.current.FindSystem<TweenSystem>()?.IsTweening(target) ?? false);

    static Tween Make(TweenKind kind, GameObject target, CanvasGroup? group, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new Tween(kind, target, group, to, duration);
        if (!tween.TargetAlive())
        {
            tween.alive = false;
            return tween;
        }
        system.Add(tween);
        return tween;
    }
}
