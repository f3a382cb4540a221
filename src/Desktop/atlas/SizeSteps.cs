namespace PrismSiege.Desktop;

/// <summary>
/// The sizes pictures are made at: a ladder from 4 pixels up, each step 2^(1/8) (about 9 %) above
/// the last. A picture is made at the first step at or above the size it is drawn at, so the
/// filter shrinks it by at most that much and it stays sharp without mipmaps; a size that changes
/// smoothly (a swelling label, a shrinking particle) makes a picture per step, not per frame.
/// </summary>
internal static class SizeSteps
{
    public const int Count = 80;
    const float Smallest = 4f;
    static readonly int[] pixels = Make();

    static int[] Make()
    {
        var p = new int[Count];
        for (int k = 0; k < Count; k++) p[k] = (int)MathF.Ceiling(Smallest * MathF.Pow(2f, k / 8f) - 1e-3f);
        return p;
    }

    /// <summary>The step for a picture drawn <paramref name="px"/> pixels big (its longer side, or a glyph's font size).</summary>
    public static int Of(float px)
    {
        if (!(px > Smallest)) return 0;
        int k = (int)MathF.Ceiling(8f * MathF.Log2(px / Smallest) - 1e-4f);
        k = Math.Clamp(k, 0, Count - 1);
        // The rounding of the ladder to whole pixels may leave a step a pixel short.
        while (k < Count - 1 && pixels[k] < px - 0.01f) k++;
        return k;
    }

    /// <summary>Whole pixels at a step.</summary>
    public static int Pixels(int step) => pixels[Math.Clamp(step, 0, Count - 1)];
}
