using Color = PrismSiege.Platform.Core.Color;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class EnemyAndBulletTests
{
    /// <summary>The game times of the enemy's shots over a stretch of play.</summary>
    static List<float> ShotTimes(Platform.Headless.HeadlessHost host, float seconds)
    {
        var times = new List<float>();
        int seen = Plays(Global.sfxEnemyShotGroup);
        host.RunUntil(() =>
        {
            int now = Plays(Global.sfxEnemyShotGroup);
            for (; seen < now; seen++) times.Add(Time.time);
            return false;
        }, seconds);
        return times;
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(1f, 0.5f, 2f)]
    public void ShotsComeAtTheSpawnTimeDividedByPhaseAndSlow(float phaseMultiplier, float slow, float expectedInterval)
    {
        var type = new LevelPhaseType("t", phaseMultiplier, Color.white);
        var level = Level(1, new[] { 60f }, type: type, enemy: Enemy(new[] { MyColor.Red }, spawnTime: 1f, speed: 0f));
        var host = Start(Content(new[] { level }), health: 100000);
        Gc.enemiesSpeedModifier = slow;
        var times = ShotTimes(host, 12f);
        // The first delay, longer than the slide in; the shot leaves at the recoil's deepest point, 0.06 s into the attack.
        Assert.InRange(times[0], 0.9f + 0.06f, 1.2f + 0.06f + 0.04f);
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], expectedInterval * 0.9f - 0.02f, expectedInterval * 1.1f + 0.02f);
    }

    [Fact]
    public void APhaseShorterThanItsIntervalStillGivesOneShot()
    {
        // Phase A lasts 0.2 s with a 2 s interval: one shot, then the wait, then phase B at once.
        var enemy = Enemy(new[] { MyColor.Red }, speed: 0f, phases: new[] { (0.2f, 2f), (3f, 0.5f) });
        var host = Start(Content(new[] { Level(1, new[] { 60f }, enemy: enemy) }), health: 100000);
        var times = ShotTimes(host, 15f);
        var intervals = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        int longGaps = intervals.Count(d => d > 1.5f);
        int shortGaps = intervals.Count(d => d < 0.7f);
        // Each cycle: one ~2 s gap after the single shot of A, then B's shots every ~0.5 s for 3 s.
        Assert.InRange(longGaps, 2, 4);
        Assert.True(shortGaps >= longGaps * 4);
    }

    [Fact]
    public void ADisabledEnemyFiresNothingAndFiresAgainWhenEnabled()
    {
        var host = Start(Content(new[] { Level(1, new[] { 60f }, enemy: Enemy(new[] { MyColor.Red }, spawnTime: 0.5f, speed: 0f)) }), health: 100000);
        var enemy = Gc.enemies[0];
        host.Advance(2f);
        enemy.isActivated.Value = false;
        Assert.Empty(ShotTimes(host, 3f));
        enemy.isActivated.Value = true;
        Assert.NotEmpty(ShotTimes(host, 1f));
    }

    [Fact]
    public void TheFirstBulletIntoAnEmptyLaneShowsItsMarkerTheSecondWaits()
    {
        var host = Start(Content(new[] { Level(1, enemy: Enemy(new[] { MyColor.Red }, spawnTime: 0.5f, speed: 10f)) }), health: 100000);
        host.RunUntil(() => Gc.enemies[0].line.bullets.Count >= 2, 5f);
        var q = Gc.enemies[0].line.bullets.ToArray();
        Assert.True(q[0].border.activeSelf);
        Assert.False(q[1].border.activeSelf);
    }

    /// <summary>Where in the frame's drawing order the bullet's body and symbol come, the first and the last.</summary>
    static (int first, int last) DrawnAt(Platform.Headless.HeadlessHost host, Bullet b)
    {
        var list = host.lastDrawList!;
        int first = int.MaxValue, last = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var src = list.Sorted(i).source;
            if (ReferenceEquals(src, b.body) || ReferenceEquals(src, b.symbol) || ReferenceEquals(src, b.heavyRing))
            {
                first = Math.Min(first, i);
                last = Math.Max(last, i);
            }
        }
        Assert.True(last >= 0, "the bullet is not drawn");
        return (first, last);
    }

    [Fact]
    public void TheFrontBulletIsDrawnOverABulletThatCaughtItUp()
    {
        var host = Start(Content(new[] { Level(1, enemy: Enemy(new[] { MyColor.Red }, spawnTime: 0.5f, speed: 10f)) }), health: 100000);
        host.RunUntil(() => Gc.enemies[0].line.bullets.Count >= 3, 5f);
        var q = Gc.enemies[0].line.bullets.ToArray();
        // The later ones, faster, have reached the front one and lie over it.
        q[1].transform.position = q[0].transform.position;
        q[2].transform.position = q[0].transform.position;
        host.Step();
        var front = DrawnAt(host, q[0]);
        Assert.True(front.first > DrawnAt(host, q[1]).last && front.first > DrawnAt(host, q[2]).last);

        // Once it is shot, the next in the lane comes to the top in its turn.
        ThePlayer.shot(MyColor.Red);
        host.Step();
        Assert.True(DrawnAt(host, q[1]).first > DrawnAt(host, q[2]).last);
    }

    [Fact]
    public void BulletsStandStillAtTimeScaleZeroAndNoEnemyFires()
    {
        var host = Start(Content(new[] { Level(1, enemy: Enemy(new[] { MyColor.Red }, spawnTime: 0.5f)) }), health: 100000);
        host.RunUntil(() => Gc.enemies[0].line.bullets.Count >= 1, 3f);
        var b = Gc.enemies[0].line.bullets.Peek();
        host.Step(2);
        Time.timeScale = 0f;
        float y = b.transform.position.Y;
        int shots = Plays(Global.sfxEnemyShotGroup);
        host.Advance(3f);
        Assert.Equal(y, b.transform.position.Y);
        Assert.Equal(shots, Plays(Global.sfxEnemyShotGroup));
    }

    [Theory]
    [InlineData(60, 1f)]
    [InlineData(20, 1f)]
    [InlineData(60, 0.5f)]
    [InlineData(20, 0.5f)]
    public void FallSpeedIsPerSecondOfGameTimeWhateverTheFrameRate(int framesPerSecond, float timeScale)
    {
        // Speed 120 with every factor at 1 falls 2 units a game second, at 60 or at 20 frames a second;
        // at half the time scale a real second holds half a game second, so half the fall.
        var host = Start(Content(new[] { Level(1) }), width: 1080, height: 2160, quietEnemies: true);
        host.frameTime = 1f / framesPerSecond;
        var b = Place(0, MyColor.Red, 2f);
        Time.timeScale = timeScale;
        host.Step();
        float y0 = b.transform.position.Y;
        host.Advance(1f);
        float expected = 2f * timeScale;
        Assert.InRange(y0 - b.transform.position.Y, expected * 0.95f, expected * 1.05f);
    }

    [Fact]
    public void ABulletAtThePlayersLineHurtsOnceThenTheBoardClearIsRaised()
    {
        var host = Start(Content(new[] { Level(2) }), quietEnemies: true);
        var order = new List<string>();
        EventManager.addListener(MyEvent.HealthChange, p => order.Add("health " + p));
        EventManager.addListener(MyEvent.ClearAfterShot, p => order.Add("clear " + p));
        var shredderY = Gc.playerCanvas.shredder.transform.position.Y;
        Place(0, MyColor.Red, shredderY + 0.5f, damage: 7);
        host.Advance(1f);
        Assert.Equal(new[] { "health -7", "clear True" }, order);
        Assert.Equal(1, Plays(Global.sfxOnDmgGroup));
        Assert.Empty(Gc.enemies[0].line.bullets);
    }

    [Fact]
    public void ABulletThatIsNotTheFrontIsReportedAndStillHurts()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        var shredderY = Gc.playerCanvas.shredder.transform.position.Y;
        var front = Place(0, MyColor.Red, 2f);
        Place(0, MyColor.Blue, shredderY + 0.3f, damage: 9);
        host.Advance(0.5f);
        Assert.True(Reported("beforeDestroy", "Bullet - Dequeue"));
        Assert.Equal(91, ThePlayer.health.Value);
        // The hit clears the board afterwards, the front bullet with it.
        Assert.Empty(Gc.enemies[0].line.bullets);
        Assert.True(front.isBeingDestroyed);
    }

    [Fact]
    public void AnEnemyWithoutItsAttackAnimationStillFiresAndReportsIt()
    {
        var host = Start(Content(new[] { Level(1, enemy: Enemy(new[] { MyColor.Red }, spawnTime: 0.5f, speed: 0f)) }), health: 100000);
        var enemy = Gc.enemies[0];
        EngineObject.Destroy(enemy.animator!);
        host.Step();
        enemy.animator = null;
        int before = enemy.line.bullets.Count;
        enemy.fire();
        Assert.Equal(before + 1, enemy.line.bullets.Count);
        Assert.True(Reported("fire", "Enemy brak animacji"));
    }
}
