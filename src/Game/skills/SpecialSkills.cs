using System.Collections;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Game.Play;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Skills;

/// <summary>
/// The three consumable skills of a level: slow, clear and disable, each with its saved count and
/// cooldown. The clear also runs, silently and free, whenever a bullet reaches the player's line.
/// </summary>
public sealed class SpecialSkills : Component
{
    public SkillCooldown slowCooldown = null!, clearCooldown = null!, disableCooldown = null!;
    public Text slowCountText = null!, clearCountText = null!, disableCountText = null!;
    public GameController gameController = null!;
    public ShakeCamera shakeCamera = null!;
    public Player player = null!;
    /// <summary>What shows while a skill works; null in a scene built without it.</summary>
    public SkillAtWork? atWork;

    readonly Action<object?> onClearAfterShot;
    readonly List<Queue<Bullet>> queueScratch = new(4);

    public SpecialSkills()
    {
        onClearAfterShot = clearBoardFromBullets;
    }

    protected override void Awake()
    {
        gameController = FindObjectOfType<GameController>()!;
        shakeCamera = GetComponent<ShakeCamera>()!;
        atWork = GetComponent<SkillAtWork>();
        player = FindObjectOfType<Player>()!;
    }

    protected override void Start()
    {
        var prefs = Prefs.instance!;
        slowCountText.BindTo(prefs.slowCount, this);
        clearCountText.BindTo(prefs.clearCount, this);
        disableCountText.BindTo(prefs.disableCount, this);
    }

    protected override void OnEnable() => EventManager.addListener(MyEvent.ClearAfterShot, onClearAfterShot);

    protected override void OnDisable() => EventManager.removeListener(MyEvent.ClearAfterShot, onClearAfterShot);

    TutorialPart currentPart => gameController.tutorialManager.getCurrentTutorial().part;

    /// <summary>
    /// The checks every button press must pass. During the skill's own tutorial step the skill
    /// works regardless of count and cooldown; during another skill's tutorial pause it is blocked.
    /// </summary>
    bool mayUse(TutorialPart own, int count, SkillCooldown cooldown)
    {
        var part = currentPart;
        bool tutorialPause = gameController.state == GameState.TUTORIAL;
        bool ownStep = part == own;
        if (count <= 0 && !ownStep) return false;
        // The clear step is answered while the controls may be off (its pause comes from a colour press).
        bool controlsPass = own == TutorialPart.CLEAR ? ownStep : ownStep && tutorialPause;
        if (!player.controlsEnabled && !controlsPass) return false;
        if (tutorialPause && !ownStep && isSkillPart(part)) return false;
        if (cooldown.IsCooldown && !ownStep) return false;
        return true;
    }

    static bool isSkillPart(TutorialPart p) => p == TutorialPart.SLOW || p == TutorialPart.CLEAR || p == TutorialPart.DISABLE;

    /// <summary>In the skill's own tutorial pause the use answers the step instead of costing a unit.</summary>
    bool answersTutorial(TutorialPart own) => currentPart == own && gameController.state == GameState.TUTORIAL;

    /// <summary>The slow button.</summary>
    public void slowEnemiesAndBullets()
    {
        if (!mayUse(TutorialPart.SLOW, Prefs.instance!.slowCount.Value, slowCooldown)) return;
        slowCooldown.IsCooldown = true;
        StartCoroutine(slowAndRevert());
        if (answersTutorial(TutorialPart.SLOW)) gameController.tutorialManager.onFinishSlowTutorial(null);
        else Prefs.instance!.useSlow();
        Anal.useSlow(levelNumber());
    }

    static string levelNumber() =>
        ((Prefs.instance?.nextLevelIndex.Value ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The clear button.</summary>
    public void clearButtonClicked() => clearBoardFromBullets(null);

    /// <summary>
    /// Clears every lane. A button press (no argument, or false) is checked, costs a unit and starts
    /// the cooldown, and each bullet counts as a hit for the combo; the shredder's call (true, or
    /// anything that is not a bool) skips all of that, and true also keeps the combo untouched.
    /// </summary>
    public void clearBoardFromBullets(object? silent)
    {
        if (silent == null || silent is false)
        {
            if (!mayUse(TutorialPart.CLEAR, Prefs.instance!.clearCount.Value, clearCooldown)) return;
            clearCooldown.IsCooldown = true;
            if (answersTutorial(TutorialPart.CLEAR)) gameController.tutorialManager.onFinishClearTutorial(null);
            else Prefs.instance!.useClear();
            try
            {
                Anal.useClear(levelNumber());
            }
            catch (Exception e)
            {
                // A failing report must not cost the player the clear they paid for.
                Log.Exception(e, "useClear report");
            }
        }
        bool s = silent is bool b && b;

        queueScratch.Clear();
        foreach (var enemy in gameController.enemies)
            if (enemy.line.bullets.Count > 0) queueScratch.Add(enemy.line.bullets);
        AudioManager.instance.PlaySfx(Global.sfxClearSkillGroup);
        shakeCamera.shakeCamera();
        atWork?.swept();
        foreach (var queue in queueScratch)
        {
            lock (queue)
            {
                while (queue.Count > 0) gameController.destroyBullet(queue.Dequeue(), s);
            }
        }
        queueScratch.Clear();
    }

    /// <summary>The disable button.</summary>
    public void disableRandomEnemy()
    {
        // With no turret on the board there is nothing to silence: the press is not spent.
        var enemies = gameController.enemies;
        if (enemies.Count == 0) return;
        if (!mayUse(TutorialPart.DISABLE, Prefs.instance!.disableCount.Value, disableCooldown)) return;
        disableCooldown.IsCooldown = true;
        StartCoroutine(deactivateEnemy(enemies[Rand.Range(0, enemies.Count)]));
        if (answersTutorial(TutorialPart.DISABLE)) gameController.tutorialManager.onFinishDisableTutorial(null);
        else Prefs.instance!.useDisable();
        Anal.useDisable(levelNumber());
    }

    /// <summary>Half speed for bullets and turrets for a while of game time; afterwards full speed.</summary>
    public IEnumerator slowAndRevert()
    {
        AudioManager.instance.PlaySfx(Global.sfxSlowSkillGroup);
        gameController.enemiesSpeedModifier = 0.5f;
        atWork?.slowStarted();
        yield return new WaitForSeconds(Global.slowDuration);
        gameController.enemiesSpeedModifier = 1f;
        atWork?.slowEnded();
    }

    /// <summary>Silences one turret for a while of game time, marked by an overlay over it.</summary>
    public IEnumerator deactivateEnemy(Enemy enemy)
    {
        AudioManager.instance.PlaySfx(Global.sfxDisableSkillGroup);
        GameObject? overlay = null;
        var template = gameController.disablePrefab;
        if (template != null)
        {
            var overlayCanvas = gameController.tutorialCanvas;
            overlayCanvas.bringBackHidden();
            overlay = Instantiate(template, overlayCanvas.transform);
            overlay.transform.position = enemy.transform.position;
        }
        enemy.isActivated.Value = false;
        var look = SkillAtWork.turretOff(enemy);
        yield return new WaitForSeconds(Global.disableTurretDuration);
        if (overlay != null) Destroy(overlay);
        if (IsAlive(enemy)) SkillAtWork.turretBack(enemy, look);
        // An endless phase change may have removed the turret meanwhile.
        if (IsAlive(enemy) && !enemy.isBeingDestroyed) enemy.isActivated.Value = true;
    }
}
