using PrismSiege.Platform.Storage;
using System.Globalization;
using PrismSiege.Tools.Charts;
using PrismSiege.Tools.Simulation;

namespace PrismSiege.Tools.Balance;

/// <summary>
/// The balance chart, one line per player against the level number: health left above, and below it
/// the presses per second each player made (the perfect player's line is what the level asks for).
/// Levels a player lost in some run are marked in that player's colour under the health panel.
/// </summary>
public static class BalancePlot
{
    const int W = 1200, H = 980, left = 100, right = 40;
    const int healthTop = 130, healthBottom = 520, marksTop = 532, rateTop = 640, rateBottom = 890;
    const uint background = 0x141828, area = 0x1B2034, grid = 0x343B58, ink = 0xDDE3F5, dim = 0x8F98B8;

    /// <summary>Each player's colour, from the one who never presses to the one who never misses.</summary>
    public static uint ColourOf(string bot) => bot switch
    {
        LevelSimulation.idle => 0xA0A8C8,
        LevelSimulation.novice => 0x5AA9E6,
        LevelSimulation.human => 0x4CC97A,
        LevelSimulation.perfect => 0xF6A13A,
        _ => ink,
    };

    public static void Write(string path, IReadOnlyList<(string bot, List<LevelSummary> levels)> players)
    {
        var png = Draw(players).ToPng();
        SafeFiles.ReplaceWhole(path, png);
    }

    /// <summary>The mean over the runs of the presses the player made per second of the level.</summary>
    public static double PressRate(LevelSummary s) => s.runs.Average(r => r.seconds > 0f ? r.presses / (double)r.seconds : 0.0);

    public static Raster Draw(IReadOnlyList<(string bot, List<LevelSummary> levels)> players)
    {
        var r = new Raster(W, H, background);
        int x0 = left, x1 = W - right;
        r.FillRect(x0, healthTop, x1 - x0, healthBottom - healthTop, area);
        r.FillRect(x0, rateTop, x1 - x0, rateBottom - rateTop, area);

        var all = players.SelectMany(p => p.levels).ToList();
        int runs = all.Count > 0 ? all.Max(l => l.runs.Count) : 0;
        string who = players.Count == 1 ? players[0].bot.ToUpperInvariant() + " BOT" : players.Count + " PLAYERS";
        string title = "PRISM SIEGE CAMPAIGN - " + who + (runs > 1 ? ", MEAN OF " + runs + " RUNS" : "");
        r.Text((W - PixelFont.Width(title, 3)) / 2, 24, title, ink, 3);

        int first = all.Count > 0 ? all.Min(l => l.level) : 1, last = all.Count > 0 ? all.Max(l => l.level) : 1;
        double maxRate = Math.Max(4, Math.Ceiling(all.Count > 0 ? all.Max(PressRate) : 4));

        int X(int level) => last == first ? (x0 + x1) / 2 : x0 + 20 + (int)Math.Round((level - first) * (double)(x1 - x0 - 40) / (last - first));
        int YHealth(double h) => healthBottom - (int)Math.Round(Math.Clamp(h, 0, 100) / 100.0 * (healthBottom - healthTop));
        int YRate(double p) => rateBottom - (int)Math.Round(p / maxRate * (rateBottom - rateTop));

        for (int h = 0; h <= 100; h += 20)
        {
            int y = YHealth(h);
            if (h > 0) r.DashedHorizontal(x0, x1, y, grid);
            string t = h.ToString(CultureInfo.InvariantCulture);
            r.Text(x0 - 10 - PixelFont.Width(t, 2), y - 7, t, ink, 2);
        }
        int step = maxRate > 8 ? 2 : 1;
        for (int p = 0; p <= (int)maxRate; p += step)
        {
            int y = YRate(p);
            if (p > 0) r.DashedHorizontal(x0, x1, y, grid);
            string t = p.ToString(CultureInfo.InvariantCulture);
            r.Text(x0 - 10 - PixelFont.Width(t, 2), y - 7, t, ink, 2);
        }
        foreach (int y1 in new[] { healthBottom, rateBottom })
        {
            for (int n = first; n <= last; n++)
            {
                int x = X(n);
                bool labelled = n == first || n % 5 == 0 || n == last;
                r.Line(x, y1, x, y1 + (labelled ? 8 : 4), dim);
                if (!labelled || y1 == healthBottom) continue;
                string t = n.ToString(CultureInfo.InvariantCulture);
                r.Text(x - PixelFont.Width(t, 2) / 2, y1 + 14, t, ink, 2);
            }
        }
        r.Line(x0, healthTop, x0, healthBottom, dim, 2);
        r.Line(x0, healthBottom, x1, healthBottom, dim, 2);
        r.Line(x0, rateTop, x0, rateBottom, dim, 2);
        r.Line(x0, rateBottom, x1, rateBottom, dim, 2);
        r.Text(x0, healthTop - 22, "HEALTH LEFT", ink, 2);
        r.Text(x0, rateTop - 22, "PRESSES PER SECOND (THE PERFECT PLAYER'S: WHAT THE LEVEL ASKS)", ink, 2);
        r.Text((x0 + x1 - PixelFont.Width("LEVEL", 2)) / 2, rateBottom + 44, "LEVEL", ink, 2);

        for (int p = 0; p < players.Count; p++)
        {
            var (bot, levels) = players[p];
            uint c = ColourOf(bot);
            // Levels lost in some run: one row of marks per player, under the health panel.
            int markY = marksTop + p * 14;
            foreach (var l in levels)
                if (l.wins < l.runs.Count) r.Square(X(l.level), markY, 4, c);
            for (int i = 1; i < levels.Count; i++)
            {
                r.Line(X(levels[i - 1].level), YHealth(levels[i - 1].meanHealth), X(levels[i].level), YHealth(levels[i].meanHealth), c, 3);
                r.Line(X(levels[i - 1].level), YRate(PressRate(levels[i - 1])), X(levels[i].level), YRate(PressRate(levels[i])), c, 2);
            }
            foreach (var l in levels)
            {
                r.Disc(X(l.level), YHealth(l.meanHealth), 4, c);
                r.Square(X(l.level), YRate(PressRate(l)), 2, c);
            }
        }

        // Legend, under the title.
        int lx = x0, ly = 66;
        foreach (var (bot, _) in players)
        {
            string name = bot.ToUpperInvariant();
            r.Disc(lx + 6, ly + 7, 5, ColourOf(bot));
            r.Text(lx + 18, ly, name, ink, 2);
            lx += 18 + PixelFont.Width(name, 2) + 36;
        }
        r.Square(lx + 6, ly + 7, 4, dim);
        r.Text(lx + 18, ly, "MARK: LOST IN SOME RUN", ink, 2);
        return r;
    }
}
