using PrismSiege.Platform.Storage;
using System.Globalization;
using PrismSiege.Tools.Charts;

namespace PrismSiege.Tools.Balance;

/// <summary>
/// The balance chart: health left (left axis) and the peak press rate (right axis) against the
/// level number, with the levels that were lost in some run marked along the bottom.
/// </summary>
public static class BalancePlot
{
    const int W = 1200, H = 700, left = 100, right = 100, top = 80, bottom = 90;
    const uint background = 0x141828, area = 0x1B2034, grid = 0x343B58, ink = 0xDDE3F5, dim = 0x8F98B8;
    public const uint healthColour = 0x4CC97A, rateColour = 0xF6A13A, lossColour = 0xE4572E;

    public static void Write(string path, string bot, IReadOnlyList<LevelSummary> levels)
    {
        var png = Draw(bot, levels).ToPng();
        SafeFiles.ReplaceWhole(path, png);
    }

    public static Raster Draw(string bot, IReadOnlyList<LevelSummary> levels)
    {
        var r = new Raster(W, H, background);
        int x0 = left, x1 = W - right, y0 = top, y1 = H - bottom;
        r.FillRect(x0, y0, x1 - x0, y1 - y0, area);

        int runs = levels.Count > 0 ? levels.Max(l => l.runs.Count) : 0;
        string title = "PRISM SIEGE CAMPAIGN - " + bot.ToUpperInvariant() + " BOT"
            + (runs > 1 ? ", MEAN OF " + runs + " RUNS" : "");
        r.Text((W - PixelFont.Width(title, 3)) / 2, 24, title, ink, 3);

        int first = levels.Count > 0 ? levels[0].level : 1, last = levels.Count > 0 ? levels[^1].level : 1;
        double maxHealth = Math.Max(100, Math.Ceiling(levels.Count > 0 ? levels.Max(l => l.meanHealth) / 20.0 : 5) * 20);
        double maxRate = Math.Max(5, Math.Ceiling(levels.Count > 0 ? levels.Max(l => l.peakPressRate) : 5));

        int X(int level) => last == first ? (x0 + x1) / 2 : x0 + 20 + (int)Math.Round((level - first) * (double)(x1 - x0 - 40) / (last - first));
        int YHealth(double h) => y1 - (int)Math.Round(h / maxHealth * (y1 - y0));
        int YRate(double p) => y1 - (int)Math.Round(p / maxRate * (y1 - y0));

        // Grid and the left axis: health.
        for (int h = 0; h <= (int)maxHealth; h += 20)
        {
            int y = YHealth(h);
            if (h > 0) r.DashedHorizontal(x0, x1, y, grid);
            string t = h.ToString(CultureInfo.InvariantCulture);
            r.Text(x0 - 10 - PixelFont.Width(t, 2), y - 7, t, healthColour, 2);
        }
        // The right axis: presses per second.
        int step = maxRate > 10 ? 2 : 1;
        for (int p = 0; p <= (int)maxRate; p += step)
        {
            int y = YRate(p);
            r.Line(x1, y, x1 + 6, y, rateColour);
            r.Text(x1 + 12, y - 7, p.ToString(CultureInfo.InvariantCulture), rateColour, 2);
        }
        // The level axis.
        for (int n = first; n <= last; n++)
        {
            int x = X(n);
            bool labelled = n == first || n % 5 == 0 || n == last;
            r.Line(x, y1, x, y1 + (labelled ? 8 : 4), dim);
            if (!labelled) continue;
            string t = n.ToString(CultureInfo.InvariantCulture);
            r.Text(x - PixelFont.Width(t, 2) / 2, y1 + 14, t, ink, 2);
        }
        r.Line(x0, y0, x0, y1, dim, 2);
        r.Line(x1, y0, x1, y1, dim, 2);
        r.Line(x0, y1, x1, y1, dim, 2);
        r.Text((x0 + x1 - PixelFont.Width("LEVEL", 2)) / 2, y1 + 44, "LEVEL", ink, 2);
        r.TextUp(24, (y0 + y1 + PixelFont.Width("HEALTH LEFT", 2)) / 2, "HEALTH LEFT", healthColour, 2);
        const string rateLabel = "PEAK PRESSES PER SECOND";
        r.TextUp(W - 40, (y0 + y1 + PixelFont.Width(rateLabel, 2)) / 2, rateLabel, rateColour, 2);

        // Levels lost in some run: a mark on the floor of the chart.
        foreach (var l in levels)
            if (l.wins < l.runs.Count) r.Square(X(l.level), y1 - 8, 4, lossColour);

        // The two series, lines first, then the points on top.
        for (int i = 1; i < levels.Count; i++)
        {
            r.Line(X(levels[i - 1].level), YRate(levels[i - 1].peakPressRate), X(levels[i].level), YRate(levels[i].peakPressRate), rateColour, 2);
            r.Line(X(levels[i - 1].level), YHealth(levels[i - 1].meanHealth), X(levels[i].level), YHealth(levels[i].meanHealth), healthColour, 3);
        }
        foreach (var l in levels)
        {
            r.Square(X(l.level), YRate(l.peakPressRate), 3, rateColour);
            r.Disc(X(l.level), YHealth(l.meanHealth), 5, healthColour);
        }

        // Legend, under the title.
        int lx = x0 + 10, ly = 56;
        r.Disc(lx + 6, ly + 7, 5, healthColour);
        r.Text(lx + 18, ly, "HEALTH LEFT", ink, 2);
        lx += 18 + PixelFont.Width("HEALTH LEFT", 2) + 30;
        r.Square(lx + 6, ly + 7, 3, rateColour);
        r.Text(lx + 18, ly, "PEAK PRESSES/S", ink, 2);
        lx += 18 + PixelFont.Width("PEAK PRESSES/S", 2) + 30;
        r.Square(lx + 6, ly + 7, 4, lossColour);
        r.Text(lx + 18, ly, "LOST IN SOME RUN", ink, 2);
        return r;
    }
}
