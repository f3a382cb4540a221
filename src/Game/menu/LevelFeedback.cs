using System.Collections;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Menu;

/// <summary>
/// The level result, on the menu's first frame after a level: a win with the score and combo
/// counting up, or a loss. The level's score and combo are folded into the totals; the dialog
/// closes by itself after 2.2 s in view (an advertisement over it holds the time), and then the rating prompt may open.
/// </summary>
public sealed class LevelFeedback : Dialog
{
    public Text feedbackScoreText = null!;
    public Text feedbackComboText = null!;
    public GameObject winImage = null!;
    /// <summary>The win view's title: an endless run, shown as a win, ends with a loss and is not a level cleared.</summary>
    public Text? winTitle;
    public GameObject loseImage = null!;
    public RateMePlease rateMePlease = null!;
    public PassFeedback passFeedback = null!;
    /// <summary>Watches the level just played again; shown when its run was recorded.</summary>
    public Button? watchButton;
    /// <summary>On a lost level's card: plays the same level again.</summary>
    public Button? restartButton;
    /// <summary>The win view's OK; the keys start on it after a win and on RESTART after a loss.</summary>
    public Button? okButton;
    public FocusScope? focus;
    /// <summary>Says the level was played with an assist.</summary>
    public GameObject? assistMark;
    /// <summary>Where the two marks sit in the win view's box and in the lost card: the one that shows holds them.</summary>
    public RectTransform? winMarks, loseMarks;
    /// <summary>How much taller a card is with the marks in it.</summary>
    public const float MarksRoom = 200f;
    System.Numerics.Vector2 winSize, loseSize, loseAt;
    bool measured;
    public const string WonTitle = "LEVEL CLEARED", EndlessTitle = "ENDLESS RUN OVER";
    public float currentScore;
    public float currentCombo;

    protected override void Start()
    {
        base.Start();
        passFeedback = FindObjectOfType<PassFeedback>()!;
        if (passFeedback != null && hasResult(passFeedback) && !isShowed) StartCoroutine(checkAndShowIfNeeded());
    }

    static bool coveredByAd => Ads.instance != null && Ads.instance.adOnScreen;

    static bool hasResult(PassFeedback p) => p.lastScore >= 0 && p.lastMaxCombo >= 0 && p.lastLevel >= 0;

    public IEnumerator checkAndShowIfNeeded()
    {
        show();
        var prefs = Prefs.instance!;
        prefs.checkToUpdateScoreAndCombo(passFeedback);
        bool endless = LevelsContainer.instance?.endless ?? false;
        bool won = passFeedback.lastSuccess || endless;
        int score = passFeedback.lastScore, combo = passFeedback.lastMaxCombo;
        winImage.SetActive(won);
        if (winTitle != null) winTitle.text = endless ? EndlessTitle : WonTitle;
        loseImage.SetActive(!won);
        var (watchable, assisted) = Play.RunHooks.resultMarks?.Invoke(score) ?? (false, false);
        if ((won ? winMarks : loseMarks) is RectTransform marks)
        {
            watchButton?.transform.SetParent(marks, worldPositionStays: false);
            assistMark?.transform.SetParent(marks, worldPositionStays: false);
        }
        // The card grows downwards for the marks; the lost card keeps its top where it was.
        if (!measured)
        {
            measured = true;
            winSize = dialogAlone.rectTransform.sizeDelta;
            loseSize = loseImage.rectTransform.sizeDelta;
            loseAt = loseImage.rectTransform.anchoredPosition;
        }
        float grow = watchable || assisted ? MarksRoom : 0f;
        dialogAlone.rectTransform.sizeDelta = winSize + new System.Numerics.Vector2(0f, grow);
        loseImage.rectTransform.sizeDelta = loseSize + new System.Numerics.Vector2(0f, grow);
        loseImage.rectTransform.anchoredPosition = loseAt - new System.Numerics.Vector2(0f, grow * 0.5f);
        watchButton?.gameObject.SetActive(watchable);
        assistMark?.SetActive(assisted);
        dialogAlone.SetActive(won);
        restartButton?.gameObject.SetActive(!won);
        if (focus != null) focus.firstSelected = won ? okButton : restartButton;
        if (won)
        {
            // Endless runs too report the next level's index: only the start of a run says "endless".
            Anal.levelSuccess(prefs.nextLevelIndex.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            Anal.levelFailure((prefs.nextLevelIndex.Value + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The interstitial shown at the level's end covers the menu as it comes up, its sound
        // paused: the fanfare and the counting wait until the player can see and hear them.
        while (coveredByAd) yield return null;
        if (won)
        {
            AudioManager.instance.PlaySfx(Global.sfxSuccessGroup);
            StartCoroutine(MainMenu.animateText(feedbackScoreText, 0f, score, v => currentScore = v, Global.textAnimationDuration, "Score: "));
            StartCoroutine(MainMenu.animateText(feedbackComboText, 0f, combo, v => currentCombo = v, Global.textAnimationDuration, "Combo: "));
        }
        // Likewise the dialog's time runs only while it is in view, or the player would never learn
        // how the level went.
        float left = Global.textAnimationDuration + 1.5f;
        while (left > 0f)
        {
            yield return null;
            if (!coveredByAd) left -= Time.deltaTime;
        }
        onOk();
        rateMePlease.tryToShow();
    }

    /// <summary>Closes the result and plays the level's run back.</summary>
    public void onWatch()
    {
        onOk();
        Play.RunHooks.watchLast?.Invoke();
    }

    /// <summary>Closes the result and plays the level just lost again, as the menu's PLAY does.</summary>
    public void onRestart()
    {
        if (!isShowed || passFeedback.lastSuccess) return;
        onOk();
        FindObjectOfType<MainMenu>()?.play();
    }

    public void onOk()
    {
        passFeedback.finishedScreenShowed();
        hide();
    }
}
