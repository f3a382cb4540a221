using System.Numerics;
using System.Text;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// Shown where a link could not be opened (no opener, or none that knows the address): the address
/// itself, a button that copies it to the clipboard, and one that closes the card. One at a time.
/// </summary>
public sealed class LinkCard : Component
{
    public const int SortingOrder = 4500;
    public const string Title = "This link could not be opened";
    public const string CopyCaption = "Copy address";
    public const string CopiedCaption = "Copied";

    static readonly RunLocal<LinkCard?> openOfRun = new();

    static LinkCard? open
    {
        get => openOfRun.value;
        set => openOfRun.value = value;
    }

    public string address { get; private set; } = "";
    Text copyCaption = null!;

    /// <summary>The card that is up, if any.</summary>
    public static LinkCard? current => open != null && !open.isBeingDestroyed ? open : null;

    /// <summary>Offers the address on a card; a card already up gives way to it.</summary>
    public static void Offer(string address)
    {
        current?.Close();
        var root = CardParts.Cover("Link card", SortingOrder, new Color(0.02f, 0.03f, 0.08f, 0.7f));
        var box = CardParts.Element("Card", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 640));
        CardParts.Panel(box, Color.Hex(0x23284A));
        CardParts.Label(box.transform, Title, 46, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(820, 80), Color.white, true, name: "Title");
        CardParts.Label(box.transform, Lines(address), 34, new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(820, 180),
            Color.Hex(0x9AD7FF), false, name: "Address");
        var card = root.AddComponent<LinkCard>();
        card.address = address;
        var copy = CardParts.Button(box.transform, "Copy", CopyCaption, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(520, 110),
            Color.Hex(0x7C5CFF), Color.white, 42, new Vector2(500, 110), out card.copyCaption);
        copy.onClick.AddListener(card.Copy);
        var close = CardParts.Button(box.transform, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(360, 90),
            Color.Hex(0x3A4168), Color.white, 36, new Vector2(340, 90), out _);
        close.onClick.AddListener(card.Close);
        open = card;
    }

    /// <summary>An address has no spaces to wrap at: it is cut into lines that fit the card.</summary>
    static string Lines(string address)
    {
        const int perLine = 42, maxLines = 4;
        if (address.Length <= perLine) return address;
        var b = new StringBuilder();
        for (int i = 0; i < address.Length && i / perLine < maxLines; i += perLine)
        {
            if (b.Length > 0) b.Append('\n');
            b.Append(address, i, Math.Min(perLine, address.Length - i));
        }
        if (address.Length > perLine * maxLines) b.Append('…');
        return b.ToString();
    }

    public void Copy()
    {
        Application.clipboard.SetText(address);
        copyCaption.text = CopiedCaption;
        Log.Info("Address copied to the clipboard: " + address);
    }

    public void Close()
    {
        if (isBeingDestroyed) return;
        if (open == this) open = null;
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (open == this) open = null;
    }
}
