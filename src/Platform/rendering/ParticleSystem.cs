using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// Emits short-lived tinted sprites: a burst when it starts, a steady rate while it runs. Particles
/// live in a fixed array of <see cref="maxParticles"/>, so a running system allocates nothing; when
/// it is full, new particles are skipped. The system advances itself on game time (it stands still
/// at time scale 0); <see cref="Simulate"/> advances it by hand, e.g. to keep an effect alive
/// behind a pause screen.
/// </summary>
public sealed class ParticleSystem : Component, IRenderable
{
    // Hand-driven steps are cut into pieces this long, so a big Simulate integrates like frames do.
    const float MaxStep = 1f / 30f;
    const int MaxCapacity = 100_000;

    public int maxParticles = 100;
    /// <summary>Starts (afresh) whenever the object becomes active.</summary>
    public bool playOnAwake = true;
    /// <summary>Particles emitted at once at the start of each run (and of each loop).</summary>
    public int burstCount;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime;
    /// <summary>Seconds of emission in one run.</summary>
    public float duration = 1f;
    public bool loop;

    public FloatRange startLifetime = new(1f);
    /// <summary>World units per second.</summary>
    public FloatRange startSpeed = new(2f);
    /// <summary>World units across.</summary>
    public FloatRange startSize = new(0.2f);
    /// <summary>Degrees.</summary>
    public FloatRange startRotation = new(0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange rotationSpeed = new(0f);

    public ParticleShape shape = ParticleShape.Circle;
    /// <summary>Degrees on either side of the emitter's up direction, for a cone.</summary>
    public float coneAngle = 25f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float shapeRadius;

    /// <summary>Size multiplier at birth and at death, blended over the life.</summary>
    public float sizeOverLifetimeFrom = 1f;
    public float sizeOverLifetimeTo = 1f;

    /// <summary>Colour at birth and at death, blended over the life; the end's alpha gives the fade.</summary>
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float gravity;
    /// <summary>How fast particles lose speed, per second.</summary>
    public float drag;

    /// <summary>The picture of a particle; null draws the backend's plain quad.</summary>
    public Sprite? sprite;
    public int sortingOrder;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float runTime;
    float emitCarry;
    bool playing;
    bool emitting;
    bool burstDue;
    readonly List<ParticleSystem> systemsBelow = new();

    /// <summary>Played and not stopped, and still emitting or with particles alive.</summary>
    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public int particleCount => count;
    /// <summary>Seconds into the current run (or loop).</summary>
    public float time => runTime;

    /// <summary>True while it emits or any particle lives.</summary>
    public bool IsAlive() => emitting || count > 0;

    protected override void Awake() => EnsureCapacity();

    protected override void OnEnable()
    {
        if (!playOnAwake) return;
        Clear();
        Restart();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt > 0f && (emitting || count > 0)) Advance(dt);
    }

    /// <summary>Starts emitting from the beginning of a run; does nothing while it already emits.</summary>
    public void Play()
    {
        if (playing && emitting) return;
        Restart();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too, else they live out their lives.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        playing = false;
        burstDue = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits this many particles now, whether or not the system plays.</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        EmitNow(n);
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds at once, regardless of the time scale. With
    /// <paramref name="restart"/> it first clears and starts a fresh run; with
    /// <paramref name="withChildren"/> the particle systems on active objects below advance too.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        SimulateSelf(t, restart);
        if (!withChildren) return;
        systemsBelow.Clear();
        var children = transform;
        for (int i = 0; i < children.childCount; i++)
            children.GetChild(i).gameObject.GetComponentsInChildren(systemsBelow);
        for (int i = 0; i < systemsBelow.Count; i++) systemsBelow[i].SimulateSelf(t, restart);
        systemsBelow.Clear();
    }

    void SimulateSelf(float t, bool restart)
    {
        if (restart)
        {
            Clear();
            Restart();
        }
        if (float.IsNaN(t) || t <= 0f) return;
        Advance(t);
    }

    void Restart()
    {
        EnsureCapacity();
        runTime = 0f;
        emitCarry = 0f;
        burstDue = true;
        playing = true;
        emitting = true;
    }

    void EnsureCapacity()
    {
        int wanted = Math.Clamp(maxParticles, 1, MaxCapacity);
        if (particles.Length == wanted) return;
        var next = new Particle[wanted];
        count = Math.Min(count, wanted);
        Array.Copy(particles, next, count);
        particles = next;
    }

    void Advance(float dt)
    {
        EnsureCapacity(); // picks up a changed maxParticles; no allocation while it stays the same
        while (dt > 0f)
        {
            float h = dt > MaxStep ? MaxStep : dt;
            StepOnce(h);
            dt -= h;
        }
    }

    void StepOnce(float dt)
    {
        if (emitting) Emission(dt);

        float damping = drag > 0f ? 1f / (1f + drag * dt) : 1f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            p.velocity.Y -= gravity * dt;
            p.velocity *= damping;
            p.position += p.velocity * dt;
            p.rotation += p.rotationSpeed * dt;
        }

        if (!emitting && count == 0) playing = false;
    }

    void Emission(float dt)
    {
        if (burstDue)
        {
            burstDue = false;
            EmitNow(burstCount);
        }
        float cycle = duration > 0f ? duration : 0f;
        float inRun = Math.Min(dt, Math.Max(0f, cycle - runTime));
        if (rateOverTime > 0f && inRun > 0f)
        {
            emitCarry += rateOverTime * inRun;
            int n = (int)emitCarry;
            emitCarry -= n;
            EmitNow(n);
        }
        runTime += dt;
        if (runTime < cycle) return;
        if (loop && cycle > 0f)
        {
            runTime %= cycle;
            burstDue = true;
        }
        else
        {
            emitting = false;
        }
    }

    void EmitNow(int n)
    {
        if (n <= 0) return;
        bool world = simulationSpace == ParticleSimulationSpace.World;
        float baseAngle = world ? transform.rotation : 0f;
        for (int k = 0; k < n && count < particles.Length; k++)
        {
            float angle = shape == ParticleShape.Cone
                ? 90f + Rand.Range(-coneAngle, coneAngle)
                : Rand.Range(0f, 360f);
            float rad = (angle + baseAngle) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));

            var offset = shapeRadius > 0f ? Rand.insideUnitCircle * shapeRadius : Vector2.Zero;
            Vector2 pos;
            if (world)
            {
                var wp = transform.TransformPoint(new Vector3(offset, 0f));
                pos = new Vector2(wp.X, wp.Y);
            }
            else pos = offset;

            ref var p = ref particles[count++];
            p.position = pos;
            p.velocity = dir * startSpeed.Sample();
            p.age = 0f;
            p.lifetime = Math.Max(startLifetime.Sample(), 1e-3f);
            p.size = startSize.Sample();
            p.rotation = startRotation.Sample() + baseAngle;
            p.rotationSpeed = rotationSpeed.Sample();
        }
    }

    public void Render(in RenderState state, DrawList list)
    {
        if (count == 0) return;
        bool world = simulationSpace == ParticleSimulationSpace.World;
        var toWorld = world ? Matrix3x2.Identity : transform.localToWorldMatrix;
        int layer = state.canvasLayer ?? sortingOrder;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            float f = p.age / p.lifetime;
            var col = Color.Lerp(startColor, endColor, f);
            col.a *= state.alpha;
            float size = p.size * (sizeOverLifetimeFrom + (sizeOverLifetimeTo - sizeOverLifetimeFrom) * f);
            if (col.a <= 0f || size <= 0f) continue;
            var m = Matrix3x2.CreateRotation(p.rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(p.position);
            ref var c = ref list.Add();
            c.kind = DrawKind.Quad;
            c.layer = layer;
            c.matrix = world ? m : m * toWorld;
            c.rect = new Rect(-size * 0.5f, -size * 0.5f, size, size);
            c.sprite = sprite;
            c.color = col;
            c.source = this;
        }
    }
}
