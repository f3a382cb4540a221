/*
 * Builds and shows one leaderboard as a full-window page and keeps track of which page is up. Open
 * reads the entries from the game service once, sizes the page to them, lays out the rows, an
 * optional note and a Close button, then stores the new card in the shared open slot. The rows are
 * not refreshed afterwards, so a later score needs a new Open. Close and OnDestroy both empty that
 * slot, but only while it still holds the card being closed.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Sdk;

/// <summary>The game-services stand-in's leaderboard page: the best entries and the player's own, over everything.</summary>
public sealed class LeaderboardCard : Component
{
    /// <summary>
    /// Lower than the ad card's 5000, so an ad shown while the page is up covers it.
    /// </summary>
    public const int SortingOrder = 4500;
    const int Rows = 10;

    static readonly RunLocal<LeaderboardCard?> openOfRun = new();

    /// <summary>The page that is up in this run, if any.</summary>
    public static LeaderboardCard? open
    {
        get => openOfRun.value;
        private set => openOfRun.value = value;
    }

    internal static LeaderboardCard Open(LocalGameServices service, string boardId)
    {
        // The old page goes before the new one is stored, so two never stack.
        if (IsAlive(open)) open!.Close();
        var root = CardParts.Cover("Leaderboard", SortingOrder, new Color(0.02f, 0.03f, 0.07f, 0.96f));
        var entries = service.Entries(boardId);
        // Zero-based, or -1 when the player has no entry; the tests below rely on both.
        int mineAt = entries.FindIndex(e => e.mine);
        // The page is as tall as its rows: a board of one entry is not a tall empty card.
        int rows = Math.Max(1, Math.Min(entries.Count, Rows));
        // Three entries give 200 + 300 + 300 = 800; a player in 15th place gives 200 + 1000 + 120
        // + 300 = 1620.
        float height = 200 + rows * 100 + (mineAt >= Rows ? 120 : 0) + 300;
        var box = CardParts.Element("Page", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, height));
        CardParts.Panel(box, Color.Hex(0x1C2244));
        Label(box.transform, service.TitleOf(boardId), 64, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(860, 90), Color.white, true, TextAlign.Center);

        float y = -200;
        for (int i = 0; i < entries.Count && i < Rows; i++) { Row(box.transform, i + 1, entries[i], y); y -= 100; }
        // A player below the tenth row gets an extra one with the true rank: index 14 shows as 15,
        // at -1200 - 20 = -1220.
        if (mineAt >= Rows) Row(box.transform, mineAt + 1, entries[mineAt], y - 20);
        string? note = mineAt < 0 ? (service.HasRivals(boardId) ? "Post a score to join this board." : "No score yet: finish a level to post one.")
            : service.HasRivals(boardId) ? null : "Scores on this computer only.";
        // An empty board says so where its first row would be; under rows, the note sits above the button.
        if (note != null)
            Label(box.transform, note, 36, entries.Count == 0 ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f), entries.Count == 0 ? new Vector2(0, -200) : new Vector2(0, 230),
                new Vector2(860, 50), Color.Hex(0x9AA3C7), false, TextAlign.Center);

        var close = CardParts.Button(box.transform, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(420, 110),
            Color.Hex(0x7C5CFF), Color.white, 44, new Vector2(420, 110), out _);

        var card = root.AddComponent<LeaderboardCard>();
        close.onClick.AddListener(card.Close);
        open = card;
        return card;
    }

    /// <summary>
    /// y is measured from the page's top edge and grows more negative downwards.
    /// </summary>
    static void Row(Transform parent, int rank, (string name, int score, bool mine) e, float y)
    {
        var row = CardParts.Element("Row " + rank, parent, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(860, 86));
        CardParts.Panel(row, e.mine ? Color.Hex(0x7C5CFF, 0.55f) : Color.Hex(0x2A3160, 0.8f));
        var ink = e.mine ? Color.white : Color.Hex(0xDDE2FF);
        Label(row.transform, rank.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(90, 80), ink, true, TextAlign.Center);
        Label(row.transform, e.name, 40, new Vector2(0f, 0.5f), new Vector2(360, 0), new Vector2(480, 80), ink, e.mine, TextAlign.Left);
        Label(row.transform, e.score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), 40, new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(260, 80), ink, true, TextAlign.Right);
    }

    static Text Label(Transform parent, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box, Color color, bool bold, TextAlign align) =>
        CardParts.Label(parent, text, size, anchor, pos, box, color, bold, align);

    protected override void OnDestroy()
    {
        // If teardown runs after a successor took the slot, the comparison keeps the successor
        // registered.
        if (open == this) open = null;
    }

    public void Close()
    {
        if (open == this) open = null;
        Destroy(gameObject);
    }
}
