/*
 * Checks the balance chart from its bytes up: the PNG writer, the pixel font and the drawn plot.
 * The PNG is taken apart by hand, chunk by chunk, and its pixels are inflated again, so the writer
 * is not judged by a reader of its own. The plot is judged by counting pixels of a player's colour
 * in bands of rows, which ties those checks to the chart's present layout: moving a panel means
 * moving the bands.
 */
using System.IO.Compression;
using PrismSiege.Tools.Balance;
using PrismSiege.Tools.Charts;
using PrismSiege.Tools.Simulation;

namespace PrismSiege.Tests;

public class ChartTests
{
    /// <summary>
    /// A first byte of 128 or more makes the int negative, but the cast keeps the bits, so AE 42 60
    /// 82 reads as 0xAE426082.
    /// </summary>
    static uint BigEndian(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    [Fact]
    public void APngHoldsItsSizeItsPixelsAndSoundChecksums()
    {
        byte[] rgb = { 255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30, 40, 50, 60, 70, 80, 90 };
        var png = PngWriter.Encode(3, 2, rgb);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string type, byte[] data)>();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. The 13-byte header chunk at 8 puts the next one at 33. The checksum
        // covers type and data but not the length.
        for (int at = 8; at < png.Length;)
        {
            int length = (int)BigEndian(png, at);
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png[(at + 8)..(at + 8 + length)];
            Assert.Equal(PngWriter.Crc32(png.AsSpan(at + 4, 4 + length)), BigEndian(png, at + 8 + length));
            chunks.Add((type, data));
            at += 12 + length;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.type));
        var ihdr = chunks[0].data;
        // Width, height, 8 bits a channel, and colour type 2, which is RGB without alpha or
        // palette.
        Assert.Equal((3u, 2u, (byte)8, (byte)2), (BigEndian(ihdr, 0), BigEndian(ihdr, 4), ihdr[8], ihdr[9]));
        // The CRC every IEND chunk carries.
        Assert.Equal(0xAE426082u, BigEndian(png, png.Length - 4));

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // One filter byte stands before the 9 bytes of each row, 20 in all. Filter 0 leaves the
        // pixels as they are, and the second row's pixels start at 11 because byte 10 is its
        // filter.
        Assert.Equal(2 * (1 + 9), rows.Length);
        Assert.Equal(0, rows[0]);
        Assert.Equal(rgb[..9], rows[1..10]);
        Assert.Equal(rgb[9..], rows[11..20]);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 0)]
    public void APictureOfNoSizeIsRefused(int w, int h)
    {
        // The array has the matching length, 0, so the refusal can only be about the size.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(w, h, new byte[w * h * 3]));
    }

    [Fact]
    public void EveryLabelOfTheChartIsInTheFont()
    {
        foreach (var text in new[] { "PRISM SIEGE CAMPAIGN - 4 PLAYERS, MEAN OF 10 RUNS", "HEALTH LEFT",
                     "PRESSES PER SECOND (THE PERFECT PLAYER'S: WHAT THE LEVEL ASKS)", "MARK: LOST IN SOME RUN", "LEVEL",
                     "IDLE NOVICE HUMAN PERFECT", "0123456789" })
            Assert.All(text, c => Assert.True(PixelFont.Knows(c), "no glyph for '" + c + "'"));
        // Shows that the font can say no; if it knew everything, the loop above would prove
        // nothing.
        Assert.False(PixelFont.Knows('#'));
    }

    static LevelSummary Summary(int level, bool won, int health, int presses)
    {
        // A summary of a single run of 10 s, so 40 presses stand for four a second.
        var s = new LevelSummary(level, "L" + level);
        s.runs.Add(new LevelRunResult { level = level, won = won, healthLeft = health, presses = presses, seconds = 10f });
        return s;
    }

    /// <summary>Pixels of the colour in a band of rows, over the plotting width.</summary>
    static int Count(Raster r, uint colour, int y0, int y1)
    {
        // The row y1 is not counted, and only exact matches are, so a pixel blended with the
        // background is left out.
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 100; x < r.width - 40; x++)
                if (r.Get(x, y) == colour) n++;
        return n;
    }

    [Fact]
    public void EachPlayerHasItsLineInBothPanels_HighWhereItDidWell_AndItsLossesMarked()
    {
        // Two levels for each player, because a line needs two points to be drawn between.
        var players = new List<(string, List<LevelSummary>)>
        {
            (LevelSimulation.idle, new() { Summary(1, false, 0, 0), Summary(2, false, 0, 0) }),
            (LevelSimulation.perfect, new() { Summary(1, true, 100, 40), Summary(2, true, 100, 40) }),
        };
        var r = BalancePlot.Draw(players);
        uint idle = BalancePlot.ColourOf(LevelSimulation.idle), perfect = BalancePlot.ColourOf(LevelSimulation.perfect);
        Assert.NotEqual(idle, perfect);

        // Health: the perfect line along the top of its panel, the idle one along the floor.
        Assert.True(Count(r, perfect, 120, 200) > 100 && Count(r, perfect, 400, 515) == 0);
        Assert.True(Count(r, idle, 440, 525) > 100 && Count(r, idle, 120, 400) == 0);
        // Losses: marks only in the idle player's row.
        Assert.True(Count(r, idle, 526, 540) > 0);
        // The perfect player lost no run, so the rows below the idle player's marks hold none of
        // its colour.
        Assert.Equal(0, Count(r, perfect, 540, 560));
        // Presses: four a second high in the lower panel for the perfect player, none for the idle one.
        Assert.True(Count(r, perfect, 630, 700) > 100);
        // No presses still draw a line, along the floor of the lower panel.
        Assert.True(Count(r, idle, 850, 895) > 100);
    }
}
