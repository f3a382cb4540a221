using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tools.Bots;

/// <summary>
/// Plays a level without ever pressing wrong: each frame it presses the colour of the lowest front
/// bullet, through the colour button as a player would. It answers the tutorial's steps the way
/// each one asks (OK, the shown bullet's colour, the skill). Used by --autoplay, simulations and tests.
/// </summary>
public sealed class PerfectBot : Component
{
    /// <summary>Only bullets below this height are answered (the whole board by default).</summary>
    public float reactBelowY = 10f;
    /// <summary>Off: the bot only answers the tutorial and never plays a colour, a player who just watches.</summary>
    public bool playsColours = true;
    public int presses;

    GameController? gc;
    Player? player;
    readonly Action<MyColor> pressAction;

    public PerfectBot()
    {
        pressAction = c => press(gc!, c);
    }

    protected override void Update()
    {
        if (!IsAlive(gc)) gc = FindObjectOfType<GameController>();
        if (!IsAlive(player)) player = FindObjectOfType<Player>();
        if (gc == null || player == null || gc.state == GameState.PAUSE) return;
        if (gc.state == GameState.TUTORIAL && AnswerTutorial(gc, player, pressAction)) return;
        if (!playsColours || !player.controlsEnabled) return;
        var front = LowestFront(gc);
        if (front == null || front.transform.position.Y > reactBelowY) return;
        press(gc, front.color);
    }

    /// <summary>How the bot presses a colour button: a click (unset), or for instance through the button's key, so a taped run has the press.</summary>
    public Action<Button>? pressWith;

    void press(GameController gc, MyColor color)
    {
        var button = gc.playerCanvas.getButtonBasedOnColor(color);
        if (button == null) return;
        presses++;
        if (pressWith != null) pressWith(button);
        else button.Click();
    }

    /// <summary>
    /// Answers the step whose pause is up, the way the step asks, through the real buttons; a colour
    /// the step wants goes through <paramref name="press"/>. False when the pause is not a step it knows.
    /// </summary>
    public static bool AnswerTutorial(GameController gc, Player player, Action<MyColor> press)
    {
        var tutorial = gc.tutorialManager;
        var cp = gc.playerCanvas;
        switch (tutorial.getCurrentTutorial().part)
        {
            case TutorialPart.PURPOSE_AND_HEALTH:
                if (gc.tutorialCanvas is CanvasTutorialHandler overlay && overlay.button.gameObject.activeInHierarchy) overlay.button.Click();
                return true;
            case TutorialPart.BASIC_CONTROL:
                var shown = tutorial.getBasicControlBullet();
                if (shown != null && player.controlsEnabled) press(shown.color);
                return true;
            case TutorialPart.SLOW: cp.actionSlow.button.Click(); return true;
            case TutorialPart.CLEAR: cp.actionClear.button.Click(); return true;
            case TutorialPart.DISABLE: cp.actionDisable.button.Click(); return true;
            default: return false;
        }
    }

    /// <summary>The lowest bullet among the fronts of the lanes, or null on an empty board.</summary>
    public static Bullet? LowestFront(GameController gc)
    {
        Bullet? best = null;
        foreach (var enemy in gc.enemies)
        {
            var q = enemy.line.bullets;
            if (q.Count == 0) continue;
            var b = q.Peek();
            if (b.isBeingDestroyed) continue;
            if (best == null || b.transform.position.Y < best.transform.position.Y) best = b;
        }
        return best;
    }
}
