using System.Numerics;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// The level's keys and its pause card: colours and skills on their keys and pad buttons, Esc (or
/// the pad's Start) for the card. The level's own buttons are left out of the focus: their keys
/// press them, and the arrows may be some of those keys.
/// </summary>
public static class LevelKeyboard
{
    public static PauseCard Add(GameController gc)
    {
        var cp = gc.playerCanvas;
        Bind(cp.colorRed, GameAction.Red);
        Bind(cp.colorBlue, GameAction.Blue);
        Bind(cp.colorYellow, GameAction.Yellow);
        Bind(cp.colorGreen, GameAction.Green);
        // A skill's badge straddles the bottom of its round button, clear of the count at its top.
        var onSkill = new Vector2(0f, 8f);
        Bind(cp.actionSlow.button, GameAction.Slow, onSkill);
        Bind(cp.actionClear.button, GameAction.Clear, onSkill);
        Bind(cp.actionDisable.button, GameAction.Disable, onSkill);
        var pause = BuildPauseCard(gc);
        // A tutorial message in front: Enter, Space or the pad's confirm button press its OK; Esc still pauses.
        if (gc.tutorialCanvas is CanvasTutorialHandler overlay)
            Ui.Scope(overlay.panelObject, overlay.button, pause.open);
        return pause;
    }

    static void Bind(Button button, GameAction action, Vector2? hintOffset = null)
    {
        button.navigable = false;
        var s = button.gameObject.AddComponent<KeyShortcut>();
        s.action = action;
        if (hintOffset.HasValue) s.hintOffset = hintOffset.Value;
    }

    static PauseCard BuildPauseCard(GameController gc)
    {
        var canvas = Ui.Canvas("Pause Canvas", DrawLayer.Pause);
        var card = Ui.Fill("Pause card", canvas.transform);
        Ui.Image(card, null, new Color(0.02f, 0.03f, 0.08f, 0.78f), raycast: true);
        var box = Ui.Panel("Box", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 760));
        Ui.Label("Title", box.transform, "PAUSED", 96, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(700, 120), Ui.Ink, bold: true);
        var resume = Ui.Button("Resume", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(520, 130), Ui.Accent, "RESUME", 56, GameArt.play);
        var restart = Ui.Button("Restart", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -105), new Vector2(520, 110), Color.Hex(0x2A3260), "RESTART", 48);
        var menu = Ui.Button("Menu", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -240), new Vector2(520, 110), Color.Hex(0x2A3260), "MENU", 48);

        // Leaving drops the level's score: the card asks first, over its own buttons.
        var question = Ui.Fill("Leave question", box.transform);
        Ui.Image(question, SpriteLibrary.roundedBox, Color.Hex(0x1A2040), sliced: true, raycast: true);
        var questionText = Ui.Label("Question", question, PauseCard.LeaveQuestion, 54, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(680, 200), Ui.Ink, bold: true);
        var leave = Ui.Button("Leave", question, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(520, 120), Color.Hex(0xE0485A), "LEAVE", 52);
        var stay = Ui.Button("Stay", question, new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(520, 110), Ui.Accent, "STAY", 48);

        Ui.SafeArea(card);
        // The count before play goes on, big on the board the card leaves bare, high enough to stay
        // clear of a tutorial message, which sits about the middle.
        var count = Ui.Label("Resume count", canvas.transform, "3", 220, new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(400, 260), Ui.Ink, bold: true);

        var pause = canvas.gameObject.AddComponent<PauseCard>();
        pause.countdownText = count;
        pause.card = card.gameObject;
        pause.leaveQuestion = question.gameObject;
        pause.questionText = questionText;
        pause.confirmLabel = leave.transform.Find("Caption")?.gameObject.GetComponent<Text>();
        pause.restartButton = restart.gameObject;
        pause.gameController = gc;
        resume.onClick.AddListener(pause.resume);
        restart.onClick.AddListener(pause.askToRestart);
        menu.onClick.AddListener(pause.askToLeave);
        leave.onClick.AddListener(pause.confirm);
        stay.onClick.AddListener(pause.stay);
        // Esc in the level opens the card; on the card it resumes; on the question it stays.
        Ui.Scope(canvas.gameObject, null, pause.open, modal: false);
        Ui.Scope(card.gameObject, resume, pause.resume);
        // The question's focus starts on the answer that loses nothing.
        Ui.Scope(question.gameObject, stay, pause.stay);
        return pause;
    }
}
