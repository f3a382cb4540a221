using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// Names the level being played under the time bar, and shows its name card as it starts: the
/// level's number and its name for a second of real time, then a quick fade. The card lets every
/// press through: play has begun under it.
/// </summary>
public sealed class LevelTitle : Component
{
    /// <summary>Real seconds the card stays whole, then the seconds of its fade.</summary>
    public const float CardTime = 1f, FadeTime = 0.3f;

    public CanvasGroup? card;
    public Text? cardNumber, cardName;
    float age;

    protected override void Start()
    {
        var label = GetComponent<Text>();
        var catalogue = LevelsContainer.instance;
        var prefs = Prefs.instance;
        var gc = FindObjectOfType<GameController>();
        if (label == null || catalogue == null || prefs == null) return;
        string number;
        if (catalogue.endless) number = "ENDLESS";
        else
        {
            int n = Math.Min(prefs.nextLevelIndex.Value + 1, catalogue.allLevels.Count);
            number = "LEVEL " + n;
        }
        label.text = number;
        if (card == null) return;
        if (cardNumber != null) cardNumber.text = number;
        if (cardName != null) cardName.text = gc?.level?.name ?? "";
        card.gameObject.SetActive(true);
        card.alpha = 1f;
        age = 0f;
    }

    protected override void Update()
    {
        if (card == null || !card.gameObject.activeSelf) return;
        age += Time.unscaledDeltaTime;
        if (age >= CardTime + FadeTime) { card.gameObject.SetActive(false); return; }
        card.alpha = age <= CardTime ? 1f : 1f - (age - CardTime) / FadeTime;
        float s = age < 0.15f ? 0.92f + 0.08f * age / 0.15f : 1f;
        card.transform.localScale = new System.Numerics.Vector3(s, s, 1f);
    }

    /// <summary>A strip over the level names it now (a replay, a practice): the label under it goes.</summary>
    public void giveWay()
    {
        if (GetComponent<Text>() is Text label) label.enabled = false;
    }

    /// <summary>Whether the name card shows now.</summary>
    public bool cardShowing => card != null && card.gameObject.activeSelf;
}
