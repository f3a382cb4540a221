/*
 * Runs ParticleSystem through emission, ageing, drawing, looping, pausing and restarting. Most
 * tests build a system with the Burst helper, move time on with HeadlessHost, and compare
 * particleCount and the quads in lastDrawList with hand-worked values. A host step is one sixtieth
 * of a second, which the timing sums depend on. Simulate is the other way to move a system on, and
 * it works even when Time.timeScale is zero.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Tests;

public class ParticleSystemTests
{
    /// <summary>
    /// Makes a system that emits n particles at its start, with one fixed lifetime. The short
    /// duration of 0.1 s means that emission is over long before the particles die, unless the test
    /// sets a longer one.
    /// </summary>
    static ParticleSystem Burst(string name, int n, float lifetime, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.burstCount = n;
        ps.startLifetime = new FloatRange(lifetime);
        ps.duration = 0.1f;
        return ps;
    }

    /// <summary>
    /// Counts the quads this system contributed to the frame, which should match its live
    /// particles.
    /// </summary>
    static int QuadsOf(DrawList list, ParticleSystem ps)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].source == ps && list[i].kind == DrawKind.Quad) n++;
        return n;
    }

    [Fact]
    public void ABurstLivesForItsLifetimeThenTheSystemStops()
    {
        var host = new HeadlessHost();
        var ps = Burst("sparks", 12, 0.5f);
        ps.startColor = new Color(1f, 0f, 0f, 1f);
        ps.sortingOrder = 7;

        host.Step();
        Assert.Equal(12, ps.particleCount);
        Assert.Equal(12, QuadsOf(host.lastDrawList!, ps));
        Assert.True(ps.isPlaying);
        var first = host.lastDrawList![0];
        Assert.Equal(7, first.layer);
        Assert.Equal(1f, first.color.r);

        // One step has already run, and this adds 28 more, which makes 29. The next step is the
        // 30th and brings the age to 0.5 s, so the particles must die exactly there.
        host.Advance(0.5f - 2f / 60f);
        Assert.Equal(12, ps.particleCount);
        host.Step();
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(0, QuadsOf(host.lastDrawList!, ps));
        Assert.False(ps.isPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void RateOverTimeEmitsForTheDurationAndALoopBurstsAgain()
    {
        var host = new HeadlessHost();
        var go = new GameObject("fountain");
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 20f;
        ps.duration = 1f;
        ps.startLifetime = new FloatRange(5f);
        host.Advance(1f);
        // 20 a second for 1 s gives about 20, with one either way for rounding at frame edges. The
        // 5 s lifetime keeps them alive through the second check, so an unchanged count shows that
        // emission has ended.
        Assert.InRange(ps.particleCount, 19, 21);
        host.Advance(1f);
        Assert.False(ps.isEmitting);
        Assert.InRange(ps.particleCount, 19, 21);

        var looping = Burst("pulse", 5, 10f);
        looping.loop = true;
        looping.duration = 0.5f;
        host.Advance(1.1f);
        // The 10 s lifetime means none have died, so the count is three bursts of 5.
        Assert.Equal(15, looping.particleCount); // at 0, 0.5 and 1.0 s
        Assert.True(looping.isEmitting);
    }

    [Fact]
    public void AFullSystemSkipsNewParticlesAndAllocatesNothingOnceWarm()
    {
        var host = new HeadlessHost();
        var go = new GameObject("trail");
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = 64;
        ps.loop = true;
        ps.burstCount = 10;
        // 120 a second with a mean lifetime of 0.6 s would hold about 72 particles even without
        // bursts, enough to run into the limit of 64.
        ps.rateOverTime = 120f;
        ps.startLifetime = new FloatRange(0.4f, 0.8f);
        ps.startSpeed = new FloatRange(1f, 3f);
        ps.startSize = new FloatRange(0.1f, 0.3f);
        ps.rotationSpeed = new FloatRange(-90f, 90f);
        ps.gravity = 2f;
        ps.drag = 0.5f;
        ps.shape = ParticleShape.Cone;
        ps.shapeRadius = 0.2f;

        // Warms up for a second first, so that one-time allocations fall outside the measurement.
        host.Step(60);
        int most = 0;
        long allocated = Allocations.LeastOf(10, () =>
        {
            for (int i = 0; i < 600; i++)
            {
                go.transform.position = new Vector3(MathF.Sin(i * 0.05f), 0f, 0f);
                host.Step();
                most = Math.Max(most, ps.particleCount);
            }
        });

        // Equality checks both sides of the limit: it was reached and never exceeded.
        Assert.Equal(64, most);
        // The allowance is under two bytes a frame, so even one small object allocated per frame
        // would break it.
        Assert.True(allocated < 1024, "allocated " + allocated + " bytes over 600 frames");
    }

    [Fact]
    public void AtTimeScaleZeroOnlySimulateMovesItOnWithItsChildrenWhenAsked()
    {
        var host = new HeadlessHost();
        var parent = Burst("glow", 4, 1f);
        var child = Burst("glitter", 3, 1f, parent.transform);
        // Five seconds of duration keeps both systems running through the steps below, so the
        // particles disappear because of their 1 s lifetime.
        parent.duration = child.duration = 5f;
        Time.timeScale = 0f;
        host.Step(30);
        Assert.Equal(0, parent.particleCount); // not even the burst: it has not advanced
        Assert.Equal(0f, parent.time);

        parent.Simulate(0.25f, withChildren: false, restart: false);
        Assert.Equal(4, parent.particleCount);
        Assert.Equal(0, child.particleCount);

        // The child starts here, a quarter of a second behind its parent, since the call above
        // left it out. Its burst therefore comes now, and the clocks read 0.5 and 0.25.
        parent.Simulate(0.25f, withChildren: true, restart: false);
        Assert.Equal(3, child.particleCount);
        Assert.Equal(0.5f, parent.time, 4);
        Assert.Equal(0.25f, child.time, 4);

        // Brings the ages to 1.5 and 1.25 s, past both lifetimes. Without a restart the burst
        // doesn't come again.
        parent.Simulate(1f, withChildren: true, restart: false);
        Assert.Equal(0, parent.particleCount);
        Assert.Equal(0, child.particleCount);

        // A restart clears and begins a fresh run.
        parent.Simulate(0.1f, withChildren: true, restart: true);
        Assert.Equal(4, parent.particleCount);
        Assert.Equal(3, child.particleCount);
        host.Step(30);
        Assert.Equal(4, parent.particleCount);
        // Time.timeScale is static and would otherwise stay at zero for later tests.
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    public void WorldParticlesStayWhereTheyWereEmittedLocalOnesFollow(ParticleSimulationSpace space, float expectedX)
    {
        var host = new HeadlessHost();
        var ps = Burst("puff", 3, 2f);
        // With no speed of their own, the particles can change position only by following the
        // emitter.
        ps.startSpeed = new FloatRange(0f);
        ps.simulationSpace = space;
        host.Step();

        ps.transform.position = new Vector3(5f, 0f, 0f);
        host.Step();

        var list = host.lastDrawList!;
        Assert.Equal(3, QuadsOf(list, ps));
        // M31 is the horizontal translation of the quad: 0 where it was emitted, or 5 once it has
        // followed the object.
        for (int i = 0; i < list.Count; i++)
            if (list[i].source == ps) Assert.Equal(expectedX, list[i].matrix.M31, 4);
    }

    [Fact]
    public void ParticlesShrinkFadeAndFallOverTheirLife()
    {
        var host = new HeadlessHost();
        var ps = Burst("ember", 1, 1f);
        ps.startSpeed = new FloatRange(0f);
        ps.startSize = new FloatRange(0.4f);
        ps.sizeOverLifetimeFrom = 1f;
        ps.sizeOverLifetimeTo = 0f;
        ps.startColor = Color.white;
        ps.endColor = new Color(1f, 1f, 1f, 0f);
        ps.gravity = 10f;

        host.Advance(0.5f);
        var c = host.lastDrawList![0];
        // Halfway through a 1 s life the size is 0.4 * 0.5 = 0.2 and the alpha 0.5. Falling at 10
        // for 0.5 s covers about 1.25, hence the bound of -1 below.
        Assert.Equal(0.2f, c.rect.width, 2);
        Assert.Equal(0.5f, c.color.a, 2);
        Assert.True(c.matrix.M32 < -1f, "fell to " + c.matrix.M32);
    }

    [Fact]
    public void StopEndsEmissionAndPlayOnAwakeRestartsWhenReactivated()
    {
        var host = new HeadlessHost();
        var ps = Burst("hit", 6, 0.3f);
        ps.rateOverTime = 30f;
        ps.duration = 5f;
        host.Step();
        ps.Stop();
        // Stop ends playing at once, even though particles are still alive.
        Assert.False(ps.isPlaying);
        int left = ps.particleCount;
        host.Step(5);
        // At 30 a second, five more steps would have added two or three particles, so a count that
        // doesn't grow shows that emission has stopped.
        Assert.True(ps.particleCount <= left);

        ps.gameObject.SetActive(false);
        ps.gameObject.SetActive(true);
        Assert.Equal(0, ps.particleCount);
        host.Step();
        Assert.True(ps.isPlaying);
        // The burst gives 6, and the rate may already have added to it, so this is a lower bound.
        Assert.True(ps.particleCount >= 6);
    }
}
