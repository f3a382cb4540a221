using System.Collections;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Play;

/// <summary>
/// The pause card of a level: Esc (through the focus scopes), the pad's Start, the pad being pulled
/// out, or the window losing focus stops the level behind it. Closing it puts back exactly what it
/// found: the level's state, the time scale and whether the controls were on, so a tutorial's pause
/// or lead-in goes on as it was. No card opens while one of the level's endings runs. Leaving the
/// level from the card asks first, as its score is lost. Resuming counts 3, 2, 1 in real time
/// before play goes on, so the player's hands are back on the keys when the bullets move.
/// </summary>
public sealed class PauseCard : Component
{
    public GameObject card = null!;
    /// <summary>The question shown before the level is left or started again; inside the card.</summary>
    public GameObject leaveQuestion = null!;
    /// <summary>The question's text and its confirming button's label, which say which of the two it asks.</summary>
    public PrismSiege.Platform.UI.Text? questionText, confirmLabel;
    /// <summary>The card's restart button: hidden where a level cannot be started again from its card.</summary>
    public GameObject? restartButton;
    public const string LeaveQuestion = "Leave the level? Its score is lost.", RestartQuestion = "Restart the level? Its score is lost.";
    /// <summary>The question up asks to start the level again rather than to leave it.</summary>
    public bool asksToRestart { get; private set; }
    public GameController gameController = null!;
    /// <summary>Shows the count before play goes on; optional.</summary>
    public PrismSiege.Platform.UI.Text? countdownText;
    public const int countdownSeconds = 3;

    GameState stateBefore;
    Coroutine? counting;
    float timeScaleBefore;
    bool controlsBefore;

    public bool isOpen => card != null && card.activeSelf;
    public bool isAskingToLeave => isOpen && leaveQuestion != null && leaveQuestion.activeSelf;
    /// <summary>The card is closed and the count before play goes on is running; the level is still paused.</summary>
    public bool isCountingDown => counting != null;

    protected override void Awake()
    {
        gameController ??= FindObjectOfType<GameController>()!;
        gameController.pauseCard = this;
        card.SetActive(false);
        leaveQuestion?.SetActive(false);
        countdownText?.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (gameController != null && gameController.pauseCard == this) gameController.pauseCard = null;
    }

    protected override void Update()
    {
        // A won or lost level plays its ending out; the card has nothing left to hold.
        if (isOpen && (gameController.ending == LevelEnding.Won || gameController.ending == LevelEnding.Lost))
        {
            card.SetActive(false);
            return;
        }
        // A player whose pad came loose is not playing any more.
        if (Input.padDisconnectedThisFrame) open();
        else if (Input.GetPadButtonDown(PadButton.Start))
        {
            if (isAskingToLeave) stay();
            else if (isOpen) resume();
            else open();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Going to the background stops the level; coming back waits for the player.
        if (paused && UserSettings.pauseOnFocusLoss) open();
    }

    /// <summary>A pause asked for while an endless change ran: the card opens once the change is done.</summary>
    public bool openWhenChangeEnds { get; private set; }

    public void open()
    {
        if (isOpen) return;
        if (gameController.ending == LevelEnding.EndlessChange)
        {
            // The change pauses and resumes the level itself; the player's pause comes after it.
            openWhenChangeEnds = true;
            return;
        }
        if (gameController.ending != LevelEnding.None) return;
        openWhenChangeEnds = false;
        if (counting != null)
        {
            // Back to the card from the count: what it found when it first opened still holds.
            stopCount();
            card.SetActive(true);
            return;
        }
        var player = FindObjectOfType<Player>();
        stateBefore = gameController.state;
        timeScaleBefore = Time.timeScale;
        controlsBefore = player?.controlsEnabled ?? true;
        gameController.pauseGame();
        leaveQuestion?.SetActive(false);
        restartButton?.SetActive(RunHooks.canRestart?.Invoke() ?? true);
        card.SetActive(true);
    }

    public void resume()
    {
        if (!isOpen) return;
        card.SetActive(false);
        leaveQuestion?.SetActive(false);
        // An endless change under way resumes the level itself when it is done.
        if (gameController.ending != LevelEnding.None) return;
        counting = StartCoroutine(countDown());
    }

    IEnumerator countDown()
    {
        for (int n = countdownSeconds; n > 0; n--)
        {
            if (countdownText != null)
            {
                countdownText.gameObject.SetActive(true);
                countdownText.SetText(n);
            }
            yield return new WaitForSecondsRealtime(1f);
        }
        stopCount();
        goOn();
    }

    void stopCount()
    {
        if (counting != null) StopCoroutine(counting);
        counting = null;
        countdownText?.gameObject.SetActive(false);
    }

    void goOn()
    {
        gameController.state = stateBefore;
        Time.timeScale = timeScaleBefore;
        EventManager.raiseEvent(controlsBefore ? MyEvent.EnableControls : MyEvent.DisableControls, null);
    }

    /// <summary>
    /// Something that would have resumed the level found the card open (an endless change that
    /// ended behind it): the level stays paused, and closing the card resumes it to this.
    /// </summary>
    public void resumeLater(GameState state, float timeScale, bool controls)
    {
        stateBefore = state;
        timeScaleBefore = timeScale;
        controlsBefore = controls;
    }

    /// <summary>The card's menu button: asks whether to leave, as the level's score would be lost.</summary>
    public void askToLeave() => ask(restart: false);

    /// <summary>The card's restart button: asks the same, as starting again loses the score too.</summary>
    public void askToRestart()
    {
        if (restartButton != null && !restartButton.activeSelf) return;
        ask(restart: true);
    }

    void ask(bool restart)
    {
        if (!isOpen) return;
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        asksToRestart = restart;
        if (questionText != null) questionText.text = restart ? RestartQuestion : LeaveQuestion;
        if (confirmLabel != null) confirmLabel.text = restart ? "RESTART" : "LEAVE";
        leaveQuestion.SetActive(true);
    }

    /// <summary>The question's confirming answer: leave, or start again, as it asked.</summary>
    public void confirm()
    {
        if (!isAskingToLeave) return;
        if (asksToRestart) restart();
        else backToMenu();
    }

    /// <summary>Starts the level again from its beginning; nothing of this attempt is recorded.</summary>
    public void restart()
    {
        closeForGood();
        if (RunHooks.restartLevel != null) RunHooks.restartLevel();
        else World.current.LoadScene(Global.levelSceneName);
    }

    /// <summary>The question's "stay" answer: back to the card.</summary>
    public void stay()
    {
        if (!isAskingToLeave) return;
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        leaveQuestion.SetActive(false);
    }

    /// <summary>Leaves the level for the menu; nothing of it is recorded.</summary>
    public void backToMenu()
    {
        closeForGood();
        World.current.LoadScene(Global.menuSceneName);
    }

    /// <summary>The card goes with the level it paused: no count, no question, the clock running for what comes next.</summary>
    void closeForGood()
    {
        stopCount();
        card.SetActive(false);
        leaveQuestion?.SetActive(false);
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        Time.timeScale = 1f;
    }
}
