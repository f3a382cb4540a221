using System.Collections;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Tweening;
using PrismSiege.Platform.UI;
using R3;

namespace PrismSiege.Game.Play;

/// <summary>The health bar, relative to the health the level started with; health at 0 loses the level.</summary>
public sealed class HealthBar : Component
{
    public Image barImage = null!;
    public GameController gameController = null!;
    public int maxHealth;
    public Player player = null!;

    bool lostStarted;

    protected override void Awake()
    {
        gameController = FindObjectOfType<GameController>()!;
        player = FindObjectOfType<Player>()!;
        barImage.fillAmount = 1f;
    }

    protected override void Start()
    {
        maxHealth = player.health.Value;
        player.health.Subscribe(onHealth).AddTo(this);
    }

    void onHealth(int hp)
    {
        // A level that starts with no health at all would divide by zero; its bar is simply empty.
        barImage.fillAmount = maxHealth > 0 ? (float)hp / maxHealth : 0f;
        if (hp <= 0 && !lostStarted && gameController.ending != LevelEnding.Won)
        {
            // Damage keeps arriving after 0 (a wrong press, the next bullet); the level is lost once.
            lostStarted = true;
            StartCoroutine(lostLevel());
        }
    }

    IEnumerator lostLevel()
    {
        gameController.ending = LevelEnding.Lost;
        gameController.pauseGame();
        var feedback = FindObjectOfType<PassFeedback>()!;
        feedback.lastLevel = Prefs.instance!.nextLevelIndex.Value;
        feedback.lastScore = player.score.Value;
        feedback.lastSuccess = false;
        feedback.lastMaxCombo = player.maxCombo;
        LevelsContainer.instance!.didWeFinishedAnyGameInThisSession = true;

        var panel = gameController.gameCanvas.darkPanel;
        panel.gameObject.SetActive(true);
        Tweener.Value(panel.gameObject, 0f, 1f, Global.delayAfterGameFinish, a => panel.color = panel.color.WithAlpha(a))
            .SetIgnoreTimeScale(true);
        yield return new WaitForSecondsRealtime(Global.delayAfterGameFinish);

        Time.timeScale = 1f;
        Ads.instance?.showInterstitialAd();
        World.current.LoadScene(Global.menuSceneName);
    }
}
