using System.IO.Compression;

namespace PrismSiege.Tools.Charts;

/// <summary>Writes 8-bit RGB pictures as PNG files: the signature, IHDR, one zlib IDAT, IEND.</summary>
public static class PngWriter
{
    static readonly uint[] crcTable = makeCrcTable();

    /// <summary>The PNG bytes of a picture given as rows of RGB triples, top row first.</summary>
    public static byte[] Encode(int width, int height, byte[] rgb) => Encode(width, height, rgb, 3);

    /// <summary>The PNG bytes of a picture given as rows of RGBA quadruples (straight alpha), top row first.</summary>
    public static byte[] EncodeRgba(int width, int height, byte[] rgba) => Encode(width, height, rgba, 4);

    static byte[] Encode(int width, int height, byte[] rgb, int channels)
    {
        if (width <= 0 || height <= 0 || rgb.Length != width * height * channels)
            throw new ArgumentException("the picture must hold width x height pixels of " + channels + " bytes");
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        putBigEndian(header, 0, (uint)width);
        putBigEndian(header, 4, (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = channels == 4 ? (byte)6 : (byte)2;  // colour type: RGBA or RGB
        chunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, true))
        {
            int stride = width * channels;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgb, y * stride, stride);
            }
        }
        chunk(file, "IDAT", packed.ToArray());
        chunk(file, "IEND", []);
        return file.ToArray();
    }

    static void chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        putBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        crc = update(crc, head.AsSpan(4, 4));
        crc = update(crc, data);
        var tail = new byte[4];
        putBigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    /// <summary>The CRC-32 the PNG format uses, of the given bytes.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes) => update(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    static uint update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] makeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static void putBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
