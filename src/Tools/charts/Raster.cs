/*
 * Draws charts into one byte array, three bytes per pixel, top row first. Shapes and text all end
 * in Set, which drops pixels outside the picture, so they may hang over an edge. Nothing is
 * blended: a later call covers an earlier one, so grids go before the data. ToPng encodes the
 * array as it stands.
 */
namespace PrismSiege.Tools.Charts;

/// <summary>An RGB pixel buffer with the few drawing operations a chart needs.</summary>
public sealed class Raster
{
    public readonly int width, height;
    public readonly byte[] pixels;

    public Raster(int width, int height, uint background)
    {
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 3];
        FillRect(0, 0, width, height, background);
    }

    /// <summary>Colours are 0xRRGGBB.</summary>
    public void Set(int x, int y, uint rgb)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        // At width 10, pixel (3, 2) starts at byte (2 * 10 + 3) * 3 = 69.
        int i = (y * width + x) * 3;
        pixels[i] = (byte)(rgb >> 16);
        pixels[i + 1] = (byte)(rgb >> 8);
        pixels[i + 2] = (byte)rgb;
    }

    /// <summary>
    /// Nothing is clipped here, unlike in Set, so the caller keeps x and y inside the picture.
    /// </summary>
    public uint Get(int x, int y)
    {
        int i = (y * width + x) * 3;
        return (uint)(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
    }

    public void FillRect(int x, int y, int w, int h, uint rgb)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(width, x + w); xx++)
                Set(xx, yy, rgb);
    }

    /// <summary>A straight line of the given thickness (a square pen walked along it).</summary>
    public void Line(int x0, int y0, int x1, int y1, uint rgb, int thickness = 1)
    {
        // Bresenham's algorithm: dy is kept negative so that one error term serves both axes. From
        // (0, 0) to (4, 2) the pen visits (0, 0), (1, 1), (2, 1), (3, 2), (4, 2).
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        int err = dx + dy;
        // An odd thickness centres on the line; 2 covers the pixel before it and the line's own.
        int half = thickness / 2;
        while (true)
        {
            FillRect(x0 - half, y0 - half, thickness, thickness, rgb);
            if (x0 == x1 && y0 == y1) break;
            // Taken before err changes, so both tests judge the same error and may both pass, a
            // diagonal step.
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>A dashed horizontal line, for grid lines.</summary>
    public void DashedHorizontal(int x0, int x1, int y, uint rgb, int dash = 4)
    {
        // Both ends are included; with dash 4, pixels 0 to 3 are drawn and 4 to 7 skipped. dash
        // must not be 0.
        for (int x = x0; x <= x1; x++)
            if ((x - x0) / dash % 2 == 0) Set(x, y, rgb);
    }

    public void Disc(int cx, int cy, int radius, uint rgb)
    {
        for (int y = -radius; y <= radius; y++)
            for (int x = -radius; x <= radius; x++)
                if (x * x + y * y <= radius * radius) Set(cx + x, cy + y, rgb);
    }

    public void Square(int cx, int cy, int half, uint rgb) => FillRect(cx - half, cy - half, 2 * half + 1, 2 * half + 1, rgb);

    /// <summary>Text in the pixel font, its top left corner at (x, y).</summary>
    public void Text(int x, int y, string text, uint rgb, int scale = 2)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int gx = x + i * PixelFont.advance * scale;
            for (int py = 0; py < PixelFont.glyphHeight; py++)
                for (int px = 0; px < PixelFont.glyphWidth; px++)
                    if (PixelFont.IsSet(text[i], px, py)) FillRect(gx + px * scale, y + py * scale, scale, scale, rgb);
        }
    }

    /// <summary>Text turned a quarter to the left (reading upwards), its bottom left corner at (x, y).</summary>
    public void TextUp(int x, int y, string text, uint rgb, int scale = 2)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // Later letters sit higher, so y falls. Glyph rows run rightwards and columns upwards;
            // px + 1 puts column 0 just above y.
            int gy = y - i * PixelFont.advance * scale;
            for (int py = 0; py < PixelFont.glyphHeight; py++)
                for (int px = 0; px < PixelFont.glyphWidth; px++)
                    if (PixelFont.IsSet(text[i], px, py)) FillRect(x + py * scale, gy - (px + 1) * scale, scale, scale, rgb);
        }
    }

    public byte[] ToPng() => PngWriter.Encode(width, height, pixels);
}
