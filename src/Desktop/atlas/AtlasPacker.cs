namespace PrismSiege.Desktop;

/// <summary>
/// Places rectangles in a square page along a skyline: the page's filled part seen from below is
/// kept as runs of columns filled down to the same row, and a rectangle goes where its bottom edge
/// ends highest, leftmost on a tie. Sprites and glyphs come in many heights (a shelf for each
/// height wastes most of a page's width on a short shelf); along the skyline a small glyph fills a
/// gap beside a tall sprite, so the same pictures take about half the rows shelves do. Placing is
/// a scan of the runs, a few dozen, and only happens when a picture is first made.
/// </summary>
internal sealed class AtlasPacker
{
    struct Run
    {
        /// <summary>The first column, how many, and the first row below what is filled there.</summary>
        public int x, width, y;
    }

    // Room for the runs a page ever holds, so placing during play allocates nothing.
    readonly List<Run> skyline = new(512);
    int bottom;

    public readonly int size;
    int openColumns, openRows;

    /// <summary>
    /// A square page of <paramref name="size"/>, of which only the top left <paramref name="columns"/>
    /// x <paramref name="rows"/> are used (all of it when 0) until <see cref="Open"/> gives more.
    /// </summary>
    public AtlasPacker(int size, int columns = 0, int rows = 0)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        this.size = size;
        openColumns = columns > 0 ? Math.Min(columns, size) : size;
        openRows = rows > 0 ? Math.Min(rows, size) : size;
        skyline.Add(new Run { x = 0, width = openColumns, y = 0 });
    }

    /// <summary>Rows taken so far, from the top (the lowest edge of anything placed).</summary>
    public int usedHeight => bottom;

    /// <summary>The part of the page in use: rectangles go within this many columns and rows.</summary>
    public int columns => openColumns;
    public int rows => openRows;

    /// <summary>Lets rectangles go further right and lower, to at most the page and never less than before; those placed keep their places.</summary>
    public void Open(int columns, int rows)
    {
        int before = openColumns;
        openColumns = Math.Clamp(columns, openColumns, size);
        openRows = Math.Clamp(rows, openRows, size);
        if (openColumns > before) Add(skyline.Count, new Run { x = before, width = openColumns - before, y = 0 });
    }

    /// <summary>Finds room for w x h; false when the page has none left.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > openColumns || h > openRows) return false;
        int best = -1, bestBottom = int.MaxValue;
        for (int i = 0; i < skyline.Count; i++)
        {
            int left = skyline[i].x;
            if (left + w > openColumns) break;
            // It rests on the lowest-reaching run under its width.
            int top = 0;
            for (int j = i; j < skyline.Count && skyline[j].x < left + w; j++) top = Math.Max(top, skyline[j].y);
            if (top + h > openRows || top + h >= bestBottom) continue;
            best = i;
            bestBottom = top + h;
            x = left;
            y = top;
        }
        if (best < 0) return false;
        // The runs under it give way to one run at its bottom edge; one reaching past its right edge keeps its rest.
        int right = x + w;
        while (best < skyline.Count && skyline[best].x + skyline[best].width <= right) skyline.RemoveAt(best);
        if (best < skyline.Count && skyline[best].x < right)
        {
            var cut = skyline[best];
            cut.width -= right - cut.x;
            cut.x = right;
            skyline[best] = cut;
        }
        Add(best, new Run { x = x, width = w, y = y + h });
        bottom = Math.Max(bottom, y + h);
        return true;
    }

    /// <summary>Puts a run in at <paramref name="at"/>, joined with a neighbour filled to the same row.</summary>
    void Add(int at, Run run)
    {
        if (at > 0 && skyline[at - 1].y == run.y && skyline[at - 1].x + skyline[at - 1].width == run.x)
        {
            var before = skyline[at - 1];
            before.width += run.width;
            skyline[at - 1] = before;
            at--;
            run = before;
        }
        else skyline.Insert(at, run);
        if (at + 1 < skyline.Count && skyline[at + 1].y == run.y && skyline[at + 1].x == run.x + run.width)
        {
            run.width += skyline[at + 1].width;
            skyline[at] = run;
            skyline.RemoveAt(at + 1);
        }
    }
}
