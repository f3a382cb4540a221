using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// A small animation controller: named states, each playing a clip; a default state (the first
/// added, unless set) that loops; triggers that jump to a state. A state's clip that ends returns
/// to the default state, unless the clip loops. It advances on game time in Update (it stands
/// still at time scale 0), and clip events run during that update.
/// Clip offsets are applied as changes from the previous frame's offsets, so a body moving the
/// object, or a tween, is not fought; leaving a clip takes its offsets back off.
/// </summary>
public sealed class Animator : Component
{
    // Caps the clip ends handled in one update, so a clip of almost no length cannot spin.
    const int MaxWrapsPerUpdate = 8;

    readonly Dictionary<string, AnimationClip> states = new();
    readonly Dictionary<string, string> triggers = new();
    string? defaultStateField;
    string? currentField;
    AnimationClip? clip;
    float clipTime;
    int nextEvent;
    int playId;

    Vector3 appliedOffset;
    Vector3 appliedScale = Vector3.One;
    float appliedRotation;
    Vector3 baseScale = Vector3.One;

    /// <summary>Playback speed; 0 holds the animation.</summary>
    public float speed = 1f;

    public string? defaultState => defaultStateField;
    /// <summary>The state playing now; null before the first update of an animator with states.</summary>
    public string? currentState => currentField;
    /// <summary>Seconds into the current state's clip.</summary>
    public float stateTime => clipTime;
    public float normalizedTime => clip == null || clip.duration <= 0f ? 1f : clipTime / clip.duration;

    public bool IsInState(string name) => currentField == name;
    public bool HasState(string name) => states.ContainsKey(name);
    public bool HasTrigger(string name) => triggers.ContainsKey(name);

    /// <summary>Adds (or replaces) a state. The first state added is the default one.</summary>
    public void AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        states[name] = clip;
        defaultStateField ??= name;
        if (currentField == name) this.clip = clip;
    }

    public void SetDefaultState(string name)
    {
        if (!states.ContainsKey(name)) throw new ArgumentException("Unknown animator state '" + name + "' on '" + gameObject.name + "'");
        defaultStateField = name;
    }

    /// <summary>Makes <see cref="SetTrigger"/> with this name jump to <paramref name="toState"/>.</summary>
    public void AddTrigger(string name, string toState)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!states.ContainsKey(toState)) throw new ArgumentException("Unknown animator state '" + toState + "' for trigger '" + name + "' on '" + gameObject.name + "'");
        triggers[name] = toState;
    }

    /// <summary>Plays the trigger's state from its start (again, if it is playing). Throws ArgumentException for a name never added.</summary>
    public void SetTrigger(string name)
    {
        if (name == null || !triggers.TryGetValue(name, out var state))
            throw new ArgumentException("Unknown animator trigger '" + name + "' on '" + gameObject.name + "'");
        Enter(state);
    }

    /// <summary>Plays a state from its start. Throws ArgumentException for an unknown state.</summary>
    public void Play(string state)
    {
        if (state == null || !states.ContainsKey(state))
            throw new ArgumentException("Unknown animator state '" + state + "' on '" + gameObject.name + "'");
        Enter(state);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime * speed;
        if (!(dt > 0f)) return;
        if (clip == null)
        {
            if (defaultStateField == null) return;
            Enter(defaultStateField);
        }
        Advance(dt);
    }

    protected override void OnDestroy() => RemoveOffsets();

    void Enter(string state)
    {
        RemoveOffsets();
        currentField = state;
        clip = states[state];
        clipTime = 0f;
        nextEvent = 0;
        playId++;
        baseScale = transform.localScale;
    }

    void Advance(float dt)
    {
        for (int wraps = 0; clip != null && wraps < MaxWrapsPerUpdate; wraps++)
        {
            var c = clip;
            int id = playId;
            float end = c.duration;
            float t = clipTime + dt;
            if (t < end)
            {
                clipTime = t;
                ApplyPose(c, t);
                FireEvents(c, t, id);
                return;
            }
            clipTime = end;
            ApplyPose(c, end);
            FireEvents(c, end, id);
            if (playId != id) return; // an event switched the state; it starts from there
            dt = t - end;
            if (c.loop || currentField == defaultStateField) Enter(currentField!);
            else if (defaultStateField != null) Enter(defaultStateField);
            if (!(dt > 0f) || end <= 0f) return;
        }
    }

    void FireEvents(AnimationClip c, float t, int id)
    {
        var events = c.events;
        while (nextEvent < events.Count && events[nextEvent].time <= t)
        {
            var e = events[nextEvent++];
            try { e.handler(); }
            catch (Exception ex) { World.current.ReportException(this, "animation event of clip '" + c.name + "'", ex); }
            if (playId != id || isDestroyed) return;
        }
    }

    void ApplyPose(AnimationClip c, float t)
    {
        var tr = transform;
        if (c.pose != null)
        {
            try { c.pose(tr, c.duration <= 0f ? 1f : t / c.duration); }
            catch (Exception ex) { World.current.ReportException(this, "pose of clip '" + c.name + "'", ex); }
        }
        if (c.positionTrack != null) SetOffset(c.positionTrack.Sample(t));
        if (c.scaleTrack != null) SetScale(c.scaleTrack.Sample(t));
        if (c.rotationTrack != null) SetRotation(c.rotationTrack.Sample(t).X);
    }

    void RemoveOffsets()
    {
        if (appliedOffset != Vector3.Zero) SetOffset(Vector3.Zero);
        if (appliedScale != Vector3.One) SetScale(Vector3.One);
        if (appliedRotation != 0f) SetRotation(0f);
    }

    void SetOffset(Vector3 offset)
    {
        if (offset == appliedOffset) return;
        transform.localPosition += offset - appliedOffset;
        appliedOffset = offset;
    }

    void SetRotation(float degrees)
    {
        if (degrees == appliedRotation) return;
        transform.localRotation += degrees - appliedRotation;
        appliedRotation = degrees;
    }

    void SetScale(Vector3 multiplier)
    {
        if (multiplier == appliedScale) return;
        var s = transform.localScale;
        // Dividing out the old multiplier keeps scale changes made by others; from 0 the start pose is used.
        s = new Vector3(
            Rescale(s.X, appliedScale.X, multiplier.X, baseScale.X),
            Rescale(s.Y, appliedScale.Y, multiplier.Y, baseScale.Y),
            Rescale(s.Z, appliedScale.Z, multiplier.Z, baseScale.Z));
        transform.localScale = s;
        appliedScale = multiplier;
    }

    static float Rescale(float current, float oldMul, float newMul, float basis) =>
        MathF.Abs(oldMul) > 1e-6f ? current / oldMul * newMul : basis * newMul;
}
