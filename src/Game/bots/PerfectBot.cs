using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Bots;

/// <summary>
/// Plays a level without ever pressing wrong: each frame it presses the colour of the lowest front
/// bullet, through the colour button as a player would. Used by --autoplay, simulations and tests.
/// </summary>
public sealed class PerfectBot : Component
{
    /// <summary>Only bullets below this height are answered (the whole board by default).</summary>
    public float reactBelowY = 10f;
    public int presses;

    GameController? gc;
    Player? player;

    protected override void Update()
    {
        if (!IsAlive(gc)) gc = FindObjectOfType<GameController>();
        if (!IsAlive(player)) player = FindObjectOfType<Player>();
        if (gc == null || player == null || !player.controlsEnabled || gc.state == GameState.PAUSE) return;
        var front = LowestFront(gc);
        if (front == null || front.transform.position.Y > reactBelowY) return;
        var button = gc.playerCanvas.getButtonBasedOnColor(front.color);
        if (button == null) return;
        presses++;
        button.Click();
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
