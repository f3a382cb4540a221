using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Physics;
using PrismSiege.Platform.Rendering;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// The object templates that content names: paths (one child per lane, where the lane's enemy
/// stands), enemies and bullets, built here and put in the registry the content reader looks
/// their names up in.
/// </summary>
public static class Templates
{
    /// <summary>The lanes share the board's width in equal strips; it fits the narrowest screen shape (9:21).</summary>
    public const float boardWidth = 4.2f;
    /// <summary>Height at which enemies settle, just under the time bar.</summary>
    public const float enemyRowY = 3.3f;

    /// <summary>Every template content may name, by kind.</summary>
    public static readonly TemplateRegistry registry = new();

    public static IReadOnlyDictionary<string, Prefab> paths => registry.paths;
    public static IReadOnlyDictionary<string, Prefab> enemies => registry.enemies;
    public static IReadOnlyDictionary<string, Prefab> bullets => registry.bullets;

    static Templates()
    {
        for (int lanes = 1; lanes <= Lanes.Count; lanes++)
        {
            int n = lanes;
            registry.AddPath(make("path" + n, name => buildPath(name, n)));
        }
        registry.AddEnemy(make("enemy", name => buildEnemy(name, 1)));
        registry.AddEnemy(make("enemyTwin", name => buildEnemy(name, 2)));
        // Bullets come and go by the hundred: their objects are kept and reused.
        registry.AddBullet(make("bullet", name => buildBullet(name, 0.56f, false), root => styleBullet(root, 0.56f, false)));
        registry.AddBullet(make("bulletHeavy", name => buildBullet(name, 0.7f, true), root => styleBullet(root, 0.7f, true)));
    }

    /// <summary>The path template for that many lanes.</summary>
    public static Prefab path(int lanes) => registry.paths["path" + lanes];

    /// <summary>Centre x of lane i of n.</summary>
    public static float laneX(int lane, int lanes) => -boardWidth / 2f + boardWidth * (lane + 0.5f) / lanes;

    static Prefab make(string name, Func<string, GameObject> build, Action<GameObject>? reset = null) =>
        new(name, () => build(name), reset);

    static GameObject buildPath(string name, int lanes)
    {
        var root = new GameObject(name);
        for (int i = 0; i < lanes; i++)
        {
            var lane = new GameObject("Lane " + i, root.transform);
            lane.transform.localPosition = new Vector3(laneX(i, lanes), enemyRowY, 0f);
            // A faint strip down the lane, so the eye follows each lane to its turret.
            var strip = new GameObject("Lane strip", lane.transform);
            strip.transform.localPosition = new Vector3(0f, -4.2f, 0f);
            var sr = strip.AddComponent<SpriteRenderer>();
            sr.sprite = SpriteLibrary.roundedBox;
            sr.size = new Vector2(0.5f, 8.4f);
            sr.color = new Color(0.45f, 0.55f, 1f, 0.06f);
            sr.sortingOrder = DrawLayer.LaneStrips;
        }
        return root;
    }

    static GameObject buildEnemy(string name, int particlePoints)
    {
        var root = new GameObject(name);
        var look = new GameObject("Body", root.transform);
        var sr = look.AddComponent<SpriteRenderer>();
        sr.sprite = GameArt.enemy;
        sr.size = new Vector2(0.95f, 0.95f);
        sr.color = particlePoints == 1 ? Color.Hex(0xB8C4F0) : Color.Hex(0xE0B8F0);
        sr.sortingOrder = DrawLayer.Enemies;
        var muzzle = new GameObject("SpawnPoint", root.transform);
        muzzle.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        var enemy = root.AddComponent<Enemy>();
        enemy.spawnPoint = muzzle.transform;
        enemy.particleAttack = Effects.muzzleFlash;
        for (int i = 0; i < particlePoints; i++)
        {
            var point = new GameObject("ParticlePoint", root.transform);
            float x = particlePoints == 1 ? 0f : (i == 0 ? -0.25f : 0.25f);
            point.transform.localPosition = new Vector3(x, -0.45f, 0f);
            enemy.particleSpawnPoint.Add(point.transform);
        }
        // The attack: a quick recoil, the shot leaving at its deepest point.
        var animator = root.AddComponent<Animator>();
        animator.AddState("Idle", new AnimationClip("Idle", 1f).SetLoop());
        var attack = new AnimationClip("Attack", 0.22f);
        attack.AddScaleKey(0f, 1f);
        attack.AddScaleKey(0.06f, new Vector3(1.12f, 0.86f, 1f));
        attack.AddScaleKey(0.22f, 1f);
        attack.AddEvent(0.06f, enemy.onFire);
        animator.AddState("Attack", attack);
        animator.AddTrigger("Attack", "Attack");
        return root;
    }

    static GameObject buildBullet(string name, float size, bool heavy)
    {
        var root = new GameObject(name) { tag = "Bullet" };
        var body = root.AddComponent<SpriteRenderer>();
        root.AddComponent<Rigidbody2D>();
        root.AddComponent<CircleCollider2D>();
        var symbol = new GameObject("Symbol", root.transform).AddComponent<SpriteRenderer>();
        var border = new GameObject("Border", root.transform);
        border.AddComponent<SpriteRenderer>();
        if (heavy) new GameObject("Heavy ring", root.transform).AddComponent<SpriteRenderer>();
        var bullet = root.AddComponent<Bullet>();
        bullet.body = body;
        bullet.symbol = symbol;
        bullet.border = border;
        styleBullet(root, size, heavy);
        return root;
    }

    /// <summary>A bullet's look and settings, on a new bullet and on one taken back for reuse.</summary>
    static void styleBullet(GameObject root, float size, bool heavy)
    {
        var bullet = root.GetComponent<Bullet>()!;
        var body = bullet.body;
        body.sprite = GameArt.bullet;
        body.size = new Vector2(size, size);
        body.color = Color.white;
        body.sortingOrder = DrawLayer.Bullets;
        var rb = root.GetComponent<Rigidbody2D>()!;
        rb.velocity = Vector2.Zero;
        rb.simulated = true;
        var collider = root.GetComponent<CircleCollider2D>()!;
        collider.radius = size * 0.4f;
        collider.isTrigger = false;
        collider.offset = Vector2.Zero;
        bullet.symbolSprites = GameArt.symbols;
        var symbol = bullet.symbol!;
        symbol.sprite = null;
        symbol.size = new Vector2(size * 0.5f, size * 0.5f);
        symbol.color = new Color(0.04f, 0.05f, 0.12f, 0.75f);
        symbol.sortingOrder = DrawLayer.BulletSymbols;
        var marker = bullet.border.GetComponent<SpriteRenderer>()!;
        marker.sprite = GameArt.frontMarker;
        marker.size = new Vector2(size * 1.45f, size * 1.45f);
        marker.color = Color.white;
        marker.sortingOrder = DrawLayer.FrontMarker;
        if (heavy)
        {
            var ring = root.transform.GetChild(2).gameObject.GetComponent<SpriteRenderer>()!;
            bullet.heavyRing = ring;
            ring.sprite = SpriteLibrary.ring;
            ring.size = new Vector2(size * 1.1f, size * 1.1f);
            ring.color = new Color(1f, 1f, 1f, 0.5f);
            ring.sortingOrder = DrawLayer.BulletSymbols;
        }
        bullet.Reset(Effects.bulletBurst);
    }
}
