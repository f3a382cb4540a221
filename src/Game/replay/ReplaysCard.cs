/*
 * Lists the replay files of a data folder and shows them as pages of fixed rows. Open closes an
 * earlier card, has Build make the canvas and an empty row pool, fills entries through Read and
 * Describe, and then calls refresh. After that, entries and page are the state and refresh copies
 * them onto the controls, so a change to either needs a refresh to be seen. Pressing WATCH checks
 * the file again, closes the card and hands the path to a hook. The open reference is cleared both
 * by Close and by OnDestroy.
 */
using System.Globalization;
using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Game.Replay;

/// <summary>
/// The menu's replays: the player's last runs and the best run of each level, kept in the data
/// folder, each with WATCH. The list is read from the folder when the card opens; the card goes
/// with the menu.
/// </summary>
public sealed class ReplaysCard : Component
{
    /// <summary>
    /// Also the number of row controls Build makes. The layout is tied to it: the seventh row sits
    /// at y -970 in a box 1380 high, and an eighth at -1100 would run into the paging buttons,
    /// which are 225 above the bottom edge.
    /// </summary>
    public const int RowsPerPage = 7;

    /// <summary>One kept run: where it is, what it says of itself, and why it cannot be watched (null when it can).</summary>
    public sealed record Entry(string path, string title, string detail, string? fault);

    static readonly RunLocal<ReplaysCard?> openOfRun = new();

    /// <summary>The card open in the running run, or null.</summary>
    public static ReplaysCard? open
    {
        get => openOfRun.value;
        private set => openOfRun.value = value;
    }

    public readonly List<Entry> entries = new();
    public int page { get; private set; }
    Text pageText = null!, emptyText = null!;
    /// <summary>
    /// The index here is the row's place on the page, not in entries; refresh and watch add page *
    /// RowsPerPage to get from one to the other.
    /// </summary>
    readonly List<(Text title, Text detail, Button watch)> rows = new();
    Button previous = null!, next = null!;

    /// <summary>The runs kept in the folder: the latest first, then the levels' best in level order.</summary>
    public static List<Entry> Read(string? dataDir)
    {
        // Stays empty, with no error raised, when there is no data folder, the replay folder is
        // not a directory, or listing it fails with an IO or access error.
        var list = new List<Entry>();
        if (dataDir == null) return list;
        string folder = Path.Combine(dataDir, Replays.FolderName);
        string[] files;
        // The game's own folder only: a link at its name is not followed, for reading as for writing.
        try { files = SafeFiles.KindOf(folder, followLinks: false) == SafeFiles.Kind.Directory ? Directory.GetFiles(folder, "*.replay") : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        // Descending name order gives the latest first only while the text after "last-" sorts in
        // time order; file times are not consulted.
        var last = files.Where(f => Path.GetFileName(f).StartsWith("last-", StringComparison.Ordinal)).OrderByDescending(f => f, StringComparer.Ordinal);
        // Sorted by the parsed number because plain text order would put level 10 before level 2.
        // Files with neither prefix are left out of the list.
        var best = files.Where(f => Path.GetFileName(f).StartsWith("best-", StringComparison.Ordinal)).OrderBy(LevelOf).ThenBy(f => f, StringComparer.Ordinal);
        foreach (var f in last.Concat(best)) list.Add(Describe(f));
        return list;
    }

    static int LevelOf(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        // 11 is the length of "best-level-", so "best-level-12" gives 12. NumberStyles.None
        // refuses signs and spaces, and a number too big for an int fails to parse; such names get
        // int.MaxValue and sort after the numbered levels.
        return name.StartsWith("best-level-", StringComparison.Ordinal) && int.TryParse(name.AsSpan(11), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : int.MaxValue;
    }

    static Entry Describe(string path)
    {
        // Taken from the file name, before the read, so that a file that fails to read can still
        // be titled BEST or LAST.
        bool isBest = Path.GetFileName(path).StartsWith("best-", StringComparison.Ordinal);
        try
        {
            var f = ReplayFile.Read(path, Replays.gameVersion);
            // Levels are stored from zero: level 0 is shown as "Level 1".
            string where = f.endless ? "Endless" : "Level " + (f.level + 1).ToString(CultureInfo.InvariantCulture);
            string title = (isBest ? "BEST  " : "LAST  ") + where + (f.practice ? "  practice" : "") + (f.assisted ? "  assisted" : "");
            string detail = (f.result.won ? "won" : "lost") + ", score " + f.result.score.ToString("N0", CultureInfo.InvariantCulture)
                + ", combo " + f.result.maxCombo.ToString(CultureInfo.InvariantCulture) + ", " + f.recordedUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            return new Entry(path, title, detail, null);
        }
        catch (ReplayException e)
        {
            // An unreadable replay still gets a row; the non-null fault is what hides its WATCH
            // button and makes watch refuse it.
            return new Entry(path, (isBest ? "BEST" : "LAST") + "  cannot be watched", e.otherVersion ? "recorded by another version of the game" : "the file is damaged", e.Message);
        }
    }

    /// <summary>Opens the card over the menu, the list read from the run's data folder.</summary>
    public static ReplaysCard Open()
    {
        if (IsAlive(open)) open!.Close();
        var card = Build();
        card.entries.AddRange(Read(Boot.GameBoot.current?.dataDir));
        card.refresh();
        open = card;
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        return card;
    }

    public void Close()
    {
        // The check keeps a card that has already been replaced from clearing the reference to its
        // successor.
        if (open == this) open = null;
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // Covers a card destroyed without Close, as when it goes with the menu, so open does not
        // keep pointing at it.
        if (open == this) open = null;
    }

    public void turn(int by)
    {
        // Rounds up: 14 entries make 2 pages and 15 make 3. An empty list would give 0, and
        // Math.Clamp throws when its upper bound is below its lower one, hence the minimum of 1.
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page + by, 0, pages - 1);
        refresh();
    }

    /// <summary>What the rows show now, as "title | detail" (tests read them).</summary>
    public IEnumerable<string> shown => rows.Where(r => r.title.gameObject.activeSelf).Select(r => r.title.text + " | " + r.detail.text);

    void refresh()
    {
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        for (int i = 0; i < rows.Count; i++)
        {
            int at = page * RowsPerPage + i;
            var (title, detail, watch) = rows[i];
            bool show = at < entries.Count;
            title.gameObject.SetActive(show);
            detail.gameObject.SetActive(show);
            // The && matters: entries[at] is read only when show is true, otherwise a short last
            // page would index past the end.
            watch.gameObject.SetActive(show && entries[at].fault == null);
            // A hidden row keeps its old texts, which is why shown filters on the active flag.
            if (!show) continue;
            title.text = entries[at].title;
            detail.text = entries[at].detail;
        }
        emptyText.gameObject.SetActive(entries.Count == 0);
        pageText.text = entries.Count <= RowsPerPage ? "" : (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);
        previous.gameObject.SetActive(pages > 1);
        next.gameObject.SetActive(pages > 1);
        previous.interactable = page > 0;
        next.interactable = page < pages - 1;
    }

    /// <summary>Plays the row's run back; the way back from it is the menu.</summary>
    public void watch(int row)
    {
        // On the second page (page 1), row 2 is entry 1 * 7 + 2 = 9.
        int at = page * RowsPerPage + row;
        if (at >= entries.Count || entries[at].fault != null) return;
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        try
        {
            // Read once more: the file may have changed since the card opened.
            ReplayFile.Read(entries[at].path, Replays.gameVersion);
            // Reached only if the read above did not throw, so a file that has gone bad leaves the
            // card open. The entries list outlives the destroyed card object, so the path can
            // still be read on the next line.
            Close();
            Play.RunHooks.watchFile?.Invoke(entries[at].path);
        }
        catch (ReplayException e)
        {
            Log.Warning(e.Message);
            // Entry is immutable, so a changed copy takes its place; refresh then sees the fault
            // and removes the row's WATCH button.
            entries[at] = entries[at] with { fault = e.Message, detail = "the file is damaged" };
            refresh();
        }
    }

    static ReplaysCard Build()
    {
        var canvas = Ui.Canvas("Replays Canvas", DrawLayer.MenuDialogs);
        var layer = Ui.Fill("Replays layer", canvas.transform);
        Ui.Image(layer, null, new Color(0.02f, 0.03f, 0.08f, 0.85f), raycast: true);
        var box = Ui.Panel("Box", layer, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 1380), Color.Hex(0x1C2246)).rectTransform;
        var card = canvas.gameObject.AddComponent<ReplaysCard>();
        var top = new Vector2(0.5f, 1f);
        Ui.Label("Title", box, "REPLAYS", 70, top, new Vector2(0, -80), new Vector2(800, 100), Ui.Ink, bold: true);
        card.emptyText = Ui.Label("Nothing yet", box, "No runs kept yet: every level you play is kept here.", 34, top, new Vector2(0, -300), new Vector2(880, 60), Ui.Muted);
        for (int i = 0; i < RowsPerPage; i++)
        {
            float y = -190 - i * 130;
            var title = Ui.Label("Replay " + (i + 1), box, "", 36, top, new Vector2(-110, y), new Vector2(660, 50), Ui.Ink, TextAlign.Left, bold: true);
            var detail = Ui.Label("Replay detail " + (i + 1), box, "", 27, top, new Vector2(-110, y - 46), new Vector2(660, 40), Ui.Muted, TextAlign.Left);
            var watch = Ui.Button("Watch " + (i + 1), box, top, new Vector2(340, y - 22), new Vector2(200, 96), Color.Hex(0x2A3260), "WATCH", 32);
            // A copy for each pass: the lambda would otherwise capture the shared loop variable,
            // and every button would call watch with its final value, 7.
            int row = i;
            watch.onClick.AddListener(() => card.watch(row));
            card.rows.Add((title, detail, watch));
        }
        card.previous = Ui.Button("Previous replays", box, new Vector2(0.5f, 0f), new Vector2(-330, 225), new Vector2(140, 100), Color.Hex(0x2A3260), "<", 52);
        card.next = Ui.Button("Next replays", box, new Vector2(0.5f, 0f), new Vector2(330, 225), new Vector2(140, 100), Color.Hex(0x2A3260), ">", 52);
        card.pageText = Ui.Label("Replays page", box, "", 36, new Vector2(0.5f, 0f), new Vector2(0, 225), new Vector2(300, 60), Ui.Muted);
        card.previous.onClick.AddListener(() => card.turn(-1));
        card.next.onClick.AddListener(() => card.turn(1));
        var back = Ui.Button("Close", box, new Vector2(0.5f, 0f), new Vector2(0, 95), new Vector2(560, 100), Color.Hex(0x2A3260), "Back", 42);
        back.onClick.AddListener(card.Close);
        // The last argument is the action for Esc, so the key closes the card just as Back does.
        Ui.Scope(layer.gameObject, back, card.Close);
        Ui.SafeArea(layer);
        return card;
    }
}
