/*
 * Builds the menu's dialogs and leaderboard row as object trees, and leaves their behaviour to the
 * components it attaches. Each dialog takes a dimming layer and a box from Frame, fills the box,
 * hands the parts its component needs to that component's fields and ties button clicks to its
 * methods. Ui.Scope then sets the button that has the focus first and what Esc does. Build puts
 * the rating prompt, the level result and the daily reward on one canvas, while BuildPractice
 * makes its own canvas and returns its card to the caller.
 */
using System.Numerics;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>The menu's dialogs (the level result, the rating prompt, the daily reward) and its leaderboard panel.</summary>
public static class MenuDialogsBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent, and an offset runs from the anchor to the element's
    /// middle with y up: anchor (0.5, 1) with offset -90 puts a title's middle 90 below the top
    /// edge.
    /// </summary>
    static readonly Vector2 centre = new(0.5f, 0.5f);

    /// <param name="homeColumn">The home page's column; the leaderboard row closes it.</param>
    public static void Build(Transform homeColumn)
    {
        var canvas = Ui.Canvas("Dialogs Canvas", DrawLayer.MenuDialogs);
        // The rating prompt comes first because the level result keeps a reference to it.
        var rate = BuildRating(canvas.transform);
        BuildFeedback(canvas.transform, rate);
        BuildDaily(canvas.transform);
        // This row joins the home column, not the dialogs canvas, so Build must run after the
        // column's other entries for the row to stay last.
        BuildRankings(homeColumn);
    }

    /// <summary>A dialog's dimming layer and its box; the layer starts hidden.</summary>
    static (GameObject panel, RectTransform box) Frame(Transform parent, string name, Vector2 size)
    {
        var panel = Ui.Fill(name, parent);
        // Catching raycasts keeps presses beside the box from reaching the menu behind it.
        Ui.Image(panel, null, new Color(0.02f, 0.03f, 0.08f, 0.8f), raycast: true);
        var boxImage = Ui.Panel("Box", panel, centre, Vector2.Zero, size, Color.Hex(0x1C2246));
        return (panel.gameObject, boxImage.rectTransform);
    }

    /// <summary>The practice card: a level reached, a speed, a start point and an end point, then START.</summary>
    public static PracticeCard BuildPractice()
    {
        var canvas = Ui.Canvas("Practice Canvas", DrawLayer.MenuDialogs);
        var holder = new GameObject("Practice", canvas.transform, rect: true);
        holder.rectTransform.Stretch();
        var (panel, box) = Frame(holder.transform, "Practice layer", new Vector2(900, 1140));
        // The component sits on the holder, outside the layer it receives as panelObject, so
        // switching that layer off does not switch off the component too. The level result and the
        // daily reward are set up the same way.
        var d = holder.AddComponent<PracticeCard>();
        d.panelObject = panel;
        d.dialogAlone = box.gameObject;
        var top = new Vector2(0.5f, 1f);
        Ui.Label("Title", box, "PRACTICE", 70, top, new Vector2(0, -90), new Vector2(800, 100), Ui.Ink, bold: true);
        Ui.Label("Terms", box, "Nothing is saved or scored, no ads, skills are free.", 32, top, new Vector2(0, -170), new Vector2(820, 50), Ui.Muted);
        Button first = null!;
        Text Row(string name, float y, Action<int> change)
        {
            var less = Ui.Button(name + " less", box, top, new Vector2(-330, y), new Vector2(120, 110), Color.Hex(0x2A3260), "<", 56);
            var more = Ui.Button(name + " more", box, top, new Vector2(330, y), new Vector2(120, 110), Color.Hex(0x2A3260), ">", 56);
            less.onClick.AddListener(() => change(-1));
            more.onClick.AddListener(() => change(1));
            first ??= more;
            return Ui.Label(name, box, "", 44, top, new Vector2(0, y), new Vector2(520, 100), Ui.Ink, bold: true);
        }
        d.levelText = Row("Practice level", -300, d.changeLevel);
        d.speedText = Row("Practice speed", -440, d.changeSpeed);
        d.startText = Row("Practice start", -580, d.changeStart);
        d.endText = Row("Practice end", -720, d.changeEnd);
        var start = Ui.Button("Start practice", box, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(560, 130), Ui.Accent, "START", 56);
        start.onClick.AddListener(d.start);
        var back = Ui.Button("Back", box, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(560, 100), Color.Hex(0x2A3260), "Back", 42);
        back.onClick.AddListener(d.close);
        // The kept runs, to watch again: beside the way back.
        var replays = Ui.Button("Replays", box, new Vector2(0.5f, 0f), new Vector2(365, 100), new Vector2(150, 100), Color.Hex(0x2A3260), "REPLAYS", 28);
        // The card closes before the replays open, so the two do not overlap; with no hook set,
        // the press only closes the card.
        replays.onClick.AddListener(() => { d.close(); Play.RunHooks.openReplays?.Invoke(); });
        Ui.Scope(panel, start, d.close);
        Ui.SafeArea(panel.transform);
        return d;
    }

    static RateMePlease BuildRating(Transform parent)
    {
        var (panel, box) = Frame(parent, "Rating prompt", new Vector2(860, 760));
        // There is no holder here: the component goes on the canvas object itself, which is
        // likewise outside the layer.
        var d = parent.gameObject.AddComponent<RateMePlease>();
        d.panelObject = panel;
        d.dialogAlone = box.gameObject;
        var star = Ui.Element("Star", box, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(160, 160));
        Ui.Image(star, GameArt.symbolStar, Color.Hex(0xFFD23F));
        Ui.Label("Title", box, "Enjoying Prism Siege?", 60, new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(800, 90), Ui.Ink, bold: true);
        Ui.Label("Text", box, "A rating helps other players find the game.", 38, new Vector2(0.5f, 1f), new Vector2(0, -380), new Vector2(800, 60), Ui.Muted);
        var rateButton = Ui.Button("Rate", box, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(520, 120), Ui.Accent, "RATE", 52);
        rateButton.onClick.AddListener(d.rate);
        var later = Ui.Button("Not now", box, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(520, 100), Color.Hex(0x2A3260), "Not now", 42);
        later.onClick.AddListener(d.hideRateMe);
        // Esc clicks "Not now", so both ways out run the same listener.
        Ui.Scope(panel, rateButton, later.Click);
        Ui.SafeArea(panel.transform);
        return d;
    }

    static void BuildFeedback(Transform parent, RateMePlease rate)
    {
        var holder = new GameObject("Level result", parent, rect: true);
        holder.rectTransform.Stretch();
        var (panel, box) = Frame(holder.transform, "Result layer", new Vector2(860, 900));
        var d = holder.AddComponent<LevelFeedback>();
        d.panelObject = panel;
        d.rateMePlease = rate;
        // The win view's box; a lost level shows its own card in its place.
        d.dialogAlone = box.gameObject;
        var winImage = Ui.Element("Win", box, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(190, 190));
        Ui.Image(winImage, GameArt.trophy, Color.Hex(0xFFD36B));
        d.winTitle = Ui.Label("Won", box, LevelFeedback.WonTitle, 62, new Vector2(0.5f, 1f), new Vector2(0, -315), new Vector2(800, 90), Ui.Ink, bold: true);
        d.winImage = winImage.gameObject;
        d.feedbackScoreText = Ui.Label("Score", box, "Score: 0", 56, centre, new Vector2(0, -40), new Vector2(760, 80), Ui.Ink, bold: true);
        d.feedbackComboText = Ui.Label("Combo", box, "Combo: 0", 48, centre, new Vector2(0, -130), new Vector2(760, 70), Ui.AccentWarm, bold: true);
        var ok = Ui.Button("OK", box, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(420, 120), Ui.Accent, "OK", 56);
        ok.onClick.AddListener(d.onOk);
        // The focus starts on OK. The scope is kept, as are both buttons below, because a lost
        // level shows RESTART in place of OK and LevelFeedback needs them to move the focus.
        d.focus = Ui.Scope(panel, ok, ok.Click);
        var bottom = new Vector2(0.5f, 0f);
        // This strip covers 205 to 375 above the box's foot, where the combo line sits at 285 to
        // 355, so the box must grow before the strip is shown.
        d.winMarks = Ui.Element("Win marks", box, bottom, new Vector2(0, 290), new Vector2(800, 170));

        // The lost card: its picture and words, then RESTART at its foot.
        var lose = Ui.Element("Lose", panel.transform, centre, new Vector2(0, 55), new Vector2(860, 630));
        Ui.Image(lose, SpriteLibrary.roundedBox, Color.Hex(0x3A1830), sliced: true);
        var broken = Ui.Element("Broken heart", lose, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(170, 170));
        Ui.Image(broken, GameArt.heart, Color.Hex(0xFF5C7A, 0.6f));
        Ui.Label("Lost", lose, "THE LINE FELL", 64, new Vector2(0.5f, 1f), new Vector2(0, -320), new Vector2(800, 90), Ui.Ink, bold: true);
        Ui.Label("Hint", lose, "Try again: your score still counts.", 36, new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(800, 60), Ui.Muted);
        // The lost card hangs from the layer and not from the box, so it can show while the box is
        // hidden; RESTART is its child and goes with it.
        d.loseImage = lose.gameObject;
        var restart = Ui.Button("Restart", lose, bottom, new Vector2(0, 85), new Vector2(420, 110), Ui.Accent, "RESTART", 50);
        restart.onClick.AddListener(d.onRestart);
        d.restartButton = restart;
        d.okButton = ok;
        // The same size as the win strip, so what is placed in one fits the other unchanged. It
        // covers 200 to 370 above the card's foot, over the hint at 200 to 260 until the card
        // grows.
        d.loseMarks = Ui.Element("Lose marks", lose, bottom, new Vector2(0, 285), new Vector2(800, 170));
        // Watching the run again, and whether it was played with an assist: inside whichever card
        // shows, which grows at its foot to hold them.
        var watch = Ui.Button("Watch", d.winMarks, bottom, new Vector2(0, 50), new Vector2(420, 100), Color.Hex(0x2A3260), "WATCH", 46, GameArt.play);
        watch.onClick.AddListener(d.onWatch);
        d.watchButton = watch;
        // Only one button and one mark exist, and they start in the win strip; for a lost level
        // they have to be moved to the other one. Together they fill its 170: the button 0 to 100,
        // the mark 120 to 170.
        d.assistMark = Ui.Label("Assisted", d.winMarks, "PLAYED WITH AN ASSIST", 34, bottom, new Vector2(0, 145), new Vector2(800, 50), Ui.AccentWarm, bold: true).gameObject;
        Ui.SafeArea(panel.transform);
    }

    static void BuildDaily(Transform parent)
    {
        var holder = new GameObject("Daily reward", parent, rect: true);
        holder.rectTransform.Stretch();
        var (panel, box) = Frame(holder.transform, "Daily layer", new Vector2(860, 980));
        var d = holder.AddComponent<DailyRewardHandler>();
        d.panelObject = panel;
        d.dialogAlone = box.gameObject;
        // The handler gets a list of its own, so adding or removing entries there leaves
        // GameSetup.rewards as it was.
        d.rewards = new List<MyReward>(GameSetup.rewards);
        d.moneyImage = GameArt.coin;
        d.slowImage = GameArt.slowIcon;
        d.clearImage = GameArt.clearIcon;
        d.disableImage = GameArt.disableIcon;
        Ui.Label("Title", box, "DAILY REWARD", 64, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(800, 90), Ui.Ink, bold: true);
        var icon = Ui.Element("Icon", box, new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(220, 220));
        d.rewardIcon = Ui.Image(icon, GameArt.coin, Color.white);
        d.dailyRewardText = Ui.Label("Amount", box, "", 90, new Vector2(0.5f, 1f), new Vector2(0, -480), new Vector2(600, 120), Ui.Ink, bold: true);
        var collect = Ui.Button("Collect", box, new Vector2(0.5f, 0f), new Vector2(0, 270), new Vector2(560, 120), Ui.Accent, "COLLECT", 52);
        collect.onClick.AddListener(d.hideDailyRewardPanel);
        // Esc clicks COLLECT as well, so leaving by key cannot bypass hideDailyRewardPanel.
        Ui.Scope(panel, collect, collect.Click);
        // The play sign at the button's left, the multiplier as its caption, as on the level button.
        d.rewardedAdButton = Ui.Button("Video", box, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(560, 110), Color.Hex(0x35B37E), "x2", 50, GameArt.play);
        // This relies on Ui.Button naming its text child "Caption"; if that name changes, the
        // lookup fails here, while the menu is being built.
        d.rewardedAdButtonText = d.rewardedAdButton.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;
        Ui.SafeArea(panel.transform);
    }

    /// <summary>The leaderboards on the home page: two boards, and connecting or disconnecting the game service.</summary>
    static void BuildRankings(Transform home)
    {
        var row = Ui.Element("Rankings", home, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900, 100));
        var r = row.gameObject.AddComponent<Rankings>();
        // Three buttons 290 wide fill the 900 row with gaps of 10: 5 to 295, 305 to 595 and 605 to
        // 895. Rankings receives them as fields, and no click is attached here.
        r.scoreLeaderboardButton = Ui.Button("Scores", row, new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(290, 96), Color.Hex(0x2A3260), "SCORES", 34, GameArt.trophy);
        r.comboLeaderboardButton = Ui.Button("Combos", row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 96), Color.Hex(0x2A3260), "COMBOS", 34, GameArt.flame);
        // SIGN IN and SIGN OUT share one place and size, so only one of them may be visible at a
        // time.
        r.playServicesOnButton = Ui.Button("Connect", row, new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(290, 96), Color.Hex(0x35B37E), "SIGN IN", 34);
        r.playServicesOffButton = Ui.Button("Disconnect", row, new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(290, 96), Color.Hex(0x3A4168), "SIGN OUT", 34);
    }
}
