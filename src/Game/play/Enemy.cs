/*
 * Runs one turret's firing loop. A coroutine waits for the entrance, then calls fire at intervals
 * while isActivated holds; fire triggers the attack animation, which calls onFire to create the
 * bullet and queue it on the lane. GameController.spawnEnemy sets stats and line right after
 * instantiating, and the loop depends on both.
 */
using System.Collections;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using R3;

namespace PrismSiege.Game.Play;

/// <summary>A turret at the top of a lane: it cycles its firing phases and fires coloured bullets down its lane.</summary>
public sealed class Enemy : Component
{
    public Transform spawnPoint = null!;
    public Prefab? particleAttack;
    public List<Transform> particleSpawnPoint = new();
    public EnemyEntity stats = null!;
    public EnemyLine line = null!;
    public GameController gameController = null!;
    public ReactiveProperty<bool> isActivated = null!;
    public Timer timer = null!;
    public Animator? animator;

    /// <summary>One wait for every shot's interval: a shot must not allocate.</summary>
    readonly WaitForSeconds shotWait = new(0f);

    protected override void Awake()
    {
        gameController = FindObjectOfType<GameController>()!;
        timer = FindObjectOfType<Timer>()!;
        animator = GetComponent<Animator>();
        isActivated = new ReactiveProperty<bool>(true);
        isActivated.AddTo(this);
    }

    protected override void Start()
    {
        StartCoroutine(firingRoutine());
    }

    IEnumerator firingRoutine()
    {
        var phases = stats.phases;
        int i = Rand.Range(0, phases.Length);
        yield return new WaitForSeconds(Rand.Range(Global.enemiesInTime + 0.1f, Global.enemiesInTime + 0.4f));
        while (true)
        {
            float start = Time.time;
            var phase = phases[i];
            // The time is checked only after each wait, so a phase fires at least once and can
            // overrun: 3 seconds with waits of 2 ends at 4.
            do
            {
                // While deactivated the loop keeps its timing and skips only the shot.
                if (isActivated.Value) fire();
                // Both multipliers also speed up bullets in Bullet.Update, so faster play keeps
                // their spacing: doubling one halves the wait.
                float interval = phase.bulletSpawnTime.spawnTime
                                 / timer.getCurrentPhase().type.speedMultiplier
                                 / gameController.enemiesSpeedModifier
                                 * Rand.Range(0.9f, 1.1f);
                yield return shotWait.For(interval);
            } while (Time.time - start < phase.seconds);
            i = (i + 1) % phases.Length;
        }
    }

    public void fire()
    {
        // Without an animator the null dereference lands in the catch, which fires at once.
        try
        {
            animator!.SetTrigger("Attack");
        }
        catch (Exception)
        {
            Anal.logError("fire", "Enemy brak animacji", "fail");
            onFire();
        }
    }

    /// <summary>The shot itself; the attack animation calls it at the moment of firing.</summary>
    public void onFire()
    {
        if (particleAttack != null)
        {
            foreach (var point in particleSpawnPoint)
            {
                var flash = Instantiate(particleAttack, point.position);
                Destroy(flash, 1f);
            }
        }
        var kind = stats.bulletEntities[Rand.Range(0, stats.bulletEntities.Length)];
        AudioManager.instance.PlaySfx(Global.sfxEnemyShotGroup);
        var go = Instantiate(kind.prefab, spawnPoint.position, 0f, gameController.bulletsHolder);
        var bullet = go.GetComponent<Bullet>()!;
        // Runs before the enqueue: init shows the marker if the queue is still empty, since this
        // bullet then becomes the front.
        bullet.init(this, kind);
        lock (line.bullets)
        {
            line.bullets.Enqueue(bullet);
        }
    }
}
