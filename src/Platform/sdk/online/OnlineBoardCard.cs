/*
 * Shows one leaderboard at a time in a full-window card and lets the player switch boards or watch
 * a run. Open builds the fixed parts, and Load then asks the server on a worker thread and posts
 * the answer to MainThreadQueue, so that the interface is changed on the main thread. Show
 * rebuilds the rows from the JSON answer through Row, or writes the reason into the status line
 * when there is none. Each Load takes a new number from asked, which lets a late answer to an
 * earlier request be recognised and dropped.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Sdk.Online;

/// <summary>
/// The score server's boards in the window: the best entries, the player's own rank with the
/// entries round it, a board per level, and WATCH on any run of a board. When the server cannot be
/// reached it says so, and shows no names at all.
/// </summary>
public sealed class OnlineBoardCard : Component
{
    public const int SortingOrder = 4500;
    const int TopRows = 8, Around = 2;

    public static OnlineBoardCard? open
    {
        get => openOfRun.value;
        private set => openOfRun.value = value;
    }

    static readonly RunLocal<OnlineBoardCard?> openOfRun = new();

    OnlineGameServices service = null!;
    Transform box = null!;
    Text title = null!, status = null!;
    GameObject? rows;
    /// <summary>"score", "combo", "endless" or "level-N".</summary>
    public string board { get; private set; } = "score";
    /// <summary>
    /// Kept while another board is shown, so the LEVEL tab returns to the level last looked at.
    /// </summary>
    int level = 1;
    /// <summary>
    /// The number of the latest request; an answer carrying a lower one is out of date.
    /// </summary>
    int asked;
    public bool loading { get; private set; }
    /// <summary>The lines shown, as text: rank, name, value (tests read them).</summary>
    public readonly List<string> lines = new();
    public string statusText => status.text;
    readonly List<(Button button, string run)> watchButtons = new();

    internal static OnlineBoardCard Open(OnlineGameServices service, string leaderboardId)
    {
        // Only one card is open at a time, so the earlier one is closed before its successor is
        // built.
        if (IsAlive(open)) open!.Close();
        var root = CardParts.Cover("Leaderboard", SortingOrder, new Color(0.02f, 0.03f, 0.07f, 0.96f));
        var page = CardParts.Element("Page", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 1640));
        CardParts.Panel(page, Color.Hex(0x1C2244));
        var card = root.AddComponent<OnlineBoardCard>();
        card.service = service;
        card.box = page.transform;
        card.title = CardParts.Label(page.transform, "", 56, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 80), Color.white, true);
        float x = -360;
        foreach (var (name, caption) in new[] { ("Total", "TOTAL"), ("Combo", "COMBO"), ("Previous level", "<"), ("Level", "LEVEL"), ("Next level", ">"), ("Endless", "ENDLESS") })
        {
            // Each w is a slot that includes a gap of 10, and x is its left edge: the first slot
            // runs from -360 to -170, with a button 180 wide centred at -265. The one-character
            // captions get narrow slots.
            float w = caption.Length == 1 ? 70 : 190;
            var b = CardParts.Button(page.transform, name, caption, new Vector2(0.5f, 1f), new Vector2(x + w / 2, -160), new Vector2(w - 10, 80),
                Color.Hex(0x3A4170), Color.white, 32, new Vector2(w - 10, 80), out _);
            x += w;
            string tab = name;
            b.onClick.AddListener(() => card.Tab(tab));
        }
        card.status = CardParts.Label(page.transform, "", 30, new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(920, 110), Color.Hex(0x9AA3C7), false);
        var close = CardParts.Button(page.transform, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(420, 110),
            Color.Hex(0x7C5CFF), Color.white, 44, new Vector2(420, 110), out _);
        close.onClick.AddListener(card.Close);
        root.GetComponent<FocusScope>()!.firstSelected = close;
        open = card;
        // An identifier without "combo" in it, in any letter case, opens the total score.
        card.board = leaderboardId.Contains("combo", StringComparison.OrdinalIgnoreCase) ? "combo" : "score";
        // Comes last because Load uses the service, the labels and the board set above.
        card.Load();
        return card;
    }

    public void Tab(string tab)
    {
        switch (tab)
        {
            case "Total": board = "score"; break;
            case "Combo": board = "combo"; break;
            case "Endless": board = "endless"; break;
            case "Level": board = "level-" + level; break;
            case "Previous level": level = Math.Max(1, level - 1); board = "level-" + level; break;
            // Stops at the last level, and the inner Math.Max keeps the level at 1 even when
            // levelCount is 0. At either end the same board is simply loaded again.
            case "Next level": level = Math.Min(Math.Max(1, service.levelCount), level + 1); board = "level-" + level; break;
        }
        Load();
    }

    /// <summary>
    /// The last case cuts off the six characters of "level-", so "level-12" gives "Level 12: best
    /// run". A new kind of board needs its own case here, or its name is cut in the same way.
    /// </summary>
    string Title() => board switch
    {
        "score" => "Total score",
        "combo" => "Best combo",
        "endless" => "Endless: best run",
        _ => "Level " + board[6..] + ": best run",
    };

    void Load()
    {
        int ticket = ++asked;
        loading = true;
        title.text = Title();
        status.text = "Asking the score server…";
        Clear();
        // Copied before the task starts, so a tab pressed meanwhile cannot change which board this
        // request asks for.
        string which = board;
        var account = service.account;
        Task.Run(async () =>
        {
            var answer = await service.api.BoardAsync(which, service.IsSignedIn() ? account : null, TopRows, Around).ConfigureAwait(false);
            MainThreadQueue.Post(() =>
            {
                // The card may have been closed, or another tab pressed, while the server was
                // answering. If request 3 is answered after request 4 was made, it is dropped here
                // and loading stays true until the answer to 4 arrives.
                if (!IsAlive(this) || ticket != asked) return;
                loading = false;
                Show(answer);
            });
        });
    }

    void Clear()
    {
        // Destroying the holder takes the row labels and buttons with it, so the two lists that
        // describe them are emptied in the same step.
        if (rows != null) Destroy(rows);
        rows = null;
        lines.Clear();
        watchButtons.Clear();
    }

    void Show(ApiAnswer answer)
    {
        Clear();
        if (!answer.ok)
        {
            // A refusal means the server was reached, so it clears the connection problem; only a
            // failed connection is stored as one.
            service.lastProblem = answer.reached ? null : answer.error;
            status.text = answer.reached
                ? "The score server refused: " + answer.error
                : "The score server at " + service.server + " cannot be reached (" + answer.error + "). Your runs wait to be sent.";
            return;
        }
        rows = CardParts.Element("Rows", box, new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(940, 1100));
        // Counts downwards from the top of the holder: each row is 78 high and takes a step of 86,
        // which leaves a gap of 8. After eight rows y is -688, the "Around you" label sits at -723
        // and the rows below it start from -758.
        float y = 0;
        var top = answer.json.GetProperty("top");
        if (top.GetArrayLength() == 0)
            CardParts.Label(rows.transform, "No verified run on this board yet.", 36, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(900, 60), Color.Hex(0x9AA3C7), false);
        // Null when nobody is signed in, and then no row is highlighted.
        string? mine = service.IsSignedIn() ? service.account?.id : null;
        foreach (var e in top.EnumerateArray()) { Row(e, y, mine); y -= 86; }
        var around = answer.json.GetProperty("around");
        if (around.GetArrayLength() > 0)
        {
            y -= 10;
            CardParts.Label(rows.transform, "Around you", 32, new Vector2(0.5f, 1f), new Vector2(0, y - 25), new Vector2(900, 50), Color.Hex(0x9AA3C7), true);
            y -= 60;
            foreach (var e in around.EnumerateArray()) { Row(e, y, mine); y -= 86; }
        }
        // Without an outbox nothing counts as waiting and no refusal is shown.
        int waiting = service.outbox?.Pending().Length ?? 0;
        string? refusal = service.outbox?.lastRefusal;
        status.text = (service.IsSignedIn() ? "Signed in as " + service.account?.name + ". " : "Not signed in. ")
            + "Only runs the server played again are ranked" + (waiting > 0 ? "; " + waiting + " of yours wait to be sent." : ".")
            + (refusal != null ? " A run was refused: " + refusal + "." : "");
    }

    /// <summary>
    /// Adds one entry as a row and as a text in lines. Rank, name, value and assisted must be
    /// present in the entry, since GetProperty throws on a missing one; the queue would log that
    /// and the remaining rows would not be drawn.
    /// </summary>
    void Row(JsonElement e, float y, string? mine)
    {
        long rank = e.GetProperty("rank").GetInt64();
        string name = e.GetProperty("name").GetString() ?? "";
        long value = e.GetProperty("value").GetInt64();
        bool assisted = e.GetProperty("assisted").GetBoolean();
        // The run is optional: an entry where it is missing or null still gets its row, but no
        // WATCH button.
        string? run = e.TryGetProperty("run", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
        bool isMine = mine != null && e.GetProperty("player").GetString() == mine;
        var row = CardParts.Element("Row " + rank, rows!.transform, new Vector2(0.5f, 1f), new Vector2(0, y - 40), new Vector2(920, 78));
        CardParts.Panel(row, isMine ? Color.Hex(0x7C5CFF, 0.55f) : Color.Hex(0x2A3160, 0.8f));
        var ink = isMine ? Color.white : Color.Hex(0xDDE2FF);
        string rankText = rank.ToString("N0", CultureInfo.InvariantCulture);
        string valueText = value.ToString("N0", CultureInfo.InvariantCulture);
        CardParts.Label(row.transform, rankText, 32, new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(130, 70), ink, true);
        CardParts.Label(row.transform, name + (assisted ? "  (assisted)" : ""), 32, new Vector2(0f, 0.5f), new Vector2(390, 0), new Vector2(480, 70), ink, isMine, TextAlign.Left);
        CardParts.Label(row.transform, valueText, 32, new Vector2(1f, 0.5f), new Vector2(-260, 0), new Vector2(200, 70), ink, true, TextAlign.Right);
        // Gives, for example, "1 Ann 12,500 assisted", with the same grouped digits as the labels.
        lines.Add(rankText + " " + name + " " + valueText + (assisted ? " assisted" : ""));
        if (run != null)
        {
            var watch = CardParts.Button(row.transform, "Watch " + rank, "WATCH", new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(140, 62),
                Color.Hex(0x3A4170), Color.white, 26, new Vector2(140, 62), out _);
            string id = run;
            watch.onClick.AddListener(() => Watch(id));
            watchButtons.Add((watch, id));
        }
    }

    /// <summary>The runs that have a WATCH button, top first.</summary>
    public IReadOnlyList<(Button button, string run)> watchable => watchButtons;

    /// <summary>Downloads the run's verified replay and plays it.</summary>
    public void Watch(string runId)
    {
        status.text = "Fetching the run…";
        Task.Run(async () =>
        {
            var answer = await service.api.ReplayAsync(runId).ConfigureAwait(false);
            // The IsAlive checks below guard only the card's own text and closing; a run that
            // arrives after the card was closed is still handed to the player.
            MainThreadQueue.Post(() =>
            {
                if (!answer.ok || answer.bytes == null)
                {
                    if (IsAlive(this)) status.text = "The run cannot be fetched: " + answer.error;
                    return;
                }
                // The watch callback returns null when playback has started, or else the reason it
                // could not. As a missing callback also gives null here, the second part tells the
                // two apart.
                string? why = service.watch?.Invoke(answer.bytes) ?? (service.watch == null ? "this game cannot play runs back" : null);
                if (why != null)
                {
                    if (IsAlive(this)) status.text = why;
                    return;
                }
                if (IsAlive(this)) Close();
            });
        });
    }

    protected override void OnDestroy()
    {
        // Covers a card destroyed without Close. The comparison matters when a newer card is
        // already in open, which must not be cleared by the old one going away.
        if (open == this) open = null;
    }

    public void Close()
    {
        // Cleared at once, so open no longer gives this card even if OnDestroy has yet to run.
        if (open == this) open = null;
        Destroy(gameObject);
    }
}
