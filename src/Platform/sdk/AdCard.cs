using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// The ads stand-in's card: it covers the whole window above everything, counts down in real time,
/// then lets itself be closed. A rewarded card pays at the end of its countdown and can be skipped
/// before that without pay.
/// </summary>
public sealed class AdCard : Component
{
    public const int SortingOrder = 5000;

    LocalAds service = null!;
    bool rewarded;
    double endsAt;
    bool done;
    Action? onReward, onClosed;
    Text countdown = null!;
    Button close = null!;
    Button? skip;
    Text closeCaption = null!;
    int shownSeconds = -1;

    public bool rewardPaid { get; private set; }
    public bool canClose => done || !rewarded && Time.unscaledTimeAsDouble >= endsAt;

    internal static AdCard Open(LocalAds service, bool rewarded, float seconds, Action? onReward, Action onClosed, Action onLeave)
    {
        var root = CardParts.Cover(rewarded ? "Rewarded video" : "Interstitial", SortingOrder, new Color(0.03f, 0.03f, 0.06f, 0.97f));
        var box = CardParts.Element("Card", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1100));
        CardParts.Panel(box, Color.Hex(0x23284A));

        Label(box.transform, "AD", 44, new Vector2(0.5f, 1f), new Vector2(0, -70), Color.Hex(0xFFC93C), true);
        Label(box.transform, rewarded ? "Watch to the end\nand the reward is yours." : "A word from our sponsors.", 52,
            new Vector2(0.5f, 0.5f), new Vector2(0, 200), Color.white, true);
        Label(box.transform, "This card stands in for a real advertisement.", 34,
            new Vector2(0.5f, 0.5f), new Vector2(0, 60), Color.Hex(0x9AA3C7), false);
        var count = Label(box.transform, "", 44, new Vector2(0.5f, 0f), new Vector2(0, 330), Color.white, false);

        var card = root.AddComponent<AdCard>();
        card.service = service;
        card.rewarded = rewarded;
        card.endsAt = Time.unscaledTimeAsDouble + Math.Max(0f, seconds);
        card.onReward = onReward;
        card.onClosed = onClosed;
        card.countdown = count;
        card.close = ButtonAt(box.transform, "Close", new Vector2(0, 170), new Vector2(440, 120), Color.Hex(0x7C5CFF), out card.closeCaption);
        card.close.onClick.AddListener(card.Close);
        if (rewarded)
        {
            card.skip = ButtonAt(box.transform, "Skip (no reward)", new Vector2(0, 50), new Vector2(440, 80), Color.Hex(0x3A4168), out _);
            card.skip.onClick.AddListener(card.Close);
        }
        // Following an advertisement leaves the application; here it only closes the card.
        var learn = ButtonAt(box.transform, "Learn more", new Vector2(0, 430), new Vector2(360, 70), Color.Hex(0x2C3260), out _);
        // The keys reach it, but the focus never lands on it by itself: a player pressing Enter to
        // get past the card is not asking to leave the game. Nor to give up a video's reward.
        learn.autoFocus = false;
        if (card.skip != null) card.skip.autoFocus = false;
        // Enter and Esc close the card once its countdown lets it close; before that Esc skips a
        // video (without its reward), as its skip button does.
        var scope = root.GetComponent<FocusScope>()!;
        scope.firstSelected = card.close;
        scope.onCancel = () =>
        {
            if (card.close.gameObject.activeSelf) card.close.Click();
            else card.skip?.Click();
        };
        learn.onClick.AddListener(() =>
        {
            onLeave();
            card.Close();
        });
        service.openCard = card;
        card.Refresh();
        return card;
    }

    static Text Label(Transform parent, string text, float size, Vector2 anchor, Vector2 pos, Color color, bool bold) =>
        CardParts.Label(parent, text, size, anchor, pos, new Vector2(820, size * 2.6f), color, bold);

    static Button ButtonAt(Transform parent, string caption, Vector2 pos, Vector2 size, Color color, out Text label) =>
        CardParts.Button(parent, caption, caption, new Vector2(0.5f, 0f), pos, size, color, Color.white, size.Y * 0.38f, size, out label);

    protected override void Update() => Refresh();

    void Refresh()
    {
        double left = endsAt - Time.unscaledTimeAsDouble;
        if (left <= 0 && !done)
        {
            done = true;
            if (rewarded)
            {
                rewardPaid = true;
                if (skip != null) skip.gameObject.SetActive(false);
                closeCaption.text = "Collect";
                onReward?.Invoke();
            }
        }
        close.gameObject.SetActive(done);
        int s = (int)Math.Ceiling(Math.Max(0, left));
        if (s == shownSeconds) return;
        shownSeconds = s;
        countdown.text = done ? (rewarded ? "Reward earned!" : "") : (rewarded ? "Reward in " : "Close in ") + s;
    }

    /// <summary>Closes the card (the close button, or skipping a video before its end).</summary>
    public void Close()
    {
        if (isBeingDestroyed) return;
        if (service.openCard == this) service.openCard = null;
        Destroy(gameObject);
        onClosed?.Invoke();
    }
}
