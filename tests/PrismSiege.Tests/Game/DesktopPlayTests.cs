/*
 * Checks what a player at a desktop relies on: key bindings and their labels, play by keyboard and
 * mouse, the pause card on focus loss, and the palette's colours in the scene. Bindings and
 * options live in static settings, so TestState.Reset runs before and after each test. Binding
 * tests work on the settings alone; the others start a level through LevelRig, put a bullet in
 * place, send input through the headless host and read the game's state. Where an option must be
 * set before the level starts, its store is handed over through the boot callback.
 */
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class DesktopPlayTests : IDisposable
{
    /// <summary>
    /// Only the restart test creates this folder, which is why Dispose asks whether it exists.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ps-keys-" + Guid.NewGuid().ToString("N"));

    public DesktopPlayTests() => TestState.Reset();

    public void Dispose()
    {
        TestState.Reset();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void EachActionHasItsKeyAndTheColoursTheirDigits()
    {
        // Compared in the order of KeyBindings.actions, so reordering that array breaks this test
        // even if no key changes.
        Assert.Equal(new[] { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K, KeyCode.Q, KeyCode.W, KeyCode.E },
            KeyBindings.actions.Select(a => KeyBindings.Get(a)));
        // A colour's hint shows its bound letter and then its fixed digit; the slow action has no
        // digit, so its hint is the letter alone.
        Assert.Equal("D · 1", KeyBindings.Hint(GameAction.Red));
        Assert.Equal("K · 4", KeyBindings.Hint(GameAction.Green));
        Assert.Equal("Q", KeyBindings.Hint(GameAction.Slow));
    }

    [Theory]
    [InlineData(KeyCode.A, "A")]
    [InlineData(KeyCode.Alpha7, "7")]
    [InlineData(KeyCode.Keypad3, "Num3")]
    [InlineData(KeyCode.Space, "Space")]
    [InlineData(KeyCode.LeftArrow, "←")]
    [InlineData(KeyCode.F5, "F5")]
    [InlineData(KeyCode.Semicolon, ";")]
    public void KeyNamesComeFromOurOwnTable(KeyCode key, string label) => Assert.Equal(label, KeyBindings.Label(key));

    [Fact]
    public void ARebindingIsKeptAcrossARestartAndSwapsAKeyInUse()
    {
        Directory.CreateDirectory(dir);
        UserSettings.Open(dir);
        // The sequence leaves red on A, blue on Q and slow on F. The two refused calls that follow
        // must leave green on K: Escape works the pause card and the digits already belong to the
        // colours.
        Assert.True(KeyBindings.Set(GameAction.Red, KeyCode.A));
        Assert.True(KeyBindings.Set(GameAction.Blue, KeyCode.Q)); // Q was slow's: slow gets blue's old F
        Assert.False(KeyBindings.Set(GameAction.Green, KeyCode.Escape));
        Assert.False(KeyBindings.Set(GameAction.Green, KeyCode.Alpha2));

        // Switching to memory lets go of the folder's store, so opening the folder again reads the
        // bindings from disk as a new start would.
        UserSettings.UseMemory();
        UserSettings.Open(dir);
        Assert.Equal(KeyCode.A, KeyBindings.Get(GameAction.Red));
        Assert.Equal(KeyCode.Q, KeyBindings.Get(GameAction.Blue));
        Assert.Equal(KeyCode.F, KeyBindings.Get(GameAction.Slow));
        Assert.Equal(KeyCode.K, KeyBindings.Get(GameAction.Green));
        // As many different keys as actions, so the swap left no two actions on one key.
        Assert.Equal(KeyBindings.actions.Length, KeyBindings.actions.Select(a => KeyBindings.Get(a)).Distinct().Count());
    }

    [Fact]
    public void ADamagedBindingFallsBackToItsDefault()
    {
        // Two kinds of damage: a number that is no key at all, and a real key that may not be
        // bound. They are written straight to the store because KeyBindings.Set would refuse them.
        UserSettings.Store.SetInt("key.Red", 99999);
        UserSettings.Store.SetInt("key.Blue", (int)KeyCode.Escape);
        Assert.Equal(KeyCode.D, KeyBindings.Get(GameAction.Red));
        Assert.Equal(KeyCode.F, KeyBindings.Get(GameAction.Blue));
    }

    [Fact]
    public void TheKeysPlayTheLevel()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        Place(0, MyColor.Red, 0f);
        host.PressKey(KeyCode.D);
        // The bullet is gone and the combo has grown, so the key press counted as a hit. The
        // second press uses blue's digit to show that both keys of a colour play.
        Assert.Empty(Gc.enemies[0].line.bullets);
        Assert.Equal(1, ThePlayer.combo.Value);
        Place(0, MyColor.Blue, 0f);
        host.PressKey(KeyCode.Alpha2);
        Assert.Equal(2, ThePlayer.combo.Value);
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.text == "D · 1");
    }

    [Fact]
    public void ClicksStillLandAfterTheWindowIsResized()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        host.Resize(720, 1520);
        // Gives the layout frames to take up the new size before the button's position is asked
        // for; a position from the old size could miss it.
        host.Step(2);
        Place(0, MyColor.Red, 0f);
        var at = EventSystem.ScreenPointOf(Gc.playerCanvas.colorRed.targetGraphic!);
        Assert.NotNull(at);
        Assert.InRange(at!.Value.X, 0, 720);
        host.Click(at.Value);
        Assert.Equal(1, ThePlayer.combo.Value);
    }

    static PauseCard Card => EngineObject.FindObjectOfType<PauseCard>()!;

    [Fact]
    public void LosingFocusPausesARunningLevelBehindTheCardAndComingBackDoesNotResume()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        // Stands for the window losing focus. Escape, further down, is what closes the card;
        // regaining focus alone must not.
        host.SetPaused(true);
        Assert.True(Card.isOpen);
        Assert.Equal((GameState.PAUSE, 0f), (Gc.state, Time.timeScale));
        host.SetPaused(false);
        host.Step();
        Assert.True(Card.isOpen);
        host.PressKey(KeyCode.Escape);
        Assert.False(Card.isOpen);
        // Closing the card starts a countdown, and the level runs again only once it is over; the
        // extra tenth of a second steps past its end.
        host.Advance(PauseCard.countdownSeconds + 0.1f);
        Assert.Equal((GameState.RUN, 1f), (Gc.state, Time.timeScale));
        Assert.True(ThePlayer.controlsEnabled);
    }

    [Fact]
    public void ATutorialPauseIsKeptWhenTheCardCloses()
    {
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true);
        // The level is already stopped when the card opens, so closing it must return to TUTORIAL
        // with time at zero and not to RUN.
        Gc.tutorialPause();
        host.PressKey(KeyCode.Escape);
        Assert.True(Card.isOpen);
        host.PressKey(KeyCode.Enter);
        Assert.False(Card.isOpen);
        host.Advance(PauseCard.countdownSeconds + 0.1f);
        Assert.Equal((GameState.TUTORIAL, 0f, true), (Gc.state, Time.timeScale, ThePlayer.controlsEnabled));
    }

    [Fact]
    public void NoCardOpensWhileALevelsEndingRuns()
    {
        var host = Start(Content(new[] { Level(1, new[] { 1f }), Level(1) }), quietEnemies: true);
        // Waits for the ending to begin, for five seconds at most, so that focus is lost in the
        // middle of it.
        host.RunUntil(() => Gc.ending != LevelEnding.None, 5f);
        host.SetPaused(true);
        Assert.False(Card.isOpen);
    }

    [Fact]
    public void WithTheOptionOffFocusLossLeavesTheLevelRunning()
    {
        UserSettings.pauseOnFocusLoss = false;
        // Taken before the level starts and passed in through the config, so the started game
        // reads the option set here.
        var options = UserSettings.Store;
        var host = Start(Content(new[] { Level(1) }), quietEnemies: true, boot: c => c.options = options);
        host.SetPaused(true);
        Assert.False(Card.isOpen);
        Assert.Equal(GameState.RUN, Gc.state);
    }

    [Fact]
    public void ThePaletteReachesBulletsButtonsAndTheLaser()
    {
        // The setting is an index into Palette.all, so it is looked up instead of written as a
        // number that a reordering would make wrong.
        UserSettings.palette = Array.IndexOf(Palette.all, Palette.redGreenSafe);
        var options = UserSettings.Store;
        Start(Content(new[] { Level(1, colors: new[] { MyColor.Red, MyColor.Green }) }), quietEnemies: true, boot: c => c.options = options);
        var b = Place(0, MyColor.Green, 0f);
        Assert.Equal(Palette.redGreenSafe.green, b.body.color);
        Assert.Equal(Palette.redGreenSafe.red, ((Image)Gc.playerCanvas.colorRed.targetGraphic!).color);
        // The laser takes its colour when a shot is fired, so a green one is needed before its
        // line can be checked.
        Gc.processPlayerInput(MyColor.Green);
        Assert.Equal(Palette.redGreenSafe.green, Gc.laser._lineRenderer.endColor);
    }
}
