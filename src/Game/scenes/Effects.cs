using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>Particle effects: the muzzle flash of a shot and the burst of a destroyed bullet.</summary>
public static class Effects
{
    // Both come with every shot: their objects are kept and reused.
    public static readonly Prefab muzzleFlash = new("muzzle flash", () => Build("Muzzle flash", false, StyleFlash), StyleFlash);

    public static readonly Prefab bulletBurst = new("bullet burst", () => Build("Bullet burst", true, StyleBurst), StyleBurst);

    static GameObject Build(string name, bool realTime, Action<GameObject> style)
    {
        var go = new GameObject(name);
        go.AddComponent<ParticleSystem>();
        if (realTime) go.AddComponent<ParticleRealTime>();
        style(go);
        return go;
    }

    static void StyleFlash(GameObject go)
    {
        var ps = go.GetComponent<ParticleSystem>()!;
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
        ps.sortingOrder = DrawLayer.Particles;
        // The flash points down the lane, the way the bullet goes.
        go.transform.localRotation = 180f;
    }

    static void StyleBurst(GameObject go)
    {
        var ps = go.GetComponent<ParticleSystem>()!;
        // Big and light enough to read against the dark board in the moment they fly.
        ps.maxParticles = 24;
        ps.burstCount = 18;
        ps.duration = 0.1f;
        ps.startLifetime = new FloatRange(0.3f, 0.6f);
        ps.startSpeed = new FloatRange(1.8f, 5f);
        ps.startSize = new FloatRange(0.12f, 0.26f);
        ps.drag = 3f;
        ps.sizeOverLifetimeTo = 0.1f;
        ps.startColor = Color.white;
        ps.endColor = new Color(1f, 1f, 1f, 0f);
        ps.sprite = SpriteLibrary.softCircle;
        ps.sortingOrder = DrawLayer.Particles;
    }
}
