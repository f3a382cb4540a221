using System.Collections;
using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Play;

/// <summary>
/// The level's clock and its time bar: one block per phase, as wide as its share of the level,
/// and a pointer travelling along them. When the time is up it starts the level's won ending, or
/// in endless mode the change to a new phase set.
/// </summary>
public sealed class Timer : Component
{
    public GameObject uiHolder = null!;
    public Prefab blockPrefab = null!;
    public GameObject timePointer = null!;
    public float width = 4.6f;
    public float blocksHeight = 0.95f;
    public List<RectTransform> timeBlocks = new();
    public int phaseNumber;
    public int timer;
    public float currentPhaseTime;
    public float startPhaseTime;
    public float gameTime;
    public float startTime;
    public float secWidth;
    public GameController gameController = null!;
    public RectTransform timerPointerRect = null!;
    public bool finishHelper = true;

    protected override void Awake()
    {
        gameController = FindObjectOfType<GameController>()!;
    }

    protected override void Start() => setUp();

    public LevelPhase getCurrentPhase() => gameController.level.phases[phaseNumber];

    public void setUp()
    {
        phaseNumber = 0;
        timer = 0;
        finishHelper = true;
        gameTime = 0f;
        currentPhaseTime = 0f;
        startTime = Time.time;
        startPhaseTime = Time.time;
        var phases = gameController.level.phases;
        for (int i = 0; i < phases.Length; i++) gameTime += phases[i].seconds;
        secWidth = width / gameTime;
        for (int i = 0; i < phases.Length; i++)
        {
            var block = Instantiate(blockPrefab);
            block.transform.SetParent(uiHolder.transform, true);
            block.transform.localScale = new Vector3(secWidth * phases[i].seconds, blocksHeight, 0f);
            // A neutral block whose ticks tell the phase's pace: the four bullet colours mean colours only.
            var look = block.GetComponent<TimeBlockLook>();
            if (look != null) look.show(phases[i].type);
            else if (block.GetComponent<Image>() is Image image) image.color = phases[i].type.color;
            timeBlocks.Add(block.rectTransform);
        }
        timerPointerRect = timePointer.rectTransform;
        timePointer.transform.SetParent(timeBlocks[0], true);
    }

    protected override void Update()
    {
        if (gameController.state == GameState.PAUSE) return;
        timer = (int)(Time.time - startTime);

        var p = getCurrentPhase();
        var r = timeBlocks[phaseNumber].rect;
        timerPointerRect.localPosition = new Vector3(r.x + r.width / p.seconds * currentPhaseTime, 0f, 0f);

        if (currentPhaseTime < p.seconds)
        {
            currentPhaseTime = Time.time - startPhaseTime;
        }
        else if (phaseNumber < timeBlocks.Count - 1)
        {
            phaseNumber++;
            timePointer.transform.SetParent(timeBlocks[phaseNumber], true);
            startPhaseTime = Time.time;
            currentPhaseTime = 0f;
        }

        if (gameTime <= timer && gameController.state == GameState.RUN && finishHelper)
        {
            finishHelper = false;
            StartCoroutine(LevelsContainer.instance!.endless ? onFinishEndlessPhase() : onFinish());
        }
    }

    /// <summary>The level is won: stop the turrets, record the result, darken, advance and go to the menu.</summary>
    public IEnumerator onFinish()
    {
        foreach (var enemy in gameController.enemies) enemy.isActivated.Value = false;
        yield return new WaitForSecondsRealtime(1f);

        // Health may have run out during that second; then the level is lost and that ending runs alone.
        if (!gameController.tryBeginEnding(LevelEnding.Won)) yield break;
        yield return gameController.recordResultAndLeave(won: true);
    }

    /// <summary>Endless mode: clear the board and swap in a new random phase set without leaving the level.</summary>
    public IEnumerator onFinishEndlessPhase()
    {
        foreach (var enemy in gameController.enemies) enemy.isActivated.Value = false;
        yield return new WaitForSecondsRealtime(1f);

        if (!gameController.tryBeginEnding(LevelEnding.EndlessChange)) yield break;

        EventManager.raiseEvent(MyEvent.DisableControls, true);
        gameController.hideTurrets();
        gameController.pauseGame();
        foreach (var enemy in gameController.enemies)
        {
            var queue = enemy.line.bullets;
            if (queue.Count == 0) continue;
            lock (queue)
            {
                while (queue.Count > 0)
                {
                    var bullet = queue.Dequeue();
                    bullet.spawnParticleOnDeath = false;
                    gameController.destroyBullet(bullet, true);
                }
            }
        }
        foreach (var enemy in gameController.enemies) GameController.moveEnemyOut(enemy);
        yield return new WaitForSecondsRealtime(Global.delayAfterGameFinish);
        // Health ran out meanwhile: the loss leaves the level, and no new phase set begins.
        if (gameController.ending != LevelEnding.EndlessChange) yield break;

        if (gameController.path != null) Destroy(gameController.path);
        foreach (var enemy in gameController.enemies)
        {
            enemy.gameObject.SetActive(false);
            Destroy(enemy.gameObject);
        }
        gameController.enemies.Clear();
        timePointer.transform.SetParent(uiHolder.transform, true);
        foreach (var block in timeBlocks) Destroy(block.gameObject);
        timeBlocks.Clear();
        gameController.endPhaseChange();
        // A pause card opened in the live second is still up, or one was asked for during the
        // change: the next set waits behind it, and closing the card starts it.
        var card = gameController.pauseCard;
        if (card != null && card.openWhenChangeEnds) card.open();
        bool held = card != null && card.isOpen;
        if (held) card!.resumeLater(GameState.RUN, 1f, controls: true);
        else gameController.resumeGame();
        gameController.startLevel();
        setUp();
        if (!held) EventManager.raiseEvent(MyEvent.EnableControls, true);
    }
}
