/*
 * Decodes screenshots held as byte arrays into a width, a height and one int per pixel, packed as
 * 0xRRGGBB, row by row from the top. The two readers share that result shape, so pictures from
 * either source can be compared directly. They differ on bad input: the window dump reader returns
 * null for a short, truncated or unsupported dump, while the PNG reader fails the test through an
 * assertion or an exception.
 */
using System.IO.Compression;
using System.Text;

namespace PrismSiege.Tests;

/// <summary>Just enough of the X window dump format for a true-colour window.</summary>
internal static class Xwd
{
    public static (int width, int height, int[] rgb)? Read(byte[] f)
    {
        if (f.Length < 100) return null;
        uint H(int i) => (uint)(f[i * 4] << 24 | f[i * 4 + 1] << 16 | f[i * 4 + 2] << 8 | f[i * 4 + 3]);
        int headerSize = (int)H(0), format = (int)H(2), width = (int)H(4), height = (int)H(5), byteOrder = (int)H(7);
        int bitsPerPixel = (int)H(11), bytesPerLine = (int)H(12), ncolors = (int)H(19);
        uint rMask = H(14), gMask = H(15), bMask = H(16);
        if (format != 2 || bitsPerPixel != 32 && bitsPerPixel != 24) return null;
        int start = headerSize + ncolors * 12;
        // The cast makes the sum 64-bit, so a large line size times height cannot wrap round and
        // pass the check.
        if (start + (long)bytesPerLine * height > f.Length) return null;
        int bytes = bitsPerPixel / 8;
        var rgb = new int[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Rows are stepped by bytesPerLine, not width * bytes, because a dump may pad the
                // end of each row.
                int at = start + y * bytesPerLine + x * bytes;
                uint v = 0;
                for (int k = 0; k < bytes; k++)
                    v |= (uint)f[at + k] << (byteOrder == 0 ? 8 * k : 8 * (bytes - 1 - k));
                rgb[y * width + x] = (int)(Channel(v, rMask) << 16 | Channel(v, gMask) << 8 | Channel(v, bMask));
            }
        return (width, height, rgb);
    }

    /// <summary>
    /// Moves the masked bits down to bit 0: v 0x123456 with mask 0xFF00 gives 0x3400, shifted by 8
    /// to 0x34.
    /// </summary>
    static uint Channel(uint v, uint mask)
    {
        if (mask == 0) return 0;
        int shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (v & mask) >> shift;
    }
}

/// <summary>Just enough of PNG to read an 8-bit RGB or RGBA picture back.</summary>
internal static class Png
{
    public static (int width, int height, int[] rgb) Read(byte[] file)
    {
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        Assert.True(file.Length > 8 && file.AsSpan(0, 8).SequenceEqual(signature), "the file is a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        // One compressed stream may be split over several IDAT chunks, so their data is joined
        // before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BigEndian(file, pos);
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(file, data);
                height = BigEndian(file, data + 4);
                Assert.Equal(8, (int)file[data + 8]);
                channels = file[data + 9] switch { 2 => 3, 6 => 4, _ => 0 };
                Assert.True(channels > 0, "8-bit RGB or RGBA");
                Assert.Equal(0, (int)file[data + 12]); // not interlaced
            }
            else if (type == "IDAT") idat.Write(file, data, len);
            else if (type == "IEND") break;
            // The extra 4 steps over the chunk's checksum, which is not verified.
            pos = data + len + 4;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Each row is preceded by one filter byte, hence stride + 1.
        Assert.Equal((stride + 1) * height, bytes.Length);

        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new int[width * height];
        for (int y = 0; y < height; y++)
        {
            int f = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left (a), above (b) and above-left (c) are bytes already restored, so the bytes
                // of a row must be handled in order.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int add = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("PNG filter " + f),
                };
                // The cast keeps the sum modulo 256, as PNG filters require: 250 + 10 becomes 4.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < width; x++)
                rgb[y * width + x] = cur[x * channels] << 16 | cur[x * channels + 1] << 8 | cur[x * channels + 2];
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgb);
    }

    static int BigEndian(byte[] b, int i) => b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3];

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a=10, b=20, c=15 the
    /// estimate is 15, so c is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
