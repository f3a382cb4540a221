namespace PrismSiege.Desktop;

/// <summary>
/// Which of a frame's back commands the backdrop's texture may stand for, and what part of it has
/// to be drawn again when that changes. Commands are known by their place in the drawing order;
/// each has a box on screen (four numbers a command: left, top, right, bottom; an empty box, one
/// drawing nothing, has its left past its right and overlaps nothing).
/// </summary>
internal static class BackdropSets
{
    public static bool Empty(ReadOnlySpan<float> boxes, int i) => !(boxes[i * 4] < boxes[i * 4 + 2] && boxes[i * 4 + 1] < boxes[i * 4 + 3]);

    public static bool Overlap(ReadOnlySpan<float> boxes, int a, int b) =>
        boxes[a * 4] < boxes[b * 4 + 2] && boxes[b * 4] < boxes[a * 4 + 2] &&
        boxes[a * 4 + 1] < boxes[b * 4 + 3] && boxes[b * 4 + 1] < boxes[a * 4 + 3];

    /// <summary>
    /// Picks, among the first <paramref name="commands"/>, the candidates that no command left out
    /// and drawn before them overlaps: those can all be drawn first, into the texture, and the
    /// picture stays the same. Returns how many were picked; the rest of <paramref name="pick"/> is cleared.
    /// </summary>
    public static int Pick(ReadOnlySpan<bool> candidate, int commands, ReadOnlySpan<float> boxes, Span<bool> pick)
    {
        int count = 0;
        for (int i = 0; i < commands; i++)
        {
            bool take = candidate[i];
            for (int j = 0; j < i && take; j++)
                if (!pick[j] && Overlap(boxes, i, j)) take = false;
            pick[i] = take;
            if (take) count++;
        }
        pick.Slice(commands).Clear();
        return count;
    }

    /// <summary>Every command of <paramref name="smaller"/> is in <paramref name="bigger"/>.</summary>
    public static bool Covers(ReadOnlySpan<bool> bigger, ReadOnlySpan<bool> smaller)
    {
        for (int i = 0; i < smaller.Length; i++)
            if (smaller[i] && !bigger[i]) return false;
        return true;
    }

    /// <summary>
    /// The part of the texture that changes when it goes from standing for <paramref name="before"/>
    /// to <paramref name="after"/>: the boxes of the commands that leave it, as they were drawn into it
    /// (<paramref name="beforeBoxes"/>), and of those that come in, as they are now (<paramref name="afterBoxes"/>).
    /// False when nothing there changes (no command came or went, or those that did drew nothing).
    /// </summary>
    public static bool Changed(ReadOnlySpan<bool> before, ReadOnlySpan<bool> after, ReadOnlySpan<float> beforeBoxes, ReadOnlySpan<float> afterBoxes,
        out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.PositiveInfinity;
        x1 = y1 = float.NegativeInfinity;
        for (int i = 0; i < before.Length; i++)
        {
            if (before[i] == after[i]) continue;
            var b = before[i] ? beforeBoxes : afterBoxes;
            if (Empty(b, i)) continue;
            x0 = MathF.Min(x0, b[i * 4]);
            y0 = MathF.Min(y0, b[i * 4 + 1]);
            x1 = MathF.Max(x1, b[i * 4 + 2]);
            y1 = MathF.Max(y1, b[i * 4 + 3]);
        }
        return x0 < x1 && y0 < y1;
    }

    /// <summary>
    /// A box on screen as whole pixels of a texture placed at (<paramref name="ox"/>, <paramref name="oy"/>),
    /// <paramref name="w"/> by <paramref name="h"/>: every pixel the box reaches into (so every one a
    /// quad inside it can cover), cut to the texture. False when none is left.
    /// </summary>
    public static bool Pixels(float x0, float y0, float x1, float y1, int ox, int oy, int w, int h,
        out int px0, out int py0, out int px1, out int py1)
    {
        px0 = (int)Math.Clamp(MathF.Floor(x0) - ox, 0f, w);
        py0 = (int)Math.Clamp(MathF.Floor(y0) - oy, 0f, h);
        px1 = (int)Math.Clamp(MathF.Ceiling(x1) - ox, 0f, w);
        py1 = (int)Math.Clamp(MathF.Ceiling(y1) - oy, 0f, h);
        return px0 < px1 && py0 < py1;
    }
}
