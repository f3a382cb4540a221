using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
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

    protected override void Awake()
    {
        gameController = FindObjectOfType<GameController>()!;
        player = FindObjectOfType<Player>()!;
        barImage.fillAmount = 1f;
    }

    protected override void Start()
    {
        // The health the level starts with is the saved one, not whatever the player's value holds
        // on this first frame: a practice started part way plays its first seconds unharmed, with
        // the health held far above the full bar, before it gives the bar back full.
        maxHealth = Prefs.instance!.health.Value;
        player.health.Subscribe(onHealth).AddTo(this);
    }

    void onHealth(int hp)
    {
        // A level that starts with no health at all would divide by zero; its bar is simply empty.
        barImage.fillAmount = maxHealth > 0 ? (float)hp / maxHealth : 0f;
        // Damage keeps arriving after 0 (a wrong press, the next bullet); the level is lost once,
        // and not at all once it is won.
        if (hp <= 0 && gameController.tryBeginEnding(LevelEnding.Lost))
            StartCoroutine(gameController.recordResultAndLeave(won: false));
    }
}
