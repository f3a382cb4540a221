using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Physics;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Game.Play;

/// <summary>A coloured bullet falling down its lane; the front one of a lane shows its marker.</summary>
public sealed class Bullet : Component
{
    public GameObject border = null!;
    public Prefab? deathParticle;
    public BulletEntity stats = null!;
    public MyColor color;
    public Enemy parentEnemy = null!;
    public Rigidbody2D rgb = null!;
    public bool spawnParticleOnDeath = true;
    public SpriteRenderer body = null!;
    /// <summary>Shows the colour's symbol, so colours can be told apart without their hue.</summary>
    public SpriteRenderer? symbol;
    /// <summary>The ring that marks a heavy bullet; none on a light one.</summary>
    public SpriteRenderer? heavyRing;
    /// <summary>The symbol of each colour, in the colours' order; the bullet's template sets them.</summary>
    public Sprite[] symbolSprites = Array.Empty<Sprite>();

    /// <summary>A bullet as its template makes it, before <see cref="init"/>.</summary>
    internal void Reset(Prefab? burst)
    {
        deathParticle = burst;
        spawnParticleOnDeath = true;
        stats = null!;
        parentEnemy = null!;
        color = default;
        rgb = null!;
    }

    public void init(Enemy parent, BulletEntity bulletEntity)
    {
        parentEnemy = parent;
        stats = bulletEntity;
        var colors = parent.stats.bulletColors;
        color = colors[Rand.Range(0, colors.Length)];
        setBulletColor(color);
        checkForBorder(this);
    }

    public void setBulletColor(MyColor myColor)
    {
        var gc = parentEnemy.gameController;
        if (!Enum.IsDefined(myColor))
        {
            Anal.logError("setBulletColor", "Bullet color: " + myColor, "fail");
            return;
        }
        body.color = myColor switch
        {
            MyColor.Red => gc.redBulletColor,
            MyColor.Blue => gc.blueBulletColor,
            MyColor.Yellow => gc.yellowBulletColor,
            MyColor.Green => gc.greenBulletColor,
        };
        if (symbol != null && (int)myColor < symbolSprites.Length) symbol.sprite = symbolSprites[(int)myColor];
    }

    public void checkForBorder(Bullet bullet)
    {
        var queue = parentEnemy.line.bullets;
        bool front = queue.Count == 0 || queue.Peek() == bullet;
        bullet.border.SetActive(front);
        bullet.drawInFront(front);
        // The wide marker assist: the ring drawn larger, so the bullet that can be shot stands out sooner.
        var t = bullet.border.transform;
        if (bullet.borderScale == Vector3.Zero) bullet.borderScale = t.localScale;
        t.localScale = Fitting.Assists.wideRingInPlay ? bullet.borderScale * Fitting.Assists.WideRingScale : bullet.borderScale;
    }

    Vector3 borderScale;

    /// <summary>The front bullet is drawn over the rest of the board's bullets; one a tutorial step lifted keeps its place.</summary>
    void drawInFront(bool front)
    {
        if (body.sortingOrder >= DrawLayer.Lifted) return;
        body.sortingOrder = front ? DrawLayer.FrontBullet : DrawLayer.Bullets;
        int symbols = front ? DrawLayer.FrontBulletSymbol : DrawLayer.BulletSymbols;
        if (symbol != null && symbol.sortingOrder < DrawLayer.Lifted) symbol.sortingOrder = symbols;
        if (heavyRing != null) heavyRing.sortingOrder = symbols;
    }

    protected override void Start()
    {
        rgb = GetComponent<Rigidbody2D>()!;
    }

    protected override void Update()
    {
        if (rgb == null) return;
        // The target frame length, not the frame's own: a slow machine must not make bullets faster.
        // Not scaled by the time scale either: the physics moves bodies by the scaled frame time, and
        // scaling here too would make a bullet's speed go with the square of the time scale.
        float d = Time.targetFrameDuration;
        var gc = parentEnemy.gameController;
        float m = parentEnemy.timer.getCurrentPhase().type.speedMultiplier;
        rgb.velocity = new Vector2(0f, -1f * stats.speed.speed * d * gc.enemiesSpeedModifier * gc.bulletAspectRatioSpeedModifier * m);
    }

    /// <summary>The bullet reached the player's line.</summary>
    public void beforeDestroy()
    {
        var queue = parentEnemy.line.bullets;
        lock (queue)
        {
            if (queue.Count > 0 && queue.Peek() == this)
            {
                queue.Dequeue();
                if (queue.Count > 0) checkForBorder(queue.Peek());
            }
            else
            {
                Anal.logError("beforeDestroy", "Bullet - Dequeue", "fail");
            }
        }
        EventManager.raiseEvent(MyEvent.HealthChange, -stats.damage.damage);
        Destroy(gameObject);
    }

    /// <summary>The burst takes the bullet's colour, lighter at first and fading out.</summary>
    static void tint(GameObject effect, Color c)
    {
        var ps = effect.GetComponent<ParticleSystem>();
        if (ps == null) return;
        ps.startColor = Color.Lerp(c, Color.white, 0.55f);
        ps.endColor = Color.Lerp(c, Color.white, 0.2f).WithAlpha(0f);
    }

    protected override void OnDestroy()
    {
        if (!spawnParticleOnDeath || deathParticle == null) return;
        if (gameObject.scene == null || !gameObject.scene.isLoaded) return;
        var effect = Instantiate(deathParticle, transform.position, transform.rotation);
        tint(effect, body.color);
        Destroy(effect, 1f);
    }
}
