namespace PrismSiege.Desktop;

/// <summary>
/// The line breaks of one text: split on '\n' and wrapped at spaces to a width (a word longer than
/// a line is broken). The window draws by it and <see cref="TextMeasure"/> measures by it, so a
/// measured text is laid out exactly as it is drawn. Its arrays grow once and are reused.
/// </summary>
internal sealed class TextLines
{
    public const char PauseSymbol = '\u23F8';

    public int[] start = new int[16];
    public int[] end = new int[16];
    public float[] width = new float[16];
    public int count;

    /// <summary>Fills the lines for the text at <paramref name="k"/> object units per font pixel; returns their number (at least one).</summary>
    public int Break(ReadOnlySpan<char> text, FontFace face, float k, float maxWidth)
    {
        count = 0;
        int from = 0, lastSpace = -1;
        float w = 0f, widthAtSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                Add(from, i, w);
                from = i + 1;
                w = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = Advance(face, ch) * k;
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = w;
                w += adv;
                continue;
            }
            if (w + adv > maxWidth && i > from)
            {
                if (lastSpace >= from)
                {
                    // Move the last word down; the space it followed is dropped.
                    Add(from, lastSpace, widthAtSpace);
                    w -= widthAtSpace + Advance(face, ' ') * k;
                    if (w < 0f) w = 0f;
                    from = lastSpace + 1;
                    lastSpace = -1;
                }
                else
                {
                    Add(from, i, w);
                    from = i;
                    w = 0f;
                }
            }
            w += adv;
        }
        Add(from, text.Length, w);
        return count;
    }

    public static float Advance(FontFace face, char ch)
    {
        if (ch == '\r') return 0f;
        int g = face.Glyph(ch);
        if (g >= 0) return face.Advance(g);
        if (ch == PauseSymbol) return face.baseSize * 0.73f;
        return face.Advance(face.fallbackGlyph);
    }

    void Add(int from, int to, float w)
    {
        if (count == start.Length)
        {
            Array.Resize(ref start, count * 2);
            Array.Resize(ref end, count * 2);
            Array.Resize(ref width, count * 2);
        }
        start[count] = from;
        end[count] = to;
        width[count] = w;
        count++;
    }
}
