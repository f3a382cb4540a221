using System.Buffers.Binary;

namespace PrismSiege;

/// <summary>
/// The icon containers of the other desktops, both made of PNG pictures as their current forms allow:
/// a Windows .ico (built into the executable) and a macOS .icns (in the app's Resources).
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes a Windows icon holds: the shell picks one for each place it shows it.</summary>
    public static readonly int[] icoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The sizes of a macOS icon, with the four-letter type that names each.</summary>
    public static readonly (int size, string type)[] icnsSizes =
        { (16, "icp4"), (32, "icp5"), (64, "icp6"), (128, "ic07"), (256, "ic08"), (512, "ic09"), (1024, "ic10") };

    /// <summary>An .ico of PNG entries; <paramref name="pngOf"/> gives the picture of a size.</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes, Func<int, byte[]> pngOf)
    {
        var pictures = new byte[sizes.Count][];
        for (int i = 0; i < sizes.Count; i++)
        {
            if (sizes[i] < 1 || sizes[i] > 256) throw new ArgumentOutOfRangeException(nameof(sizes), "an .ico holds sizes up to 256");
            pictures[i] = pngOf(sizes[i]);
        }
        int offset = 6 + 16 * sizes.Count;
        using var s = new MemoryStream();
        Span<byte> head = stackalloc byte[16];
        head.Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);              // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)sizes.Count);
        s.Write(head[..6]);
        for (int i = 0; i < sizes.Count; i++)
        {
            head.Clear();
            head[0] = (byte)(sizes[i] == 256 ? 0 : sizes[i]);                // 0 stands for 256
            head[1] = head[0];
            BinaryPrimitives.WriteUInt16LittleEndian(head[4..], 1);          // planes
            BinaryPrimitives.WriteUInt16LittleEndian(head[6..], 32);         // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(head[8..], (uint)pictures[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(head[12..], (uint)offset);
            s.Write(head);
            offset += pictures[i].Length;
        }
        foreach (var p in pictures) s.Write(p);
        return s.ToArray();
    }

    /// <summary>An .icns of PNG entries, one per size of <see cref="icnsSizes"/>.</summary>
    public static byte[] Icns(Func<int, byte[]> pngOf)
    {
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (size, type) in icnsSizes)
        {
            var png = pngOf(size);
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + png.Length));
            body.Write(head);
            body.Write(png);
        }
        using var s = new MemoryStream();
        "icns"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + body.Length));
        s.Write(head);
        body.WriteTo(s);
        return s.ToArray();
    }
}
