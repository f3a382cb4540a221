using System.Numerics;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>Particle effects: the muzzle flash of a shot and the burst of a destroyed bullet.</summary>
public static class Effects
{
    public static readonly Prefab muzzleFlash = new("muzzle flash", () =>
    {
        var go = new GameObject("Muzzle flash");
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = 12;
        ps.burstCount = 8;
        ps.duration = 0.1f;
        ps.startLifetime = new FloatRange(0.12f, 0.25f);
        ps.startSpeed = new FloatRange(1.2f, 2.6f);
        ps.startSize = new FloatRange(0.08f, 0.16f);
        ps.shape = ParticleShape.Cone;
        ps.coneAngle = 30f;
        ps.sizeOverLifetimeTo = 0.2f;
        ps.startColor = Color.Hex(0xFFF2C0);
        ps.endColor = Color.Hex(0xFF8A3D, 0f);
        ps.sprite = SpriteLibrary.softCircle;
        ps.sortingOrder = 20;
        // The flash points down the lane, the way the bullet goes.
        go.transform.localRotation = 180f;
        return go;
    });

    public static readonly Prefab bulletBurst = new("bullet burst", () =>
    {
        var go = new GameObject("Bullet burst");
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = 24;
        ps.burstCount = 18;
        ps.duration = 0.1f;
        ps.startLifetime = new FloatRange(0.25f, 0.55f);
        ps.startSpeed = new FloatRange(1.5f, 4.5f);
        ps.startSize = new FloatRange(0.07f, 0.18f);
        ps.drag = 3f;
        ps.sizeOverLifetimeTo = 0.1f;
        ps.sprite = SpriteLibrary.softCircle;
        ps.sortingOrder = 20;
        go.AddComponent<ParticleRealTime>();
        return go;
    });

    /// <summary>Gives a burst the colour of what made it.</summary>
    public static void Tint(GameObject effect, Color c)
    {
        var ps = effect.GetComponent<ParticleSystem>();
        if (ps == null) return;
        ps.startColor = Color.Lerp(c, Color.white, 0.35f);
        ps.endColor = c.WithAlpha(0f);
    }
}
