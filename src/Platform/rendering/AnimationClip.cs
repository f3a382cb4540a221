using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// A short animation of an object's transform. Keyed tracks give a position offset, a scale
/// multiplier and a rotation in degrees relative to the pose at the clip's start, so the object
/// can still be moved by other means while it plays; a pose function may set the transform
/// itself from the normalised time. Events run once per play when the clip's time passes them.
/// </summary>
public sealed class AnimationClip
{
    public readonly string name;
    /// <summary>Seconds.</summary>
    public readonly float duration;
    /// <summary>Starts over at its end instead of returning to the default state.</summary>
    public bool loop;
    /// <summary>Called each update with the transform and the normalised time 0..1.</summary>
    public Action<Transform, float>? pose;

    internal AnimationTrack? positionTrack;
    internal AnimationTrack? scaleTrack;
    internal AnimationTrack? rotationTrack;
    internal readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float duration, Action<Transform, float>? pose = null)
    {
        this.name = name;
        this.duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        this.pose = pose;
    }

    public AnimationClip SetLoop(bool value = true)
    {
        loop = value;
        return this;
    }

    /// <summary>The position offset (local units) reached at <paramref name="time"/>.</summary>
    public AnimationClip AddPositionKey(float time, Vector3 offset, Ease ease = Ease.Linear)
    {
        (positionTrack ??= new AnimationTrack(Vector3.Zero)).Set(ClampTime(time), offset, ease);
        return this;
    }

    /// <summary>The scale multiplier reached at <paramref name="time"/>.</summary>
    public AnimationClip AddScaleKey(float time, Vector3 multiplier, Ease ease = Ease.Linear)
    {
        (scaleTrack ??= new AnimationTrack(Vector3.One)).Set(ClampTime(time), multiplier, ease);
        return this;
    }

    /// <summary>A uniform scale multiplier reached at <paramref name="time"/>.</summary>
    public AnimationClip AddScaleKey(float time, float multiplier, Ease ease = Ease.Linear) =>
        AddScaleKey(time, new Vector3(multiplier, multiplier, 1f), ease);

    /// <summary>The added rotation in degrees reached at <paramref name="time"/>.</summary>
    public AnimationClip AddRotationKey(float time, float degrees, Ease ease = Ease.Linear)
    {
        (rotationTrack ??= new AnimationTrack(Vector3.Zero)).Set(ClampTime(time), new Vector3(degrees, 0f, 0f), ease);
        return this;
    }

    /// <summary>Runs <paramref name="handler"/> once per play when the clip's time reaches <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var e = new AnimationEvent(ClampTime(time), handler);
        int at = events.Count;
        while (at > 0 && events[at - 1].time > e.time) at--;
        events.Insert(at, e);
        return this;
    }

    /// <summary>Keys and events outside the clip are moved to its nearest end.</summary>
    float ClampTime(float time) => float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, duration);

    public override string ToString() => name;
}
