/*
 * Checks the level's controller: which bullet a press hits, what a hit or a miss does to combo,
 * score, health and sound, and how pausing, screen shape and the opening slides behave. Each test
 * starts its own level through LevelRig, and those about shots fill the lanes by hand with Place.
 * They pass quietEnemies, so the queues hold just what was placed, and call processPlayerInput
 * directly, so results are read at once without stepping a frame.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class GameControllerTests
{
    static readonly MyColor R = MyColor.Red, B = MyColor.Blue;

    /// <summary>
    /// Only the front bullet of a lane can be hit, and among fronts of the pressed colour the
    /// lowest wins. In the third row the red at -3.5 is the lowest bullet but waits behind a blue,
    /// so red is a wrong press. In the fourth, red fronts stand at 0.5 and 2, so lane 0 is shot.
    /// </summary>
    public static TheoryData<string, MyColor, int?> Presses => new()
    {
        // lanes: "colour@height,colour@height|..." front first; expected lane shot, or null for a wrong press
        { "R@1.0|R@-2.0", R, 1 },
        { "B@-3.0|R@-1.0", R, 1 },
        { "B@-3.0,R@-3.5|B@0.5", R, null },
        { "R@0.5,B@-1|B@-1.5|R@2", R, 0 },
        { "", R, null },
        { "B@1|B@2", B, 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void APressShootsTheLowestFrontOfItsColourOrCountsAsWrong(string lanes, MyColor press, int? shotLane)
    {
        // Splitting an empty string gives one empty entry, which would fail at parts[1] below, so
        // the row without bullets gets an empty array. The level still needs one lane, hence the
        // Max.
        var laneSpecs = lanes.Length == 0 ? Array.Empty<string>() : lanes.Split('|');
        Start(Content(new[] { Level(Math.Max(1, laneSpecs.Length)) }), quietEnemies: true);
        var gc = Gc;
        var player = ThePlayer;
        for (int lane = 0; lane < laneSpecs.Length; lane++)
            foreach (var spec in laneSpecs[lane].Split(','))
            {
                var parts = spec.Split('@');
                // The invariant culture keeps the point a decimal sign on machines whose language
                // uses a comma.
                Place(lane, parts[0] == "R" ? R : B, float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
        var before = gc.enemies.Select(e => e.line.bullets.Count).ToArray();
        // Starting from 3 tells the outcomes apart: a hit makes it 4, a miss 0.
        player.combo.Value = 3;
        var events = new List<MyEvent>();
        EventManager.addListener(MyEvent.ComboAdd, _ => events.Add(MyEvent.ComboAdd));
        EventManager.addListener(MyEvent.AddScore, _ => events.Add(MyEvent.AddScore));
        // Cleared just before the press, so the count of one sound belongs to it alone.
        AudioPlays.Reset();

        gc.processPlayerInput(press);

        var after = gc.enemies.Select(e => e.line.bullets.Count).ToArray();
        if (shotLane is int l)
        {
            // Only the shot lane loses a bullet: with lane 1 shot, counts of 1 and 1 become 1 and
            // 0.
            for (int i = 0; i < after.Length; i++) Assert.Equal(before[i] - (i == l ? 1 : 0), after[i]);
            Assert.Equal(new[] { MyEvent.ComboAdd, MyEvent.AddScore }, events);
            Assert.Equal(4, player.combo.Value);
            Assert.Equal(1, Plays(Global.sfxPlayerShotGroup));
            Assert.True(gc.laser.gameObject.activeSelf);
        }
        else
        {
            Assert.Equal(before, after);
            Assert.Empty(events);
            Assert.Equal(95, player.health.Value);
            Assert.Equal(0, player.combo.Value);
            Assert.Equal(1, Plays(Global.sfxMistakeGroup));
        }
    }

    [Fact]
    public void AfterAHitTheNewFrontLightsItsMarkerAndOnlyTheFrontIsLit()
    {
        Start(Content(new[] { Level(1) }), quietEnemies: true);
        // The order of placing is the order in the queue, so the lowest goes in first to be the
        // front.
        var a = Place(0, R, -1f);
        var b = Place(0, B, 0f);
        var c = Place(0, R, 1f);
        Assert.True(a.border.activeSelf);
        Assert.False(b.border.activeSelf);
        Assert.False(c.border.activeSelf);
        Gc.processPlayerInput(R);
        Assert.Equal(2, Gc.enemies[0].line.bullets.Count);
        Assert.True(b.border.activeSelf);
        Assert.False(c.border.activeSelf);
    }

    [Fact]
    public void AHitScoresMoreTheLongerTheComboRuns()
    {
        Start(Content(new[] { Level(1) }), quietEnemies: true);
        var player = ThePlayer;
        // The hit raises the combo to 11 and pays 2. After the reset to 0 the next hit pays 1, so
        // the score ends at 3, while maxCombo keeps the 11.
        player.combo.Value = 10;
        Place(0, R, -1f);
        Gc.processPlayerInput(R);
        Assert.Equal(11, player.combo.Value);
        Assert.Equal(2, player.score.Value);
        player.combo.Value = 0;
        Place(0, R, -1f);
        Gc.processPlayerInput(R);
        Assert.Equal(3, player.score.Value);
        Assert.Equal(11, player.maxCombo);
    }

    [Fact]
    public void ASilentDestroyRaisesNothing()
    {
        Start(Content(new[] { Level(1) }), quietEnemies: true);
        var raised = 0;
        EventManager.addListener(MyEvent.ComboAdd, _ => raised++);
        var b = Place(0, R, 0f);
        // Taken off the queue by hand, since the call below is given the bullet itself. Its true
        // asks for silence: the bullet is still marked as being destroyed, but no ComboAdd goes
        // out.
        Gc.enemies[0].line.bullets.Dequeue();
        Gc.destroyBullet(b, true);
        Assert.Equal(0, raised);
        Assert.True(b.isBeingDestroyed);
    }

    /// <summary>
    /// The three rows lie on one line, 1 + 0.275 * (h / w - 2): 1920 / 1080 is 1.7778, which gives
    /// 0.9389, and a screen twice as high as wide gives exactly 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.9389)]
    [InlineData(1080, 2160, 1.0)]
    [InlineData(1080, 2340, 1.0458)]
    public void TheScreenShapeSetsTheFallSpeedFactor(int w, int h, double expected)
    {
        Start(Content(new[] { Level(1) }), width: w, height: h);
        Assert.Equal(expected, Gc.bulletAspectRatioSpeedModifier, 3);
    }

    [Fact]
    public void PauseTutorialPauseAndResumeSetStateTimeScaleAndControls()
    {
        Start(Content(new[] { Level(1) }));
        var gc = Gc;
        // A tutorial pause stops time but leaves the controls on, unlike a normal pause.
        gc.tutorialPause();
        Assert.Equal((GameState.TUTORIAL, 0f, true), (gc.state, Time.timeScale, ThePlayer.controlsEnabled));
        gc.pauseGame();
        Assert.Equal((GameState.PAUSE, 0f, false), (gc.state, Time.timeScale, ThePlayer.controlsEnabled));
        // Resuming leads to RUN even though the pause came on top of a tutorial pause; the earlier
        // state is not brought back.
        gc.resumeGame();
        Assert.Equal((GameState.RUN, 1f, true), (gc.state, Time.timeScale, ThePlayer.controlsEnabled));
        gc.tutorialPause();
        gc.resumeGame();
        Assert.Equal((GameState.RUN, 1f, true), (gc.state, Time.timeScale, ThePlayer.controlsEnabled));
    }

    [Fact]
    public void EnemiesAreNamedAndSlideInWhileTheTurretsRise()
    {
        var host = Start(Content(new[] { Level(3) }));
        var gc = Gc;
        Assert.Equal(new[] { "Enemy 0", "Enemy 1", "Enemy 2" }, gc.enemies.Select(e => e.gameObject.name));
        Time.timeScale = 0f; // the slides ignore the time scale
        host.Advance(1f);
        for (int i = 0; i < 3; i++)
        {
            // Child i of the path marks where lane i settles: the enemy takes its height, the
            // turret its horizontal place.
            var settle = gc.path!.transform.GetChild(i).position;
            Assert.Equal(settle.Y, gc.enemies[i].transform.position.Y, 3);
            Assert.Equal(settle.X, gc.turrets[i].transform.position.X, 2);
            Assert.Equal(50f, gc.turrets[i].transform.localPosition.Y, 2);
            Assert.True(gc.enemies[i].line.isActive);
        }
        // With three lanes the fourth turret has no enemy to face and stays down.
        Assert.Equal(-50f, gc.turrets[3].transform.localPosition.Y, 2);
    }

    [Fact]
    public void AnUnknownColourIsReportedAndDrawnWhite()
    {
        Start(Content(new[] { Level(1) }));
        // C# lets a number without a named member be cast to an enum, so 9 gets as far as the
        // fallback.
        var c = Gc.getColorFromMyColor((MyColor)9);
        Assert.Equal(Color.white, c);
        Assert.True(Reported("getColorFromMyColor", "gameController"));
    }

    static class AudioPlays
    {
        /// <summary>
        /// Looks the manager up at each call, so it clears the record of the level just started.
        /// </summary>
        public static void Reset() => Platform.Audio.AudioManager.instance.ClearRecord();
    }
}
