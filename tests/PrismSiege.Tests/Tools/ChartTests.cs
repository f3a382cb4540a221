using System.IO.Compression;
using PrismSiege.Tools.Balance;
using PrismSiege.Tools.Charts;
using PrismSiege.Tools.Simulation;

namespace PrismSiege.Tests;

public class ChartTests
{
    static uint BigEndian(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    [Fact]
    public void APngHoldsItsSizeItsPixelsAndSoundChecksums()
    {
        byte[] rgb = { 255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30, 40, 50, 60, 70, 80, 90 };
        var png = PngWriter.Encode(3, 2, rgb);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string type, byte[] data)>();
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
        Assert.Equal((3u, 2u, (byte)8, (byte)2), (BigEndian(ihdr, 0), BigEndian(ihdr, 4), ihdr[8], ihdr[9]));
        // The CRC every IEND chunk carries.
        Assert.Equal(0xAE426082u, BigEndian(png, png.Length - 4));

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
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
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(w, h, new byte[w * h * 3]));
    }

    [Fact]
    public void EveryLabelOfTheChartIsInTheFont()
    {
        foreach (var text in new[] { "PRISM SIEGE CAMPAIGN - HUMAN BOT, MEAN OF 10 RUNS", "HEALTH LEFT", "PEAK PRESSES PER SECOND",
                     "PEAK PRESSES/S", "LOST IN SOME RUN", "LEVEL", "0123456789" })
            Assert.All(text, c => Assert.True(PixelFont.Knows(c), "no glyph for '" + c + "'"));
        Assert.False(PixelFont.Knows('#'));
    }

    static LevelSummary Summary(int level, bool won, int health, float peak)
    {
        var s = new LevelSummary(level, "L" + level);
        s.runs.Add(new LevelRunResult { level = level, won = won, healthLeft = health, peakPressesPerSecond = peak });
        return s;
    }

    static int Count(Raster r, uint colour, int x0, int x1)
    {
        int n = 0;
        for (int y = 0; y < r.height; y++)
            for (int x = x0; x < x1; x++)
                if (r.Get(x, y) == colour) n++;
        return n;
    }

    [Fact]
    public void TheChartPlacesHealthHighForAnEasyLevelAndMarksALostOne()
    {
        var r = BalancePlot.Draw("human", new[] { Summary(1, true, 100, 1f), Summary(2, false, 0, 4f) });

        // The health point of level 1 sits at the top of the chart, that of level 2 on its floor.
        int topHalf = 0, bottomHalf = 0;
        for (int y = 80; y < r.height - 90; y++)
            for (int x = 100; x < r.width - 100; x++)
                if (r.Get(x, y) == BalancePlot.healthColour) { if (y < r.height / 2) topHalf++; else bottomHalf++; }
        Assert.True(topHalf > 20 && bottomHalf > 20);
        Assert.True(Count(r, BalancePlot.lossColour, r.width / 2, r.width - 100) > 0);
        Assert.True(Count(r, BalancePlot.rateColour, 100, r.width - 100) > 0);
    }
}
