using System.Numerics;
using PrismSiege.Desktop;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tests;

/// <summary>
/// The bench's picture limit keeps the quads that change the picture, cut to what shows of them,
/// and counts the pixels it keeps as those the kept quads cover.
/// </summary>
public class PictureLimitTests
{
    static readonly Color White = Color.white;

    /// <summary>An upright quad from (x0, y0) to (x1, y1) on screen over the whole texture.</summary>
    static void Box(QuadCapture c, uint texture, float x0, float y0, float x1, float y1, Color color) =>
        c.Add(texture, new Vector2(x0, y0), new Vector2(0, 0), new Vector2(x0, y1), new Vector2(0, 1),
            new Vector2(x1, y1), new Vector2(1, 1), new Vector2(x1, y0), new Vector2(1, 0), color);

    /// <summary>Texture 2: 8 x 8, opaque white in its left half, clear in its right half.</summary>
    static PictureLimit.Texels? Textures(uint id)
    {
        if (id != 2) return null;
        var t = new PictureLimit.Texels { width = 8, height = 8, rgba = new byte[8 * 8 * 4] };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 4; x++)
                for (int k = 0; k < 4; k++) t.rgba[(y * 8 + x) * 4 + k] = 255;
        return t;
    }

    /// <summary>The cases: name, quads, quads kept, pixels kept (within 3 %).</summary>
    static IEnumerable<object[]> All()
    {
        yield return new object[] { "hidden under a later opaque quad", (Action<QuadCapture>)(c =>
        {
            Box(c, 0, 20, 20, 60, 60, White);
            Box(c, 0, 10, 10, 70, 70, new Color(0.8f, 0f, 0f));
        }), 1, 3600f };
        yield return new object[] { "partly beside a later opaque quad", (Action<QuadCapture>)(c =>
        {
            Box(c, 0, 20, 20, 60, 60, White);
            Box(c, 0, 10, 10, 50, 70, new Color(0.8f, 0f, 0f));
        }), 2, 1600f + 2400f };
        // 10 pixels a texel: the left half shows, and filtering spreads it half a texel further.
        yield return new object[] { "the right half of its picture is clear", (Action<QuadCapture>)(c => Box(c, 2, 0, 0, 80, 40, White)), 1, 45f * 40f };
        yield return new object[] { "drawn the background's own colour", (Action<QuadCapture>)(c => Box(c, 0, 0, 0, 50, 50, Color.black)), 0, 0f };
        yield return new object[] { "turned by 45 degrees", (Action<QuadCapture>)(c =>
        {
            // A 40 x 40 square turned by 45 degrees: kept whole, its box would be twice its pixels.
            var o = new Vector2(100, 100);
            float r = 40f / MathF.Sqrt(2f);
            c.Add(0, o + new Vector2(0, -r), new Vector2(0, 0), o + new Vector2(-r, 0), new Vector2(0, 1),
                o + new Vector2(0, r), new Vector2(1, 1), o + new Vector2(r, 0), new Vector2(1, 0), White);
        }), 1, 1600f };
    }

    public static IEnumerable<object[]> Cases() => All().Select(c => new object[] { (string)c[0] });

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeepsWhatChangesThePictureAndCountsThePixelsItKeeps(string name)
    {
        var c = All().First(x => (string)x[0] == name);
        var quads = (Action<QuadCapture>)c[1];
        int kept = (int)c[2];
        float keptPixels = (float)c[3];
        var all = new QuadCapture();
        quads(all);
        var limit = PictureLimit.Over(all, new Rect(0, 0, 200, 200), Color.black, Textures, out var stats);
        Assert.True(kept == stats.kept, name + ": kept " + stats.kept);
        Assert.Equal(kept, limit.Count);
        Assert.True(MathF.Abs(stats.keptPixels - keptPixels) <= 0.03f * keptPixels + 1f, name + ": kept pixels " + stats.keptPixels + ", not " + keptPixels);
        Assert.True(stats.keptPixels <= stats.pixels, name + ": keeps more pixels than all the quads shade");
    }
}
