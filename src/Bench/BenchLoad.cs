using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Tools.Bots;

namespace PrismSiege.Bench;

/// <summary>
/// The bench's hand on a running level: it keeps exactly <see cref="target"/> bullets on the board
/// and presses the right colour at a quick player's pace. The enemies keep firing and the presses
/// keep shooting as they would; the bench makes up the difference, adding bullets from the bullet
/// templates or taking front ones away silently. A bullet about to reach the player's line (it
/// would hurt, and the level would end) goes back to the top of its lane as a new shot of its enemy.
/// </summary>
public sealed class BenchLoad : Component
{
    /// <summary>Above the shredder's centre by more than a bullet's radius and the shredder's half height.</summary>
    const float RemoveAbove = 0.6f;

    public int target;
    /// <summary>
    /// Presses per second of game time: a quick player's pace. (Faster, the combo label's swell
    /// never settles between hits and grows without end, as the game's rules have it.)
    /// </summary>
    public float pressesPerSecond = 3f;
    /// <summary>Game seconds the level runs with the board full before it counts as steady (effects' objects settle).</summary>
    public float settleSeconds = 2f;
    /// <summary>Bullets the bench placed, removed and sent back up so far (it is the bench, not luck, that holds the count).</summary>
    public int added, removed, recycled;

    GameController? gc;
    bool filled;
    double filledAt;
    double nextPressAt;
    readonly List<Bullet> goingUp = new();
    readonly List<Bullet> inLane = new();

    /// <summary>Bullets on the board now: every lane's queue.</summary>
    public int onBoard
    {
        get
        {
            if (gc == null) return 0;
            int n = 0;
            var enemies = gc.enemies;
            for (int i = 0; i < enemies.Count; i++) n += enemies[i].line.bullets.Count;
            return n;
        }
    }

    /// <summary>The level runs and the board is full: measuring may begin.</summary>
    public bool ready => filled && Time.timeAsDouble >= filledAt + settleSeconds
                         && gc != null && gc.state == GameState.RUN && gc.ending == LevelEnding.None;

    protected override void Update()
    {
        if (!IsAlive(gc)) gc = FindObjectOfType<GameController>();
        if (gc == null || gc.enemies.Count == 0 || gc.state != GameState.RUN) return;
        // Before physics moves them: a bullet that this frame's step would bring to the shredder
        // goes now, however long the frame (a stall's frame moves bullets a long way).
        float limit = gc.playerCanvas.shredder.transform.position.Y + RemoveAbove;
        var enemies = gc.enemies;
        for (int i = 0; i < enemies.Count; i++) SendBackUp(enemies[i], limit, Time.deltaTime);
        Press();
    }

    protected override void LateUpdate()
    {
        if (gc == null || gc.enemies.Count == 0 || gc.state != GameState.RUN) return;
        if (!filled)
        {
            Fill();
            filled = true;
            filledAt = Time.timeAsDouble;
            return;
        }
        int n = onBoard;
        while (n < target) { AddAtTop(FewestLane()); n++; }
        while (n > target) { RemoveFront(FullestLane()); n--; }
    }

    void Press()
    {
        if (pressesPerSecond <= 0f || Time.timeAsDouble < nextPressAt) return;
        nextPressAt = Time.timeAsDouble + 1.0 / pressesPerSecond;
        var front = PerfectBot.LowestFront(gc!);
        if (front == null) return;
        gc!.playerCanvas.getButtonBasedOnColor(front.color)?.Click();
    }

    /// <summary>
    /// The first fill: each lane gets its share, spread evenly from the enemy row to the removal
    /// line. The pools of bullets and effects are filled too, as a level's start would pay for them:
    /// the enemies fire kinds that the presses and the trimming give back in other proportions.
    /// </summary>
    void Fill()
    {
        var enemies = gc!.enemies;
        var world = World.current;
        foreach (var enemy in enemies)
            foreach (var kind in enemy.stats.bulletEntities)
                world.Prewarm(kind.prefab, Math.Max(64, target / 2));
        world.Prewarm(Effects.bulletBurst, 32);
        world.Prewarm(Effects.muzzleFlash, 32);
        float limit = gc.playerCanvas.shredder.transform.position.Y + RemoveAbove + 0.2f;
        for (int lane = 0; lane < enemies.Count; lane++)
        {
            var enemy = enemies[lane];
            int count = target / enemies.Count + (lane < target % enemies.Count ? 1 : 0);
            float top = enemy.spawnPoint.position.Y;
            for (int k = 0; k < count; k++)
            {
                // Front first: the queue runs from the lowest bullet up.
                float y = limit + (top - limit) * (k + 0.5f) / count;
                Add(enemy, y);
            }
        }
    }

    void AddAtTop(Enemy enemy) => Add(enemy, enemy.spawnPoint.position.Y);

    /// <summary>A bullet the way an enemy fires one: its template, its kind, its colours, the back of its lane.</summary>
    void Add(Enemy enemy, float y)
    {
        var kinds = enemy.stats.bulletEntities;
        var kind = kinds[Rand.Range(0, kinds.Length)];
        var go = Instantiate(kind.prefab, new Vector3(enemy.spawnPoint.position.X, y, 0f), 0f, gc!.bulletsHolder);
        var bullet = go.GetComponent<Bullet>()!;
        bullet.init(enemy, kind);
        lock (enemy.line.bullets) enemy.line.bullets.Enqueue(bullet);
        added++;
    }

    /// <summary>Every bullet below the line goes to the back of its lane at the top, fired anew; the others keep their order.</summary>
    /// <summary>Whether the bullet is below the line or gets there in this frame's step (with room for a change of speed).</summary>
    static bool Reaches(Bullet b, float limit, float dt)
    {
        float fall = b.rgb != null ? Math.Min(0f, b.rgb.velocity.Y) * dt * 1.5f : 0f;
        return b.transform.position.Y + fall < limit;
    }

    void SendBackUp(Enemy enemy, float limit, float dt)
    {
        var queue = enemy.line.bullets;
        lock (queue)
        {
            int n = queue.Count;
            // The queue's bullets are read from all over memory: copied out first, each can be
            // asked for ahead of its turn, as the engine's own walks do; the one look at each
            // bullet decides, and the queue is then put in order from the copy.
            inLane.Clear();
            foreach (var b in queue) inLane.Add(b);
            // A short test each: asked for further ahead than the engine's longer steps are.
            const int ahead = 4 * MemoryHints.Ahead;
            bool any = false, allInFront = true;
            for (int i = 0; i < n; i++)
            {
                if (i + 2 * ahead < n) MemoryHints.Prefetch(inLane[i + 2 * ahead]);
                if (i + ahead < n)
                {
                    var next = inLane[i + ahead];
                    MemoryHints.Prefetch(next.transform);
                    MemoryHints.Prefetch(next.rgb);
                }
                var b = inLane[i];
                if (Reaches(b, limit, dt))
                {
                    if (goingUp.Count != i) allInFront = false;
                    goingUp.Add(b);
                    any = true;
                }
            }
            if (!any) return;
            if (allInFront)
            {
                for (int i = 0; i < goingUp.Count; i++) queue.Dequeue();
            }
            else
            {
                // One has overtaken another: the others keep their order without those going up.
                queue.Clear();
                for (int i = 0, k = 0; i < n; i++)
                {
                    if (k < goingUp.Count && ReferenceEquals(inLane[i], goingUp[k])) { k++; continue; }
                    queue.Enqueue(inLane[i]);
                }
            }
            if (queue.Count > 0) queue.Peek().checkForBorder(queue.Peek());
            var top = enemy.spawnPoint.position;
            for (int i = 0; i < goingUp.Count; i++)
            {
                var b = goingUp[i];
                b.transform.position = new Vector3(top.X, top.Y, 0f);
                queue.Enqueue(b);
                b.init(enemy, b.stats);
                recycled++;
            }
            goingUp.Clear();
        }
    }

    void RemoveFront(Enemy enemy)
    {
        var queue = enemy.line.bullets;
        lock (queue)
        {
            if (queue.Count == 0) return;
            Discard(queue.Dequeue());
            if (queue.Count > 0) queue.Peek().checkForBorder(queue.Peek());
        }
    }

    void Discard(Bullet b)
    {
        b.spawnParticleOnDeath = false;
        gc!.destroyBullet(b, true);
        removed++;
    }

    Enemy FewestLane()
    {
        var enemies = gc!.enemies;
        var best = enemies[0];
        for (int i = 1; i < enemies.Count; i++)
            if (enemies[i].line.bullets.Count < best.line.bullets.Count) best = enemies[i];
        return best;
    }

    Enemy FullestLane()
    {
        var enemies = gc!.enemies;
        var best = enemies[0];
        for (int i = 1; i < enemies.Count; i++)
            if (enemies[i].line.bullets.Count > best.line.bullets.Count) best = enemies[i];
        return best;
    }
}
