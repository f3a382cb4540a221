/*
 * Plays short scenes on a headless board and checks what the frames show after a press, a skill, a
 * shake or a level's start, and that the pieces come back to rest. Board starts a level with quiet
 * enemies; the tests then place bullets, press by key, click or direct call, and step the host
 * before looking, because the result shows only in a frame that has run. Looks are read from the
 * components themselves or from host.lastDrawList, which tells what was really drawn. The last two
 * tests measure the memory the feedback and the presses allocate.
 */
using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Skills;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Headless;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

/// <summary>How a press, a skill and a level's start look: the pieces show, say the right thing and come back to rest.</summary>
public class FeelTests
{
    const MyColor R = MyColor.Red, B = MyColor.Blue;

    /// <summary>
    /// Looked up at each use, because it exists only once a level has started and belongs to that
    /// level.
    /// </summary>
    static HitFeedback Feedback => Gc.feedback!;

    /// <summary>
    /// A level passed in takes the place of the default one, and lanes is then ignored.
    /// </summary>
    static HeadlessHost Board(int lanes = 2, LevelEntity? level = null) =>
        Start(Content(new[] { level ?? Level(lanes) }), quietEnemies: true);

    static Button ButtonOf(MyColor c) => Gc.playerCanvas.getButtonBasedOnColor(c)!;

    /// <summary>The width the frame drew a graphic at; 0 when it was not drawn.</summary>
    static float DrawnWidth(HeadlessHost host, Graphic g)
    {
        var list = host.lastDrawList!;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list.Sorted(i);
            if (!ReferenceEquals(c.source, g)) continue;
            // Both corners lie on the same edge of the rectangle, so their distance after the
            // transform is the drawn width with scale and rotation counted. A rectangle 100 wide
            // under a scale of 0.9 gives 90.
            var a = Vector2.Transform(new Vector2(c.rect.xMin, c.rect.yMin), c.matrix);
            var b = Vector2.Transform(new Vector2(c.rect.xMax, c.rect.yMin), c.matrix);
            return Vector2.Distance(a, b);
        }
        return 0f;
    }

    /// <summary>
    /// Nothing in a draw command says laser, so it is known by being a line whose renderer sits on
    /// an object with "laser" in its name, in any case. Renaming that object breaks the tests that
    /// use this.
    /// </summary>
    static bool DrewLaser(HeadlessHost host)
    {
        var list = host.lastDrawList!;
        for (int i = 0; i < list.Count; i++)
            if (list.Sorted(i).kind == DrawKind.Line && list.Sorted(i).source is LineRenderer { gameObject.name: var n } && n.Contains("Laser", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// The frame of the key shows the laser and the button gone down together, for a hit and a miss,
    /// whether the key is held over the frame or tapped inside it.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheFrameOfTheKeyShowsTheLaserAndThePressedButtonTogether(bool hit, bool tapped)
    {
        var host = Board();
        // A few frames let the board settle, so that the width measured next is the button's width
        // at rest.
        host.Step(3);
        var button = ButtonOf(R);
        var face = button.targetGraphic!;
        float rest = DrawnWidth(host, face);
        Assert.True(rest > 0f);
        Assert.False(DrewLaser(host));
        // The red bullet makes the red key a hit. Without it the same key is a miss, which must
        // press the button down but draw no laser.
        if (hit) Place(0, R, 0.5f);
        // TapKey runs the frame itself, with press and release inside it, so only the held key
        // needs a Step.
        if (tapped) host.TapKey(KeyCode.D);
        else
        {
            Input.SetKey(KeyCode.D, true);
            host.Step();
        }
        Assert.Equal(hit, DrewLaser(host));
        // The pressed button is drawn at about nine tenths of its width, so 95 percent separates
        // pressed from resting.
        Assert.True(DrawnWidth(host, face) < rest * 0.95f, "the button is drawn at rest in the frame of its key: " + DrawnWidth(host, face) + " of " + rest);
        // The key state is static and would otherwise stay down after this test.
        Input.SetKey(KeyCode.D, false);
    }

    /// <summary>
    /// A click reaches the button before the feedback's own update in its frame, a key after it:
    /// either way the frame of the press shows the button and the turret at their first pose, fully
    /// down and fully squashed, not already part of the way back.
    /// </summary>
    [Fact]
    public void TheFrameOfAClickShowsTheButtonAndTheTurretAtTheirFirstPose()
    {
        var host = Board();
        host.Step(3);
        var button = ButtonOf(R);
        var face = button.targetGraphic!;
        var turret = Gc.enemies[0].line.turret.transform;
        Place(0, R, 0.5f);
        var at = EventSystem.ScreenPointOf(face)!.Value;
        Input.SetMouse(at);
        Input.SetMouseButton(0, true);
        host.Step();
        // Holding the mouse button down is not yet a press; the click counts in the frame of the
        // release, which is the one examined below.
        Assert.False(DrewLaser(host));
        Input.SetMouseButton(0, false);
        host.Step();
        Assert.True(DrewLaser(host));
        // These are the first poses to four decimals: the button at 0.9, the turret widened to
        // 1.16 and flattened to 0.7. If the feedback's update had already used up this frame's
        // time, the scales would be on their way back and miss these values.
        Assert.Equal(0.9f, button.transform.localScale.X, 4);
        Assert.Equal(1.16f, turret.localScale.X, 4);
        Assert.Equal(0.7f, turret.localScale.Y, 4);
        // The way back begins with the next frame.
        host.Step();
        // One frame later the button must have left 0.9 without having reached its full size of 1.
        Assert.InRange(button.transform.localScale.X, 0.9f + 0.001f, 0.99f);
    }

    [Theory]
    [InlineData(0, "+1")]
    [InlineData(10, "+2")]
    [InlineData(35, "+4")]
    public void AHitPopsTheBulletWhereItWasUnderAFlashWithTheScoreItEarnedAndKicksTurretAndButton(int comboBefore, string gain)
    {
        var host = Board();
        // Set before the shot because the combo decides the score: the same hit earns 1 at combo
        // 0, 2 at 10 and 4 at 35.
        ThePlayer.combo.Value = comboBefore;
        var bullet = Place(1, B, 0.5f);
        // Kept from before the shot, as the pop, the flash and the figure are all compared with
        // where the bullet was then.
        var at = bullet.transform.position;
        int score = ThePlayer.score.Value;
        ThePlayer.shot(B);
        host.Step();

        // Ties the expected label to the score really added, so the figure shown and the points
        // earned cannot drift apart.
        Assert.Equal(gain, "+" + (ThePlayer.score.Value - score));
        // The pops are a fixed set of reused objects, and Single demands exactly one at work: it
        // fails on none as well as on two.
        var pop = Feedback.popBodies.Single(p => p.gameObject.activeSelf);
        Assert.Equal(at.X, pop.transform.position.X, 3);
        Assert.Equal(at.Y, pop.transform.position.Y, 3);
        Assert.True(pop.transform.localScale.X > 1f, "the pop swells");
        Assert.True(pop.color.a < 1f, "and fades");
        var flash = Feedback.flashes.Single(f => f.gameObject.activeSelf);
        Assert.Equal(at.Y, flash.transform.position.Y, 3);
        var shown = Feedback.gains.Single(g => g.gameObject.activeSelf);
        Assert.Equal(gain, shown.text);
        // The figure rises from the bullet, on screen where the bullet was.
        var canvasPoint = Feedback.gainCanvas.WorldToCanvas(at);
        // The label lives in canvas units and the bullet in world units, so the bullet's place is
        // converted before comparing. After one frame the figure is already higher, but still in
        // the same column.
        Assert.True(shown.rectTransform.anchoredPosition.Y > canvasPoint.Y);
        Assert.Equal(canvasPoint.X, shown.rectTransform.anchoredPosition.X, 1);
        // The lane that shot kicks back; the others stay.
        Assert.True(Gc.turrets[1].transform.localScale.Y < 1f);
        Assert.Equal(Vector3.One, Gc.turrets[0].transform.localScale);
        Assert.True(ButtonOf(B).transform.localScale.X < 1f, "the button goes down");
        Assert.Equal(Vector3.One, ButtonOf(R).transform.localScale);
        Assert.All(Feedback.missMarks, m => Assert.False(m.activeSelf));

        // In real time: a pause does not hold any of it.
        Time.timeScale = 0f;
        host.Advance(1f);
        Assert.False(Feedback.busy);
        Assert.All(Feedback.popBodies, p => Assert.False(p.gameObject.activeSelf));
        Assert.All(Feedback.gains, g => Assert.False(g.gameObject.activeSelf));
        Assert.Equal(Vector3.One, Gc.turrets[1].transform.localScale);
        Assert.Equal(Vector3.One, ButtonOf(B).transform.localScale);
    }

    [Fact]
    public void AWrongPressMarksThePressedButtonWithACrossAndItsCostAndPopsNothing()
    {
        var host = Board();
        // A red bullet is waiting, so the blue press below is wrong by colour and not merely a
        // press on an empty board.
        Place(0, R, 0.5f);
        int health = ThePlayer.health.Value;
        ThePlayer.shot(B);
        host.Step();

        Assert.Equal(health - Global.dmgOnMistake, ThePlayer.health.Value);
        // The marks are indexed by the number of the colour, so their order has to match MyColor.
        var mark = Feedback.missMarks[(int)B];
        Assert.True(mark.activeInHierarchy);
        // As a child of the button, the mark moves and scales with it.
        Assert.Same(ButtonOf(B).transform, mark.transform.parent);
        var labels = new List<Text>();
        mark.GetComponentsInChildren(labels);
        Assert.Contains(labels, t => t.text == "-" + Global.dmgOnMistake);
        Assert.False(Feedback.missMarks[(int)R].activeSelf);
        Assert.All(Feedback.popBodies, p => Assert.False(p.gameObject.activeSelf));
        Assert.All(Feedback.gains, g => Assert.False(g.gameObject.activeSelf));
        Assert.True(ButtonOf(B).transform.localScale.X < 1f);

        // A bullet getting through costs health too, and marks no button.
        host.Advance(1f);
        // The old mark must be gone before the bullet gets through, or the last check could not
        // tell whose mark it saw.
        Assert.False(mark.activeSelf);
        // This far down the bullet is past the player's line, so it costs health within the half
        // second without any press.
        Place(0, R, -10f);
        host.Advance(0.5f);
        Assert.True(ThePlayer.health.Value < health - Global.dmgOnMistake);
        Assert.All(Feedback.missMarks, m => Assert.False(m.activeSelf));
    }

    [Fact]
    public void TheShakeMovesThePlayfieldByAFewPixelsAndLeavesTheHudAndTheCameraWhereTheyAre()
    {
        var host = Board();
        var bullet = Place(0, R, 1f);
        // Taken out of the physics the bullet no longer falls, so a change in its drawn matrix can
        // come only from the shake.
        bullet.GetComponent<PrismSiege.Platform.Physics.Rigidbody2D>()!.simulated = false;
        host.Step();
        var camera = Camera.main!;
        var rest = camera.transform.position;
        var panel = Gc.gameCanvas.healthText;
        var hudBefore = MatrixOf(host, panel);
        var bulletBefore = MatrixOf(host, bullet.body);

        TheSkills.shakeCamera.shakeCamera();
        float most = 0f;
        bool bulletMoved = false;
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            // The shake travels in shakeOffset and is applied when the playfield is drawn. The
            // camera's own position must therefore stay exactly the same in all twenty frames, and
            // so must the matrix of the health text.
            Assert.Equal(rest, camera.transform.position);
            Assert.Equal(hudBefore, MatrixOf(host, panel));
            var offset = camera.shakeOffset;
            most = MathF.Max(most, offset.Length());
            if (MatrixOf(host, bullet.body) != bulletBefore) bulletMoved = true;
        }
        Assert.True(bulletMoved, "the bullets shake");
        // World units times pixelsPerUnit gives pixels on this screen, and 960 over its height
        // rescales them to a screen 960 high. For example 0.05 units at 100 pixels per unit are 5
        // pixels; on a screen 1920 high that counts as 2.5, inside the range.
        float pixels = most * host.lastDrawList!.pixelsPerUnit * 960f / host.lastDrawList.screenHeight;
        Assert.InRange(pixels, 0.5f, 8f);

        host.Advance(0.6f);
        // The offset must end at exactly zero, not merely near it, for the bullet's matrix to
        // equal the earlier one.
        Assert.Equal(Vector2.Zero, camera.shakeOffset);
        Assert.Equal(bulletBefore, MatrixOf(host, bullet.body));
    }

    static Matrix3x2 MatrixOf(HeadlessHost host, object source)
    {
        var list = host.lastDrawList!;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].source, source)) return list[i].matrix;
        // Throwing matters here: a default matrix returned for two missing graphics would compare
        // as equal and hide that nothing was drawn.
        throw new Xunit.Sdk.XunitException("not drawn: " + source);
    }

    [Fact]
    public void EachSkillShowsWhileItWorksAndStopsShowingWhenItEnds()
    {
        var host = Board();
        var atWork = TheSkills.atWork!;

        TheSkills.slowEnemiesAndBullets();
        host.Step();
        Assert.True(atWork.slowShowing);
        float full = atWork.slowRing!.fillAmount;
        host.Advance(4f);
        // The ring empties with the time left, about half after 4 s of a skill that lasts roughly
        // 8 s. The 4.2 s that follow carry it past the end.
        Assert.InRange(atWork.slowRing.fillAmount, 0.4f, 0.6f);
        Assert.True(atWork.slowRing.fillAmount < full);
        host.Advance(4.2f);
        Assert.False(atWork.slowShowing);

        // The level's turrets fire again, so the one the skill silences stands out.
        foreach (var e in Gc.enemies) e.isActivated.Value = true;
        // The body is reached as the enemy's first child, so this depends on the order of the
        // children.
        SpriteRenderer BodyOf(Enemy e) => e.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>()!;
        var colour = BodyOf(Gc.enemies[0]).color;
        Prefs.instance!.disableCount.Value = 3;
        TheSkills.disableRandomEnemy();
        host.Step();
        // The skill picks its target at random, so the test finds it by its state; Single also
        // proves that just one was silenced. That works only because all enemies were switched on
        // above.
        var silenced = Gc.enemies.Single(e => !e.isActivated.Value);
        var silencedBody = BodyOf(silenced);
        Assert.All(Gc.enemies.Where(e => e != silenced), e => Assert.Equal(colour, BodyOf(e).color));
        var look = silencedBody.color;
        Assert.True(look.r + look.g + look.b < colour.r + colour.g + colour.b, "the silent turret is darker");
        var mark = EngineObject.FindObjectOfType<DisabledMark>()!;
        // The mark counts down in whole seconds: 12 after the first frame, 7 once 5 s more have
        // gone by.
        Assert.Equal(12, mark.secondsLeft);
        Assert.Equal("12", TextOf(mark.seconds!));
        host.Advance(5f);
        host.Step();
        Assert.Equal(7, mark.secondsLeft);
        Assert.Equal("7", TextOf(mark.seconds!));
        // With the 5 s before, this makes 12.5 s, just past the 12 s of the skill, so the turret
        // must be on again in its old colour.
        host.Advance(7.5f);
        Assert.True(silenced.isActivated.Value);
        Assert.Equal(colour, silencedBody.color);

        Prefs.instance!.clearCount.Value = 3;
        TheSkills.clearButtonClicked();
        host.Step();
        Assert.True(atWork.sweeping);
        float low = atWork.sweep!.anchoredPosition.Y;
        host.Step(6);
        Assert.True(atWork.sweep.anchoredPosition.Y > low, "the sweep goes up the board");
        // The frames stepped above already used part of the sweep, so its full duration on top is
        // sure to reach the end.
        host.Advance(SkillAtWork.SweepTime);
        Assert.False(atWork.sweeping);
    }

    static string TextOf(Text t) => t.text;

    [Fact]
    public void ALevelOpensOnItsNameForASecondWithoutHoldingThePresses()
    {
        var level = Level(2);
        var host = Board(level: level);
        var title = EngineObject.FindObjectOfType<LevelTitle>()!;
        Assert.True(title.cardShowing);
        Assert.Equal("test", title.cardName!.text);
        Assert.Equal("LEVEL 1", title.cardNumber!.text);

        // Play goes on under the card.
        Place(0, R, 0.5f);
        ThePlayer.shot(R);
        host.Step();
        // A combo of 1 proves that the shot was accepted as a hit while the card was still up.
        Assert.Equal(1, ThePlayer.combo.Value);

        host.Advance(LevelTitle.CardTime * 0.8f);
        Assert.True(title.cardShowing);
        // The remaining fifth of the card's time, its fade and 0.05 s of slack, so the card is
        // gone whichever frame ends it.
        host.Advance(LevelTitle.CardTime * 0.2f + LevelTitle.FadeTime + 0.05f);
        Assert.False(title.cardShowing);
    }

    [Fact]
    public void TheTimeBarShowsEachPhasesPaceWithoutTheBulletColours()
    {
        // The phases rise in pace and carry palette colours on purpose: a block painted in its
        // phase's own colour would show up in the colour checks below.
        var types = new[]
        {
            new LevelPhaseType("calm", 0.8f, Palette.standard.blue),
            new LevelPhaseType("normal", 1.0f, Palette.standard.green),
            new LevelPhaseType("fast", 1.3f, Palette.standard.yellow),
            new LevelPhaseType("frantic", 1.6f, Palette.standard.red),
        };
        var level = new LevelEntity("paces", Templates.path(1), new[] { Enemy(new[] { R }) },
            types.Select(t => new LevelPhase(10f, t)), null);
        Board(level: level);
        var blocks = TheTimer.timeBlocks.Select(b => b.gameObject.GetComponent<TimeBlockLook>()!).ToArray();
        // The pace is read from the number of active ticks: 0.8 gives one, 1.0 two, 1.3 three and
        // 1.6 four.
        Assert.Equal(new[] { 1, 2, 3, 4 }, blocks.Select(b => b.ticks.Count(t => t.gameObject.activeSelf)));
        // Gathers the lane colours of all palettes, since a block must not look like a bullet
        // whichever palette the player uses.
        var lanes = Palette.all.SelectMany(p => p.LaneColours()).ToArray();
        foreach (var b in blocks)
        {
            Assert.DoesNotContain(b.block.color, lanes);
            // Neutral: no channel far from the others.
            var c = b.block.color;
            // The spread between the strongest and the weakest channel measures colourfulness:
            // (0.5, 0.6, 0.7) spreads 0.2 and passes, (1, 0.2, 0.2) spreads 0.8 and fails.
            Assert.True(MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b)) < 0.35f, "a neutral block");
        }
        // Faster phases are lighter.
        for (int i = 1; i < blocks.Length; i++)
            Assert.True(Lightness(blocks[i].block.color) > Lightness(blocks[i - 1].block.color));
    }

    /// <summary>
    /// A plain sum of the channels, not a perceived brightness, which is enough to rank nearly grey
    /// colours.
    /// </summary>
    static float Lightness(Color c) => c.r + c.g + c.b;

    [Fact]
    public void PressFeedbackMakesNothingNewFrameByFrame()
    {
        var host = Board(4);
        var bullets = new List<Bullet>();
        for (int lane = 0; lane < 4; lane++) bullets.Add(Place(lane, lane % 2 == 0 ? R : B, 1f));
        // Held still, the bullets stay where they are and can serve round after round, as the
        // feedback is called directly and no shot removes them.
        foreach (var b in bullets) b.GetComponent<PrismSiege.Platform.Physics.Rigidbody2D>()!.simulated = false;
        // The turrets' firing waits are theirs, not the feedback's: they rest for this.
        foreach (var e in Gc.enemies) e.gameObject.SetActive(false);
        void Round()
        {
            // Only three frames lie between the calls, so new effects start while earlier ones
            // still run, and the reuse of pieces is tested under overlap.
            for (int i = 0; i < 4; i++)
            {
                Feedback.hit(bullets[i], Gc.turrets[i], ButtonOf(bullets[i].color));
                Feedback.miss(MyColor.Green, ButtonOf(MyColor.Green));
                host.Step(3);
            }
            host.Step(50);
        }
        // An unmeasured round first, so that compilation and first use are not counted as the
        // feedback's own allocations.
        Round();
        Assert.Equal(0, Allocations.LeastOf(3, Round));
    }

    [Fact]
    public void APressAllocatesNothingWhetherItHitsOrMisses()
    {
        var host = Board(4);
        foreach (var e in Gc.enemies) e.gameObject.SetActive(false);
        var colors = new[] { R, B, MyColor.Yellow, MyColor.Green };
        // Only the presses are measured: the bench's hand placing bullets is not the game's.
        long Round()
        {
            // A round ends in a miss, which costs health, so it is refilled to keep the player
            // alive over all the rounds.
            ThePlayer.health.Value = 100;
            for (int lane = 0; lane < 4; lane++)
                Place(lane, colors[lane], 1f).GetComponent<PrismSiege.Platform.Physics.Rigidbody2D>()!.simulated = false;
            host.Step(2);
            long allocated = 0;
            for (int lane = 0; lane < 5; lane++)
            {
                // Four hits, then a miss: the lanes are empty.
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The whole path of a press is measured, from the input to its feedback. The
                // counter is read right before and after, and the frames are stepped outside it.
                Gc.processPlayerInput(colors[lane % 4]);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                host.Step(3);
            }
            // Lets the effects run out, so the next round starts from rest.
            host.Step(40);
            return allocated;
        }
        // Three rounds to warm up, with their results thrown away.
        for (int i = 0; i < 3; i++) Round();
        long least = long.MaxValue;
        // The least of up to five rounds counts, and the loop stops at the first zero. A stray
        // allocation spoils one round only, while one made by the press itself would show in all
        // of them.
        for (int i = 0; i < 5 && least > 0; i++) least = Math.Min(least, Round());
        Assert.Equal(0, least);
    }
}
