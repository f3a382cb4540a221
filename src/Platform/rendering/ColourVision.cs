/*
 * Turns sRGB colours into numbers for how different they look. Seen undoes the sRGB gamma, applies
 * the matrix of the chosen vision in linear light and converts the result to CIELAB. Closest does
 * this for each pair of colours under each vision and keeps the smallest Ciede2000 result.
 * Contrast takes a separate path, through luminance alone, with no vision simulated.
 */
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>The kinds of colour vision a palette is checked against.</summary>
public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// How far apart colours look to different eyes: a colour-blindness simulation (Machado, Oliveira and
/// Fernandes 2009, full severity, on linear sRGB) and the CIEDE2000 colour difference in CIELAB (D65).
/// A difference near 1 is barely seen; lane colours want well over 10 under every kind of vision.
/// </summary>
public static class ColourVision
{
    public static readonly Vision[] all = { Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia };

    /// <summary>
    /// Each row yields one output channel from linear red, green and blue. Rows sum to 1 within
    /// rounding, here and in the other two tables, so greys stay grey.
    /// </summary>
    static readonly double[][] protan =
    {
        new[] { 0.152286, 1.052583, -0.204868 }, new[] { 0.114503, 0.786281, 0.099216 }, new[] { -0.003882, -0.048116, 1.051998 },
    };
    static readonly double[][] deutan =
    {
        new[] { 0.367322, 0.860646, -0.227968 }, new[] { 0.280085, 0.672501, 0.047413 }, new[] { -0.011820, 0.042940, 0.968881 },
    };
    static readonly double[][] tritan =
    {
        new[] { 1.255528, -0.076749, -0.178779 }, new[] { -0.078411, 0.930809, 0.147602 }, new[] { 0.004733, 0.691367, 0.303900 },
    };

    /// <summary>The colour as CIELAB (L, a, b) as seen with the given vision.</summary>
    public static (double L, double a, double b) Seen(Color c, Vision vision)
    {
        double r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        var m = vision switch { Vision.Protanopia => protan, Vision.Deuteranopia => deutan, Vision.Tritanopia => tritan, _ => null };
        if (m != null)
        {
            // The results go into new variables because all three rows need the unchanged r, g and
            // b.
            double r2 = m[0][0] * r + m[0][1] * g + m[0][2] * b;
            double g2 = m[1][0] * r + m[1][1] * g + m[1][2] * b;
            double b2 = m[2][0] * r + m[2][1] * g + m[2][2] * b;
            // Negative and above-one weights can leave the 0..1 range: pure red under Tritanopia
            // gives red 1.2555 and green -0.0784, held to 1 and 0.
            r = Math.Clamp(r2, 0, 1); g = Math.Clamp(g2, 0, 1); b = Math.Clamp(b2, 0, 1);
        }
        return Lab(r, g, b);
    }

    /// <summary>The smallest difference between any two of the colours under any kind of vision, and where it is.</summary>
    public static (double distance, Vision vision, int first, int second) Closest(IReadOnlyList<Color> colours)
    {
        // With fewer than two colours this start value is returned as it is, so callers must
        // expect indices of -1.
        var best = (distance: double.MaxValue, vision: Vision.Normal, first: -1, second: -1);
        foreach (var v in all)
            for (int i = 0; i < colours.Count; i++)
                for (int j = i + 1; j < colours.Count; j++)
                {
                    double d = Ciede2000(Seen(colours[i], v), Seen(colours[j], v));
                    // Strictly less, so on a tie the earlier vision and pair are kept.
                    if (d < best.distance) best = (d, v, i, j);
                }
        return best;
    }

    /// <summary>WCAG contrast ratio of two colours (1 to 21).</summary>
    public static double Contrast(Color x, Color y)
    {
        double lx = Luminance(x), ly = Luminance(y);
        // The 0.05 keeps black from dividing by zero; white on black gives 1.05 / 0.05 = 21, in
        // either argument order.
        return (Math.Max(lx, ly) + 0.05) / (Math.Min(lx, ly) + 0.05);
    }

    public static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    static (double L, double a, double b) Lab(double r, double g, double b)
    {
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        // Dividing by the D65 white point brings white to about 1 on each axis, hence L near 100
        // with a and b near 0.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));

        // The cube root is too steep near zero, so a straight line takes over there. At t = 0 it
        // gives 4/29, and 116 * 4/29 - 16 makes black's L 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : t * 841.0 / 108 + 4.0 / 29;
    }

    /// <summary>The CIEDE2000 difference of two CIELAB colours.</summary>
    public static double Ciede2000((double L, double a, double b) x, (double L, double a, double b) y)
    {
        const double rad = Math.PI / 180;
        double c1 = Math.Sqrt(x.a * x.a + x.b * x.b), c2 = Math.Sqrt(y.a * y.a + y.b * y.b);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        // Close to 0.5 for near-greys and close to 0 for vivid colours, so only weak colours have
        // their a axis stretched.
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.a, a2 = (1 + g) * y.a;
        double c1p = Math.Sqrt(a1 * a1 + x.b * x.b), c2p = Math.Sqrt(a2 * a2 + y.b * y.b);
        // Hue in degrees from 0 up to 360: Atan2's -90 becomes 270. A grey has no hue and takes 0.
        double h1 = c1p == 0 ? 0 : (Math.Atan2(x.b, a1) / rad + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Math.Atan2(y.b, a2) / rad + 360) % 360;

        double dL = y.L - x.L, dC = c2p - c1p, dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2 - h1;
            // Takes the short way round the circle: from 350 to 10 is -340, which becomes 20.
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(dh * rad / 2);

        double lMean = (x.L + y.L) / 2, cMean = (c1p + c2p) / 2, hMean = h1 + h2;
        if (c1p * c2p != 0)
        {
            // The mean must also lie on the short arc: 350 and 10 average to 0, not 180. If either
            // colour is grey, the plain sum stands, which is the other colour's hue.
            if (Math.Abs(h1 - h2) <= 180) hMean = (h1 + h2) / 2;
            else hMean = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos((hMean - 30) * rad) + 0.24 * Math.Cos(2 * hMean * rad)
                   + 0.32 * Math.Cos((3 * hMean + 6) * rad) - 0.20 * Math.Cos((4 * hMean - 63) * rad);
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cMeanP7 = Math.Pow(cMean, 7);
        double rC = 2 * Math.Sqrt(cMeanP7 / (cMeanP7 + Math.Pow(25, 7)));
        double l50 = (lMean - 50) * (lMean - 50);
        double sL = 1 + 0.015 * l50 / Math.Sqrt(20 + l50), sC = 1 + 0.045 * cMean, sH = 1 + 0.015 * cMean * t;
        // Couples chroma and hue differences, strongest at a mean hue of 275 and fading quickly
        // away from it.
        double rT = -Math.Sin(2 * dTheta * rad) * rC;
        double tl = dL / sL, tc = dC / sC, th = dH / sH;
        return Math.Sqrt(tl * tl + tc * tc + th * th + rT * tc * th);
    }
}
