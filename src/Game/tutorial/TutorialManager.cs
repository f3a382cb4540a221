using System.Collections;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Tutorial;

/// <summary>
/// Walks a level's tutorial steps in order; the current step is the first one not yet finished.
/// Each step pauses the game with the overlay shown and waits for the player's answer, which
/// resumes play and finishes the step.
/// </summary>
public sealed class TutorialManager : Component, ILevelTutorial
{
    public TutorialEntity noTutorial = new(TutorialPart.NO_TUTORIAL, "");
    public GameController gameController = null!;
    public IReadOnlyList<TutorialEntity> tutorials = Array.Empty<TutorialEntity>();
    public int current;

    /// <summary>Reports a finished step by its name (the boot connects the analytics); a failure is reported and the step stays finished.</summary>
    public static Action<string>? doneTutorialReport
    {
        get => doneTutorialReportOfRun.value;
        set => doneTutorialReportOfRun.value = value;
    }

    static readonly RunLocal<Action<string>?> doneTutorialReportOfRun = new();

    /// <summary>First check for a bullet, then the pause between checks, in game seconds.</summary>
    const float firstBulletCheck = 0.4f, bulletCheckInterval = 0.3f;
    const float skillLeadIn = 1f;

    // The bullet the basic-control step points at while its pause is up; null otherwise.
    Bullet? pointedBullet;

    CanvasTutorialHandler overlay => (CanvasTutorialHandler)gameController.tutorialCanvas;
    CanvasPlayer playerCanvas => gameController.playerCanvas;
    CanvasGameHandler gameCanvas => gameController.gameCanvas;

    public void init(IReadOnlyList<TutorialEntity> tutorials, GameController gameController)
    {
        this.tutorials = tutorials;
        this.gameController = gameController;
        current = 0;
    }

    /// <summary>The current step's message with the keys (or pad buttons) the player has bound named in it.</summary>
    string stepText() => KeyBindings.FillNames(getCurrentTutorial().text);

    /// <summary>
    /// A colour pressed in the basic-control step that is not the pointed bullet's is ignored; the
    /// message then says which control shoots that bullet, rather than leave the player guessing.
    /// </summary>
    public void hintWrongColour(MyColor pressed)
    {
        var bullet = pointedBullet ?? getBasicControlBullet();
        if (bullet == null || bullet.color == pressed) return;
        var colour = bullet.color;
        overlay.text.text = "That one is " + colour.ToString().ToLowerInvariant() + ": press " + KeyBindings.Name(ActionOf(colour)) + ".";
    }

    static GameAction ActionOf(MyColor c) => c switch
    {
        MyColor.Red => GameAction.Red,
        MyColor.Blue => GameAction.Blue,
        MyColor.Yellow => GameAction.Yellow,
        MyColor.Green => GameAction.Green,
    };

    public TutorialEntity getCurrentTutorial() => current < tutorials.Count ? tutorials[current] : noTutorial;

    public void finishTutorialPart(string tutorial)
    {
        current++;
        try
        {
            doneTutorialReport?.Invoke(tutorial);
        }
        catch (Exception e)
        {
            Anal.logError("finishTutorialPartAn", e.Message, "TutorialManager");
        }
    }

    // ---- Purpose and health, then basic control ----

    public IEnumerator startPurposeAndHealthTutorial()
    {
        EventManager.raiseEvent(MyEvent.DisableControls, null);
        yield return new WaitForSeconds(firstBulletCheck);
        while (gameController.bulletsHolder.childCount == 0) yield return new WaitForSeconds(bulletCheckInterval);
        gameCanvas.healthCanvas.sortingOrder = Global.sortingOrderAboveEverything;
        gameCanvas.timeCanvas.sortingOrder = Global.sortingOrderAboveEverything;
        overlay.bringBackHidden();
        overlay.adjustPositionSizeAndText(gameCanvas.healthText.transform, gameCanvas.timeCanvas.transform,
            stepText(), okPurposeAndHealthTutorial);
        overlay.show();
        gameController.tutorialPause();
        Anal.startTutorial("Purpose");
    }

    public void okPurposeAndHealthTutorial()
    {
        // The health display stays in front for the basic-control step; only the time bar goes back.
        gameCanvas.healthCanvas.sortingOrder = Global.sortingOrderAboveEverything;
        gameCanvas.timeCanvas.sortingOrder = Global.sortingOrderDefault;
        finishTutorialPart("Purpose");
        var next = getCurrentTutorial().part;
        if (next == TutorialPart.BASIC_CONTROL)
        {
            startBasicControlTutorial();
            return;
        }
        Anal.logError("okPurposeAndHealthTutorial",
            "TutorialManager Proba rozpoczecia BASIC_CONTROL, gdy jest pora na " + next, "fail");
        // Nothing follows to answer: let the player go on rather than leave the game frozen.
        gameCanvas.healthCanvas.sortingOrder = Global.sortingOrderDefault;
        overlay.hide();
        gameController.resumeGame();
    }

    /// <summary>
    /// The bullet the basic-control step is about: the front of the first lane, in enemy order, that
    /// holds one (the first lane may be empty, or emptied by a clear during the step); null on an empty board.
    /// </summary>
    public Bullet? getBasicControlBullet()
    {
        var enemies = gameController.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var queue = enemies[i].line.bullets;
            if (queue.Count > 0) return queue.Peek();
        }
        return null;
    }

    public void startBasicControlTutorial()
    {
        EventManager.raiseEvent(MyEvent.DisableControls, null);
        var bullet = getBasicControlBullet();
        if (bullet == null)
        {
            gameController.StartCoroutine(waitForBasicControlBullet());
            return;
        }
        playerCanvas.canvas.sortingOrder = Global.sortingOrderAboveEverything;
        pointAt(bullet);
        overlay.show();
        gameController.tutorialPause();
        EventManager.raiseEvent(MyEvent.EnableControls, null);
        Anal.startTutorial("Basics");
    }

    void pointAt(Bullet bullet)
    {
        pointedBullet = bullet;
        liftBullet(bullet);
        var button = playerCanvas.getButtonBasedOnColor(bullet.color);
        overlay.bringBackHidden();
        overlay.adjustPositionSizeAndText(button != null ? button.transform : bullet.transform, bullet.transform,
            stepText(), null);
    }

    /// <summary>Draws the bullet, its symbol and its marker above the overlay.</summary>
    static void liftBullet(Bullet bullet)
    {
        bullet.body.sortingOrder = Global.sortingOrderAboveEverything;
        if (bullet.symbol != null) bullet.symbol.sortingOrder = DrawLayer.LiftedBulletSymbol;
        var marker = bullet.border.GetComponent<SpriteRenderer>();
        if (marker != null) marker.sortingOrder = DrawLayer.LiftedFrontMarker;
    }

    /// <summary>With nothing to point at, play runs on (controls off) until a bullet is there, as before the purpose step.</summary>
    IEnumerator waitForBasicControlBullet()
    {
        pointedBullet = null;
        playerCanvas.canvas.sortingOrder = Global.sortingOrderDefault;
        overlay.hide();
        if (gameController.state == GameState.TUTORIAL) gameController.resumeGame();
        EventManager.raiseEvent(MyEvent.DisableControls, null);
        do yield return new WaitForSeconds(bulletCheckInterval);
        while (getBasicControlBullet() == null);
        if (getCurrentTutorial().part == TutorialPart.BASIC_CONTROL) startBasicControlTutorial();
    }

    protected override void Update()
    {
        if (pointedBullet == null) return;
        if (getCurrentTutorial().part != TutorialPart.BASIC_CONTROL || gameController.state != GameState.TUTORIAL)
        {
            pointedBullet = null;
            return;
        }
        // The skills stay usable during this pause; a clear takes the bullet away.
        var bullet = getBasicControlBullet();
        if (bullet == pointedBullet) return;
        if (bullet == null) gameController.StartCoroutine(waitForBasicControlBullet());
        else pointAt(bullet);
    }

    // ---- Skill steps ----

    public IEnumerator startSlowActionTutorial()
    {
        EventManager.raiseEvent(MyEvent.DisableControls, null);
        yield return new WaitForSeconds(skillLeadIn);
        overlay.bringBackHidden();
        overlay.slowHand.gameObject.SetActive(true);
        playerCanvas.canvas.sortingOrder = Global.sortingOrderAboveEverything;
        gameCanvas.timeCanvas.sortingOrder = Global.sortingOrderAboveEverything;
        showSkillStep(playerCanvas.shredderVisible.transform, gameCanvas.timeCanvas.transform);
        Anal.startTutorial("Slow");
    }

    public void startClearTutorial()
    {
        overlay.bringBackHidden();
        overlay.clearHand.gameObject.SetActive(true);
        playerCanvas.canvas.sortingOrder = Global.sortingOrderAboveEverything;
        showSkillStep(playerCanvas.transform, playerCanvas.transform);
        Anal.startTutorial("Clear");
    }

    public IEnumerator startDisableTutorial()
    {
        yield return new WaitForSeconds(skillLeadIn);
        overlay.bringBackHidden();
        overlay.disableHand.gameObject.SetActive(true);
        playerCanvas.canvas.sortingOrder = Global.sortingOrderAboveEverything;
        showSkillStep(playerCanvas.transform, playerCanvas.transform);
        Anal.startTutorial("Disable");
    }

    void showSkillStep(Transform t1, Transform t2)
    {
        overlay.adjustPositionSizeAndText(t1, t2, stepText(), null);
        overlay.show();
        gameController.tutorialPause();
    }

    public void onFinishSlowTutorial(object? obj)
    {
        overlay.slowHand.gameObject.SetActive(false);
        playerCanvas.canvas.sortingOrder = Global.sortingOrderDefault;
        gameCanvas.timeCanvas.sortingOrder = Global.sortingOrderDefault;
        endSkillStep("Slow");
    }

    public void onFinishClearTutorial(object? obj)
    {
        overlay.clearHand.gameObject.SetActive(false);
        playerCanvas.canvas.sortingOrder = Global.sortingOrderDefault;
        endSkillStep("Clear");
    }

    public void onFinishDisableTutorial(object? obj)
    {
        overlay.disableHand.gameObject.SetActive(false);
        playerCanvas.canvas.sortingOrder = Global.sortingOrderDefault;
        endSkillStep("Disable");
    }

    void endSkillStep(string name)
    {
        overlay.hide();
        gameController.resumeGame();
        finishTutorialPart(name);
    }
}
