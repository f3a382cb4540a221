using System.Collections;
using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Tweening;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Play;

/// <summary>
/// The hub of the level scene: picks the level, places the path, enemies and lane turrets, resolves
/// colour presses against the lanes, and owns the level's state and the time scale.
/// </summary>
public sealed class GameController : Component
{
    public ILevelTutorial tutorialManager = null!;
    public CanvasPlayer playerCanvas = null!;
    public CanvasGameHandler gameCanvas = null!;
    public ITutorialOverlay tutorialCanvas = null!;
    public Color redBulletColor, blueBulletColor, yellowBulletColor, greenBulletColor;
    public Transform bulletsHolder = null!;
    public List<GameObject> turrets = new();
    public Laser laser = null!;
    public Prefab? disablePrefab;
    /// <summary>The pop, flash, "+N", recoil and button press of a press; null in a scene built without them.</summary>
    public HitFeedback? feedback;

    public LevelEntity level = null!;
    public List<Enemy> enemies = new();
    public GameState state = GameState.RUN;
    public float enemiesSpeedModifier = 1f;
    public float bulletAspectRatioSpeedModifier = 1f;
    public GameObject? path;

    /// <summary>Which ending has begun, if any; claimed only through <see cref="tryBeginEnding"/>.</summary>
    public LevelEnding ending { get; private set; } = LevelEnding.None;

    /// <summary>The level's pause card, which registers itself; null in a scene built without one.</summary>
    public PauseCard? pauseCard;

    readonly List<EnemyLine> laneScratch = new();
    Player? player;

    static readonly int[] comboSteps = { 0, 2, 4, 7, 9, 12 };

    /// <summary>
    /// The pitch of a hit at a combo: up one step of a major pentatonic scale every second hit,
    /// to an octave at a combo of 11, so a combo is heard climbing and stays pleasant at its top.
    /// </summary>
    public static float ComboPitch(int combo)
    {
        int step = Math.Clamp((combo - 1) / 2, 0, comboSteps.Length - 1);
        return MathF.Pow(2f, comboSteps[step] / 12f);
    }
    static readonly Comparison<EnemyLine> byFrontHeight = CompareFronts;

    protected override void Awake()
    {
        startLevel();
        Ads.instance?.requestInterstitial();
    }

    protected override void Start()
    {
        tutorialManager.init(level.tutorials, this);
        switch (tutorialManager.getCurrentTutorial().part)
        {
            case TutorialPart.DISABLE: StartCoroutine(tutorialManager.startDisableTutorial()); break;
            case TutorialPart.SLOW: StartCoroutine(tutorialManager.startSlowActionTutorial()); break;
            case TutorialPart.PURPOSE_AND_HEALTH: StartCoroutine(tutorialManager.startPurposeAndHealthTutorial()); break;
        }
    }

    /// <summary>Endless phase sets started in this scene: each one opens a step further up the ramp.</summary>
    int endlessSetsPlayed;

    public void startLevel()
    {
        var catalogue = LevelsContainer.instance!;
        level = catalogue.endless ? catalogue.getRandomEndlessPhase(endlessSetsPlayed++) : catalogue.getNextLevel();
        float h = Screen.height, w = Screen.width;
        bulletAspectRatioSpeedModifier = 1f + (-0.55f) * (1f + (-0.5f) * h / w);
        enemies = new List<Enemy>();
        path = Instantiate(level.pathPrefab);
        for (int i = 0; i < level.enemiesEntities.Length; i++) spawnEnemy(i);
    }

    public void spawnEnemy(int i)
    {
        var p = path!.transform.GetChild(i);
        var pp = p.position;
        var go = Instantiate(level.enemiesEntities[i].enemyPrefab, new Vector3(pp.X, 7f, 0f), 0f);
        var enemy = go.GetComponent<Enemy>()!;
        go.name = "Enemy " + i;
        enemy.stats = level.enemiesEntities[i];
        enemy.line = new EnemyLine(turrets[i]);
        Tweener.MoveY(go, pp.Y, Global.enemiesInTime).SetIgnoreTimeScale(true);
        enemy.line.isActive = true;
        var turret = turrets[i];
        Tweener.MoveX(turret, enemy.spawnPoint.position.X, 0.15f).SetIgnoreTimeScale(true);
        Tweener.MoveLocalY(turret, 50f, Global.turretsInTime).SetIgnoreTimeScale(true);
        enemies.Add(enemy);
    }

    public void hideTurrets()
    {
        foreach (var enemy in enemies)
        {
            if (!enemy.line.isActive) continue;
            enemy.line.isActive = false;
            Tweener.MoveLocalY(enemy.line.turret, -50f, Global.turretsOutTime).SetIgnoreTimeScale(true);
        }
    }

    public void processPlayerInput(MyColor myColor)
    {
        var part = tutorialManager.getCurrentTutorial().part;
        if (part == TutorialPart.SLOW || part == TutorialPart.DISABLE || (part == TutorialPart.CLEAR && state == GameState.TUTORIAL))
            return;
        if (part == TutorialPart.BASIC_CONTROL)
        {
            answerBasicControl(myColor);
            return;
        }

        laneScratch.Clear();
        foreach (var enemy in enemies)
            if (enemy.line.bullets.Count > 0) laneScratch.Add(enemy.line);
        laneScratch.Sort(byFrontHeight);

        bool hit = false;
        Bullet? shotBullet = null;
        GameObject? shotTurret = null;
        foreach (var line in laneScratch)
        {
            lock (line.bullets)
            {
                if (line.bullets.Count == 0 || line.bullets.Peek().color != myColor) continue;
                var bullet = line.bullets.Dequeue();
                var from = line.turret.transform.position;
                var to = bullet.transform.position;
                laser.shot(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), getColorFromMyColor(bullet.color));
                shotBullet = bullet;
                shotTurret = line.turret;
                destroyBullet(bullet, false);
                if (line.bullets.Count > 0) line.bullets.Peek().checkForBorder(line.bullets.Peek());
                hit = true;
            }
            break;
        }

        if (hit)
        {
            // The combo was raised by the bullet just destroyed: the shot climbs with it.
            player ??= FindObjectOfType<Player>();
            AudioManager.instance.PlaySfx(Global.sfxPlayerShotGroup, ComboPitch(player?.combo.Value ?? 0));
            EventManager.raiseEvent(MyEvent.AddScore, null);
            // The bullet leaves at the end of the frame: it is still where it was hit.
            if (shotBullet != null) feedback?.hit(shotBullet, shotTurret, playerCanvas.getButtonBasedOnColor(myColor));
        }
        else
        {
            AudioManager.instance.PlaySfx(Global.sfxMistakeGroup);
            EventManager.raiseEvent(MyEvent.HealthChange, -Global.dmgOnMistake);
            EventManager.raiseEvent(MyEvent.ComboReset, null);
            feedback?.miss(myColor, playerCanvas.getButtonBasedOnColor(myColor));
        }

        // The clear step comes once the board is crowded; the bullet just shot still counts, as it
        // leaves only at the end of the frame. Not once the level is ending: that pause is not ours to lift.
        if (part == TutorialPart.CLEAR && bulletsHolder.childCount > 4 && state == GameState.RUN)
            tutorialManager.startClearTutorial();
    }

    /// <summary>
    /// The basic-control step takes only the colour of the bullet it points at; anything else is
    /// ignored without penalty. The right colour shoots that bullet and ends the tutorial's pause.
    /// </summary>
    void answerBasicControl(MyColor myColor)
    {
        var bullet = tutorialManager.getBasicControlBullet();
        if (bullet == null) return;
        if (bullet.color != myColor)
        {
            tutorialManager.hintWrongColour(myColor);
            return;
        }
        playerCanvas.canvas.sortingOrder = Global.sortingOrderDefault;
        var queue = bullet.parentEnemy.line.bullets;
        lock (queue)
        {
            queue.Dequeue();
            destroyBullet(bullet, false);
            if (queue.Count > 0) queue.Peek().checkForBorder(queue.Peek());
        }
        tutorialCanvas.gameObject.SetActive(false);
        resumeGame();
        tutorialManager.finishTutorialPart("Basics");
        AudioManager.instance.PlaySfx(Global.sfxPlayerShotGroup);
        EventManager.raiseEvent(MyEvent.AddScore, null);
        feedback?.hit(bullet, bullet.parentEnemy.line.turret, playerCanvas.getButtonBasedOnColor(myColor));
    }

    static int CompareFronts(EnemyLine a, EnemyLine b) =>
        (int)(a.bullets.Peek().transform.position.Y * 100f - b.bullets.Peek().transform.position.Y * 100f);

    public void destroyBullet(Bullet bullet, bool silent)
    {
        if (!silent) EventManager.raiseEvent(MyEvent.ComboAdd, 1);
        Destroy(bullet.gameObject);
    }

    /// <summary>
    /// Claims the level's ending for one kind; false when another has begun, and the caller stands
    /// down. Only the first ending runs, except that a loss cuts an endless phase change short:
    /// endless play ends when health runs out, whatever else is happening.
    /// </summary>
    public bool tryBeginEnding(LevelEnding kind)
    {
        bool free = ending == LevelEnding.None || (kind == LevelEnding.Lost && ending == LevelEnding.EndlessChange);
        if (kind == LevelEnding.None || !free) return false;
        ending = kind;
        return true;
    }

    /// <summary>The endless phase change is over and play goes on; a loss that cut it short stays.</summary>
    public void endPhaseChange()
    {
        if (ending == LevelEnding.EndlessChange) ending = LevelEnding.None;
    }

    /// <summary>
    /// The rest of a won or lost level, once its ending is claimed: pause, record the result for the
    /// menu, darken, (won: move the enemies out and advance the saved progress) and go to the menu.
    /// Every wait is in real time, since the pause stops game time.
    /// </summary>
    public IEnumerator recordResultAndLeave(bool won)
    {
        pauseGame();
        var feedback = FindObjectOfType<PassFeedback>()!;
        var player = FindObjectOfType<Player>()!;
        feedback.lastLevel = Prefs.instance!.nextLevelIndex.Value;
        feedback.lastScore = player.score.Value;
        feedback.lastSuccess = won;
        feedback.lastMaxCombo = player.maxCombo;
        if (won) Prefs.instance!.keepWin();
        RunHooks.levelResult?.Invoke(this, player, won);
        // A won level marks the sitting through levelFinished below.
        if (!won) LevelsContainer.instance!.didWeFinishedAnyGameInThisSession = true;
        fadeInDarkPanel();
        if (won)
        {
            yield return new WaitForSecondsRealtime(Global.delayAfterGameFinish * 0.5f);
            foreach (var enemy in enemies) moveEnemyOut(enemy);
            yield return new WaitForSecondsRealtime(Global.delayAfterGameFinish * 0.5f);
        }
        else
        {
            yield return new WaitForSecondsRealtime(Global.delayAfterGameFinish);
        }

        Time.timeScale = 1f;
        if (won) LevelsContainer.instance!.levelFinished();
        Ads.instance?.showInterstitialAd();
        World.current.LoadScene(Global.menuSceneName);
    }

    /// <summary>Slides an enemy up out of sight, in real time.</summary>
    public static void moveEnemyOut(Enemy enemy)
    {
        var p = enemy.transform.position;
        Tweener.Move(enemy.gameObject, new Vector3(p.X, 6.25f, p.Z), Global.enemiesOutTime)
            .SetEase(Ease.InOutCubic).SetIgnoreTimeScale(true);
    }

    void fadeInDarkPanel()
    {
        var panel = gameCanvas.darkPanel;
        panel.gameObject.SetActive(true);
        Tweener.Value(panel.gameObject, 0f, 1f, Global.delayAfterGameFinish, a => panel.color = panel.color.WithAlpha(a))
            .SetIgnoreTimeScale(true);
    }

    public void pauseGame()
    {
        state = GameState.PAUSE;
        Time.timeScale = 0f;
        EventManager.raiseEvent(MyEvent.DisableControls, null);
    }

    public void tutorialPause()
    {
        state = GameState.TUTORIAL;
        Time.timeScale = 0f;
    }

    public void resumeGame()
    {
        state = GameState.RUN;
        Time.timeScale = 1f;
        EventManager.raiseEvent(MyEvent.EnableControls, null);
    }

    public Color getColorFromMyColor(MyColor myColor)
    {
        if (!Enum.IsDefined(myColor))
        {
            Anal.logError("getColorFromMyColor", "gameController", "fail");
            return new Color(1, 1, 1, 1);
        }
        return myColor switch
        {
            MyColor.Red => redBulletColor,
            MyColor.Blue => blueBulletColor,
            MyColor.Yellow => yellowBulletColor,
            MyColor.Green => greenBulletColor,
        };
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Both directions are reported: leaving the game mid-level and coming back to it.
        Anal.minimizeWhileGame(((Prefs.instance?.nextLevelIndex.Value ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
