using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// A short message over the top of the window that takes no input and goes by itself after a few
/// seconds of real time (a paused level does not keep it up). One at a time: a new one replaces it.
/// </summary>
public sealed class NoticeCard : Component
{
    public const int SortingOrder = 4600;
    public const float Seconds = 6f;

    static readonly RunLocal<NoticeCard?> shownOfRun = new();

    static NoticeCard? shown
    {
        get => shownOfRun.value;
        set => shownOfRun.value = value;
    }

    /// <summary>The notice on screen, if any.</summary>
    public static NoticeCard? current => shown != null && !shown.isBeingDestroyed ? shown : null;

    public string title { get; private set; } = "";
    public string message { get; private set; } = "";
    float left = Seconds;

    public static NoticeCard Show(string title, string message)
    {
        current?.Close();
        var root = new GameObject("Notice", null, rect: true);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var box = CardParts.Element("Card", root.transform, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(980, 260));
        CardParts.Panel(box, new Color(0.10f, 0.12f, 0.24f, 0.96f)).raycastTarget = false;
        CardParts.Label(box.transform, title, 42, new Vector2(0.5f, 1f), new Vector2(0, -55), new Vector2(920, 60), Color.white, true, name: "Title")
            .raycastTarget = false;
        CardParts.Label(box.transform, message, 32, new Vector2(0.5f, 1f), new Vector2(0, -165), new Vector2(920, 130), Color.Hex(0xC9D1F2), false,
            name: "Message").raycastTarget = false;
        var card = root.AddComponent<NoticeCard>();
        card.title = title;
        card.message = message;
        shown = card;
        return card;
    }

    protected override void Update()
    {
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) Close();
    }

    public void Close()
    {
        if (isBeingDestroyed) return;
        if (shown == this) shown = null;
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (shown == this) shown = null;
    }
}
