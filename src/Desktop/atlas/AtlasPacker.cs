namespace PrismSiege.Desktop;

/// <summary>
/// Places rectangles in a square page on shelves: a rectangle goes on the first shelf tall enough
/// and not much taller, else on a new shelf below the last. Sprites and glyphs come in few heights,
/// so shelves waste little, and placing is a short scan with no search.
/// </summary>
internal sealed class AtlasPacker
{
    struct Shelf
    {
        public int y, height, used;
    }

    // Room for the shelves a page ever holds, so opening one during play allocates nothing.
    readonly List<Shelf> shelves = new(256);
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
    }

    /// <summary>Rows taken so far, from the top.</summary>
    public int usedHeight => bottom;

    /// <summary>The part of the page in use: shelves are this wide and go this far down.</summary>
    public int columns => openColumns;
    public int rows => openRows;

    /// <summary>Lets shelves widen and go lower, to at most the page and never less than before; the shelves there keep their places.</summary>
    public void Open(int columns, int rows)
    {
        openColumns = Math.Clamp(columns, openColumns, size);
        openRows = Math.Clamp(rows, openRows, size);
    }

    /// <summary>Finds room for w x h; false when the page has none left.</summary>
    public bool TryPlace(int w, int h, out int x, out int y) => TryPlace(w, h, out x, out y, out _);

    /// <summary>
    /// As <see cref="TryPlace(int, int, out int, out int)"/>; <paramref name="newShelf"/> gives the
    /// height of the shelf opened for it at <paramref name="y"/> (0 when it went on a shelf already
    /// there), whose rows the caller clears: a filter reaching past a picture's gutter must find nothing.
    /// </summary>
    public bool TryPlace(int w, int h, out int x, out int y, out int newShelf)
    {
        x = y = 0;
        newShelf = 0;
        if (w <= 0 || h <= 0 || w > openColumns || h > openRows) return false;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // A shelf up to a quarter taller (and two rows) than the rectangle takes it.
            if (s.height < h || s.height > h + h / 4 + 2 || openColumns - s.used < w) continue;
            x = s.used;
            y = s.y;
            s.used += w;
            shelves[i] = s;
            return true;
        }
        if (openRows - bottom < h) return false;
        shelves.Add(new Shelf { y = bottom, height = h, used = w });
        x = 0;
        y = bottom;
        newShelf = h;
        bottom += h;
        return true;
    }
}
