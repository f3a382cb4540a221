/*
 * Exercises the slow, clear and disable skills on small levels built with LevelRig, mostly by
 * clicking a skill's button and then reading the saved count, the cooldown, the board, the sounds
 * and the tutorial position. Start has to come first in a test, because the helpers read the game
 * controller and the saved preferences it leaves in shared statics. Where nothing is stepped after
 * a click, the assertions see what the click did at once; timed effects are reached by advancing
 * the host past the moment of interest. The large table of presses covers when a skill may act,
 * and the later tests cover how each effect runs, ends and is shown.
 */
using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Skills;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class SkillsTests
{
    static readonly MyColor R = MyColor.Red, B = MyColor.Blue;

    /// <summary>
    /// What a press may do. Nothing leaves every checked value as it was; Spends takes one from the
    /// count, stopping at 0; AnswersStep has the same skill effect but leaves the count alone and
    /// moves the tutorial on.
    /// </summary>
    public enum Outcome { Nothing, Spends, AnswersStep }

    /// <summary>
    /// Gathers what differs between the skills, so that one test body serves all three. The count
    /// comes back as a function because it has to be read again after the click; a plain number
    /// would hold the value from before it. Any letter other than S or C selects disable.
    /// </summary>
    static (Button button, SkillCooldown cooldown, Func<int> count, string sound) Skill(char which)
    {
        var cp = Gc.playerCanvas;
        var skills = TheSkills;
        var prefs = Prefs.instance!;
        return which switch
        {
            'S' => (cp.actionSlow.button, skills.slowCooldown, () => prefs.slowCount.Value, Global.sfxSlowSkillGroup),
            'C' => (cp.actionClear.button, skills.clearCooldown, () => prefs.clearCount.Value, Global.sfxClearSkillGroup),
            _ => (cp.actionDisable.button, skills.disableCooldown, () => prefs.disableCount.Value, Global.sfxDisableSkillGroup),
        };
    }

    /// <summary>
    /// Falls through to disable for any letter but S and C, the same way Skill does, so both
    /// helpers act on the same skill.
    /// </summary>
    static void SetCount(char which, int n)
    {
        var prefs = Prefs.instance!;
        (which == 'S' ? prefs.slowCount : which == 'C' ? prefs.clearCount : prefs.disableCount).Value = n;
    }

    /// <summary>
    /// The steps differ while they are current but not paused. Clear works with count 0, controls
    /// off and the cooldown running; disable works with count 0 and the cooldown running but still
    /// needs the controls on; slow is refused in its lead-in. During a paused step for one skill
    /// the other skills are refused, whereas a paused BASIC_CONTROL step lets slow through at its
    /// normal price.
    /// </summary>
    public static TheoryData<char, int, bool, bool, TutorialPart, bool, Outcome> Presses => new()
    {
        // skill (Slow, Clear, Disable), count, controls on, cooldown running, current step, in its pause -> outcome
        { 'S', 1, true, false, TutorialPart.NO_TUTORIAL, false, Outcome.Spends },
        { 'S', 0, true, false, TutorialPart.NO_TUTORIAL, false, Outcome.Nothing },
        { 'S', 1, false, false, TutorialPart.NO_TUTORIAL, false, Outcome.Nothing },
        { 'S', 1, true, true, TutorialPart.NO_TUTORIAL, false, Outcome.Nothing },
        { 'S', 0, false, true, TutorialPart.SLOW, true, Outcome.AnswersStep },
        { 'S', 0, false, false, TutorialPart.SLOW, false, Outcome.Nothing }, // the lead-in: controls off
        { 'S', 1, true, false, TutorialPart.CLEAR, true, Outcome.Nothing },
        { 'S', 1, true, false, TutorialPart.DISABLE, false, Outcome.Spends }, // another step, not paused
        { 'S', 1, true, false, TutorialPart.BASIC_CONTROL, true, Outcome.Spends },
        { 'C', 1, true, false, TutorialPart.NO_TUTORIAL, false, Outcome.Spends },
        { 'C', 0, true, false, TutorialPart.NO_TUTORIAL, false, Outcome.Nothing },
        { 'C', 1, false, false, TutorialPart.NO_TUTORIAL, false, Outcome.Nothing },
        { 'C', 1, true, true, TutorialPart.NO_TUTORIAL, false, Outcome.Nothing },
        { 'C', 0, false, true, TutorialPart.CLEAR, true, Outcome.AnswersStep },
        { 'C', 0, false, true, TutorialPart.CLEAR, false, Outcome.Spends }, // step waiting: works, 0 stays 0
        { 'C', 1, true, false, TutorialPart.SLOW, true, Outcome.Nothing },
        { 'D', 1, true, false, TutorialPart.NO_TUTORIAL, false, Outcome.Spends },
        { 'D', 0, true, false, TutorialPart.NO_TUTORIAL, false, Outcome.Nothing },
        { 'D', 1, false, false, TutorialPart.NO_TUTORIAL, false, Outcome.Nothing },
        { 'D', 1, true, true, TutorialPart.NO_TUTORIAL, false, Outcome.Nothing },
        { 'D', 0, false, true, TutorialPart.DISABLE, true, Outcome.AnswersStep },
        { 'D', 0, true, true, TutorialPart.DISABLE, false, Outcome.Spends }, // its first second
        { 'D', 1, false, false, TutorialPart.DISABLE, false, Outcome.Nothing },
        { 'D', 2, true, false, TutorialPart.SLOW, true, Outcome.Nothing },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void ASkillPressIsCheckedInOrderAndDoesNothingAtAllWhenACheckFails(
        char which, int count, bool controls, bool cooling, TutorialPart step, bool paused, Outcome outcome)
    {
        Start(Content(new[] { Level(3) }));
        var gc = Gc;
        var (button, cooldown, currentCount, sound) = Skill(which);
        SetCount(which, count);
        // Two bullets on two different turrets give the clear something to remove. No frame is
        // stepped before the assertions, so a refused press must still find exactly two.
        Place(0, R, 1f);
        Place(1, B, 2f);
        // The list holds one step at most, so Tutorial.current reads 0 until that step is answered
        // and 1 afterwards.
        Tutorial.init(step == TutorialPart.NO_TUTORIAL ? Array.Empty<TutorialEntity>() : new[] { TutorialStep(step) }, gc);
        if (paused) gc.tutorialPause();
        // Set after the pause, so that the row's own value is the one in force when the button is
        // clicked.
        ThePlayer.controlsEnabled = controls;
        if (cooling)
        {
            // Flag and fill are set together to imitate a cooldown partly run. The fill of 0.4 is
            // neither empty nor full, so a refused press shows as 0.4 and an accepted one as 1.
            cooldown.IsCooldown = true;
            cooldown.imageCooldown.fillAmount = 0.4f;
        }
        // Taken after the possible tutorial pause, since a refused press must leave a paused game
        // paused.
        var state = gc.state;
        // Drops sounds recorded during the setup, so the counts below belong to the click alone.
        Platform.Audio.AudioManager.instance.ClearRecord();

        button.Click();

        int silenced = gc.enemies.Count(e => !e.isActivated.Value);
        int bullets = gc.enemies.Sum(e => e.line.bullets.Count);
        // A refusal has to be complete: a sound, a restarted cooldown or a resumed game would each
        // fail here even if the count were untouched.
        if (outcome == Outcome.Nothing)
        {
            Assert.Equal(count, currentCount());
            Assert.Equal(cooling, cooldown.IsCooldown);
            Assert.Equal(cooling ? 0.4f : 0f, cooldown.imageCooldown.fillAmount);
            Assert.Empty(Platform.Audio.AudioManager.instance.playedGroups);
            Assert.Equal(1f, gc.enemiesSpeedModifier);
            Assert.Equal(0, silenced);
            Assert.Equal(2, bullets);
            Assert.Equal(state, gc.state);
            Assert.Equal(0, Tutorial.current);
            return;
        }
        // Both accepted outcomes start the cooldown from full, also in rows where it was already
        // running at 0.4.
        Assert.True(cooldown.IsCooldown);
        Assert.Equal(1f, cooldown.imageCooldown.fillAmount);
        Assert.Equal(1, Plays(sound));
        switch (which)
        {
            case 'S': Assert.Equal(0.5f, gc.enemiesSpeedModifier); break;
            case 'C': Assert.Equal(0, bullets); break;
            default: Assert.Equal(1, silenced); break;
        }
        if (outcome == Outcome.Spends)
        {
            // The floor matters for a waiting step pressed with nothing left: count 0 gives Max(0,
            // -1) = 0, while count 1 also ends at 0.
            Assert.Equal(Math.Max(0, count - 1), currentCount());
            Assert.Equal(0, Tutorial.current);
            Assert.Equal(state, gc.state);
        }
        else
        {
            Assert.Equal(count, currentCount());
            Assert.Equal(1, Tutorial.current);
            // Answering the step ends its pause as well: the game runs at normal speed, the
            // overlay is gone, and the controls are on even though these rows switched them off
            // before the click.
            Assert.Equal((GameState.RUN, 1f), (gc.state, Time.timeScale));
            Assert.True(ThePlayer.controlsEnabled);
            Assert.False(Overlay.isShowed);
        }
    }

    /// <summary>
    /// The rig starts each count at 3. One slow press gives 2 and adding four disables gives 7; no
    /// frame is stepped in between, so the labels must change together with the counts.
    /// </summary>
    [Fact]
    public void TheCountLabelsFollowTheSavedCounts()
    {
        Start(Content(new[] { Level(1) }), quietEnemies: true);
        var skills = TheSkills;
        Assert.Equal(("3", "3", "3"), (skills.slowCountText.text, skills.clearCountText.text, skills.disableCountText.text));
        Gc.playerCanvas.actionSlow.button.Click();
        Prefs.instance!.addDisable(4);
        Assert.Equal(("2", "3", "7"), (skills.slowCountText.text, skills.clearCountText.text, skills.disableCountText.text));
    }

    /// <summary>
    /// The slow argument is a level number counted from 1, while levelIndex counts from 0, so index
    /// 1 is level 2. With slowFrom 1 the skill opens at level 2 and is usable in the campaign; with
    /// slowFrom 2 it opens at level 3 and is locked without a note. Endless mode locks it even with
    /// slowFrom 1, and there the note replaces the buttons.
    /// </summary>
    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(false, 2, false)] // locked in the campaign: its lock says it, and the level it opens at comes
    [InlineData(true, 1, true)]
    public void EndlessModeSaysWhyItsSkillsAreLocked(bool endless, int slowFrom, bool noteShown)
    {
        // Endless mode strings together sets of its own, which are not campaign levels.
        var host = Start(Content(new[] { Level(1), Level(1) }, new[] { Level(1) }, slow: slowFrom + 1), endless: endless, levelIndex: 1, quietEnemies: true);
        host.Step();
        Assert.Equal(noteShown, Gc.playerCanvas.endlessSkillsNote!.activeInHierarchy);
        Assert.Equal(noteShown, Seen.ShowsPart(host, "No skills in endless mode"));
        // Locked in endless mode, open in the campaign from its level (the second here, or the third).
        Assert.Equal(!endless && slowFrom == 1, Gc.playerCanvas.actionSlow.button.interactable);
        // Where the note explains, it stands alone: no locked skill is drawn round it.
        Assert.Equal(!noteShown, Gc.playerCanvas.actionSlow.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// The fill falls by a fifteenth per game second: 3 s leave 0.8, the pause takes nothing, and 6
    /// s at half speed count as 3 and leave 0.6. The remaining 9 s are bracketed by 8.9 and 9.1.
    /// </summary>
    [Fact]
    public void TheCooldownEmptiesOverFifteenSecondsOfScaledTimeAndStandsStillInAPause()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        var gc = Gc;
        var button = gc.playerCanvas.actionClear.button;
        var cooldown = TheSkills.clearCooldown;
        button.Click();
        Assert.Equal(1f, cooldown.imageCooldown.fillAmount);
        host.Advance(3f);
        Assert.Equal(0.8f, cooldown.imageCooldown.fillAmount, 2);
        gc.pauseGame();
        host.Advance(10f);
        Assert.Equal(0.8f, cooldown.imageCooldown.fillAmount, 2);
        gc.resumeGame();
        Time.timeScale = 0.5f;
        host.Advance(6f); // three seconds of game time
        Assert.Equal(0.6f, cooldown.imageCooldown.fillAmount, 2);
        Time.timeScale = 1f;
        button.Click(); // still cooling: ignored
        // Starting from 3, only the first click has been paid for.
        Assert.Equal(2, Prefs.instance!.clearCount.Value);
        host.Advance(8.9f);
        Assert.True(cooldown.IsCooldown);
        host.Advance(0.2f);
        Assert.False(cooldown.IsCooldown);
        Assert.Equal(0f, cooldown.imageCooldown.fillAmount);
        button.Click();
        Assert.Equal(1, Prefs.instance!.clearCount.Value);
    }

    [Fact]
    public void SlowHalvesFallAndFireForEightGameSecondsLengthenedByAPauseAndEndsAtFullSpeed()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        var gc = Gc;
        var bullet = Place(0, R, 4f);
        host.Step();
        // Measured with the modifier still at its normal value, so the comparison below shows that
        // slow sets the speed to 0.5 and does not multiply the 0.8, which would give 0.4.
        float normal = bullet.rgb.velocity.Y;
        gc.enemiesSpeedModifier = 0.8f; // whatever it was before, the slow ends at 1
        gc.playerCanvas.actionSlow.button.Click();
        host.Step();
        Assert.Equal(normal * 0.5f, bullet.rgb.velocity.Y, 3);
        host.Advance(5f);
        gc.pauseGame();
        // Longer than the whole effect, so a timer that ran on through the pause would have ended
        // the slow by now.
        host.Advance(20f);
        gc.resumeGame();
        // About 7.9 game seconds have passed since the click; the next 0.2 s carry it over eight.
        host.Advance(2.9f);
        Assert.Equal(0.5f, gc.enemiesSpeedModifier);
        host.Advance(0.2f);
        Assert.Equal(1f, gc.enemiesSpeedModifier);
    }

    /// <summary>
    /// The combo grows by one per bullet removed, 2 + 4 = 6, while the score stays 0. The count is
    /// set to 1 to show that the last clear can be spent.
    /// </summary>
    [Fact]
    public void AButtonClearOfFourBulletsCreditsFourToTheComboAndNoScore()
    {
        Start(Content(new[] { Level(2) }), quietEnemies: true);
        var gc = Gc;
        Prefs.instance!.clearCount.Value = 1;
        Place(0, R, 1f);
        Place(0, B, 2f);
        Place(1, B, 0f);
        Place(1, R, 3f);
        var player = ThePlayer;
        player.combo.Value = 2;
        gc.playerCanvas.actionClear.button.Click();
        Assert.All(gc.enemies, e => Assert.Empty(e.line.bullets));
        Assert.Equal((6, 0), (player.combo.Value, player.score.Value));
        Assert.Equal(0, Prefs.instance!.clearCount.Value);
        Assert.Equal(1f, TheSkills.clearCooldown.imageCooldown.fillAmount);
        Assert.True(TheSkills.shakeCamera.shakeDuration > 0f);
        Assert.Equal(1, Plays(Global.sfxClearSkillGroup));
    }

    /// <summary>
    /// A hit also clears the board, with the same sound and shake as the skill, but as a
    /// consequence of damage: 100 - 20 leaves 80 health, the combo drops from 5 to 0, and the other
    /// two bullets earn no credit.
    /// </summary>
    [Fact]
    public void ABulletAtThePlayersLineClearsTheBoardAndLeavesCountCooldownAndComboAlone()
    {
        var host = Start(Content(new[] { Level(2) }), quietEnemies: true);
        var gc = Gc;
        float line = gc.playerCanvas.shredder.transform.position.Y;
        Place(0, R, line + 0.35f, damage: 20);
        Place(0, B, 2f);
        Place(1, B, 1f);
        var player = ThePlayer;
        int comboChanges = 0;
        player.combo.Value = 5;
        // Registered after the combo was set to 5, and counts credit events, which would reveal a
        // combo that was raised first and then reset.
        EventManager.addListener(MyEvent.ComboAdd, _ => comboChanges++);
        host.Advance(0.5f);
        Assert.All(gc.enemies, e => Assert.Empty(e.line.bullets));
        Assert.Equal(80, player.health.Value);
        Assert.Equal(0, player.combo.Value);
        Assert.Equal(0, comboChanges);
        Assert.Equal(3, Prefs.instance!.clearCount.Value);
        Assert.False(TheSkills.clearCooldown.IsCooldown);
        Assert.Equal(1, Plays(Global.sfxClearSkillGroup));
        Assert.True(TheSkills.shakeCamera.shakeDuration > 0f);
    }

    /// <summary>
    /// Calls the clear directly with each kind of argument. Null and false behave like a press,
    /// paying one of three and starting the cooldown; true is the free clear without credit; the
    /// number 7 is free too, yet credits both bullets.
    /// </summary>
    [Theory]
    [InlineData("null", true, 2)]
    [InlineData("false", true, 2)]
    [InlineData("true", false, 0)]
    [InlineData("int", false, 2)] // not a bool: no checks, but the bullets still count
    public void TheClearsArgumentDecidesChecksAndComboCredit(string arg, bool spends, int comboRise)
    {
        Start(Content(new[] { Level(1) }), quietEnemies: true);
        Place(0, R, 1f);
        Place(0, B, 2f);
        object? silent = arg switch { "null" => null, "false" => false, "true" => true, _ => 7 };
        TheSkills.clearBoardFromBullets(silent);
        Assert.Empty(Gc.enemies[0].line.bullets);
        Assert.Equal(comboRise, ThePlayer.combo.Value);
        Assert.Equal(spends ? 2 : 3, Prefs.instance!.clearCount.Value);
        Assert.Equal(spends, TheSkills.clearCooldown.IsCooldown);
    }

    [Fact]
    public void DisableSilencesTheSeededDrawForTwelveSecondsUnderItsMarker()
    {
        var firing = Enemy(new[] { R }, spawnTime: 0.5f, speed: 0f);
        var host = Start(Content(new[] { Level(3, enemy: firing) }), health: 100000);
        var gc = Gc;
        // Draws once to learn which turret comes up, then seeds again so the click repeats that
        // draw. This holds as long as the skill's own draw is the first one after seeding and uses
        // the same range.
        Rand.Seed(42);
        int expected = Rand.Range(0, 3);
        Rand.Seed(42);
        gc.playerCanvas.actionDisable.button.Click();
        var chosen = gc.enemies[expected];
        // With 1 drawn, for example, the expected flags are true, false, true.
        Assert.Equal(new[] { 0, 1, 2 }.Select(i => i != expected), gc.enemies.Select(e => e.isActivated.Value));
        var marker = Overlay.transform.Find("Disabled turret");
        Assert.NotNull(marker);
        Assert.Equal(chosen.transform.position.X, marker!.position.X, 3);
        // Just short of the twelve seconds: the chosen turret has fired nothing while the others
        // have bullets out. Another 0.3 s passes the end, which must switch it on again and remove
        // the marker.
        host.Advance(11.8f);
        Assert.Empty(chosen.line.bullets);
        Assert.All(gc.enemies.Where(e => e != chosen), e => Assert.NotEmpty(e.line.bullets));
        Assert.False(chosen.isActivated.Value);
        host.Advance(0.3f);
        Assert.True(chosen.isActivated.Value);
        Assert.Null(Overlay.transform.Find("Disabled turret"));
    }

    /// <summary>
    /// With 300 draws over three turrets about 100 each are expected, with a standard deviation
    /// near 8, so the band of 70 to 130 leaves ample room for chance while catching a turret that
    /// is favoured or left out.
    /// </summary>
    [Fact]
    public void DisableDrawsEachOfThreeTurretsAboutAsOften()
    {
        Start(Content(new[] { Level(3) }), quietEnemies: true);
        var gc = Gc;
        Prefs.instance!.disableCount.Value = 1000;
        var hits = new int[3];
        for (int i = 0; i < 300; i++)
        {
            // Each round starts with all turrets active and no cooldown. Otherwise the draw could
            // be refused, or a turret silenced earlier would be counted again.
            foreach (var e in gc.enemies) e.isActivated.Value = true;
            TheSkills.disableCooldown.IsCooldown = false;
            TheSkills.disableRandomEnemy();
            for (int k = 0; k < 3; k++) if (!gc.enemies[k].isActivated.Value) hits[k]++;
        }
        Assert.All(hits, h => Assert.InRange(h, 70, 130));
    }

    [Fact]
    public void ATurretRemovedWhileDisabledOnlyLosesItsMarker()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        var enemy = Gc.enemies[0];
        TheSkills.disableRandomEnemy();
        EngineObject.Destroy(enemy.gameObject);
        // Runs past the twelve-second end, when the effect would switch the turret back on, to
        // show that a destroyed turret causes no logged exception and leaves no marker.
        host.Advance(12.5f);
        Assert.Null(Overlay.transform.Find("Disabled turret"));
        Assert.DoesNotContain(Platform.Core.Log.Entries, e => e.level == LogLevel.Exception);
    }

    /// <summary>
    /// An empty board must not cost the player anything: the count stays at 3, no cooldown starts
    /// and no sound plays.
    /// </summary>
    [Fact]
    public void DisableWithNoTurretIsIgnored()
    {
        Start(Content(new[] { Level(1) }), quietEnemies: true);
        Gc.enemies.Clear();
        Platform.Audio.AudioManager.instance.ClearRecord();
        Gc.playerCanvas.actionDisable.button.Click();
        Assert.Equal(3, Prefs.instance!.disableCount.Value);
        Assert.False(TheSkills.disableCooldown.IsCooldown);
        Assert.Empty(Platform.Audio.AudioManager.instance.playedGroups);
    }

    [Fact]
    public void ALockedSkillShowsTheLockAndCannotBePressed()
    {
        // Slow opens at level 2 while the game is on level 1; the other two are open from the
        // start.
        Start(Content(new[] { Level(1) }, slow: 2, clear: 1, disable: 1), quietEnemies: true);
        var slow = Gc.playerCanvas.actionSlow;
        Assert.Same(GameArt.lockIcon, ((Image)slow.button.targetGraphic!).sprite);
        slow.button.Click();
        Assert.Equal(3, Prefs.instance!.slowCount.Value);
        Assert.Equal(1f, Gc.enemiesSpeedModifier);
        Assert.False(TheSkills.slowCooldown.IsCooldown);
    }
}
