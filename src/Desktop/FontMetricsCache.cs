using System.Text;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Desktop;

/// <summary>A face's numbers at one size, per codepoint asked for: all that laying texts out needs.</summary>
internal sealed class FontMetrics
{
    public readonly int size;
    public readonly int[] codepoint, advance, offsetX, offsetY, width, height;

    public FontMetrics(int size, int count)
    {
        this.size = size;
        codepoint = new int[count];
        advance = new int[count];
        offsetX = new int[count];
        offsetY = new int[count];
        width = new int[count];
        height = new int[count];
    }

    public int count => codepoint.Length;
}

/// <summary>
/// Font metrics kept in the cache folder between starts, one file per font file and size. A file
/// is used only while it names the same font file (its path, length and time of change), the same
/// size and the same characters; anything else in it, a damaged or foreign file included, is
/// measured again and written over. Nothing here stops a start: a folder that cannot be read or
/// written only means measuring.
/// </summary>
internal static class FontMetricsCache
{
    const int Magic = 0x4D465350; // "PSFM"
    const int Version = 1;
    const int MaxCount = 1 << 16;
    const long MaxFileBytes = 4 << 20;

    /// <summary>The cache file of a font file at a size.</summary>
    public static string FileOf(string folder, string fontPath, int size)
    {
        // FNV-1a of the path: a stable name, whatever characters the path has.
        ulong h = 14695981039346656037UL;
        foreach (char c in Path.GetFullPath(fontPath))
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return Path.Combine(folder, "font-" + h.ToString("x16") + "-" + size + ".metrics");
    }

    /// <summary>The kept metrics when they are still those of the font file, else null.</summary>
    public static FontMetrics? Read(string? folder, string fontPath, int size, int[] codepoints)
    {
        if (folder == null) return null;
        try
        {
            var font = new FileInfo(fontPath);
            var file = new FileInfo(FileOf(folder, fontPath, size));
            if (!font.Exists || !file.Exists || file.Length > MaxFileBytes || file.LinkTarget != null) return null;
            // A pipe at its name would hold the start for good, a device would never end.
            if (SafeFiles.KindOf(file.FullName, followLinks: false) != SafeFiles.Kind.Regular) return null;
            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            using var r = new BinaryReader(stream, Encoding.UTF8);
            if (r.ReadInt32() != Magic || r.ReadInt32() != Version) return null;
            if (r.ReadString() != Path.GetFullPath(fontPath) || r.ReadInt64() != font.Length
                || r.ReadInt64() != font.LastWriteTimeUtc.Ticks || r.ReadInt32() != size) return null;
            int n = r.ReadInt32();
            if (n != codepoints.Length || n > MaxCount) return null;
            var m = new FontMetrics(size, n);
            for (int i = 0; i < n; i++)
            {
                m.codepoint[i] = r.ReadInt32();
                m.advance[i] = r.ReadInt32();
                m.offsetX[i] = r.ReadInt32();
                m.offsetY[i] = r.ReadInt32();
                m.width[i] = r.ReadInt32();
                m.height[i] = r.ReadInt32();
                if (m.codepoint[i] != codepoints[i] || m.width[i] < 0 || m.height[i] < 0
                    || Math.Abs(m.advance[i]) > 1 << 16 || Math.Abs(m.offsetX[i]) > 1 << 16 || Math.Abs(m.offsetY[i]) > 1 << 16
                    || m.width[i] > 1 << 16 || m.height[i] > 1 << 16)
                    return null;
            }
            return stream.Position == stream.Length ? m : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Keeps the metrics of a font file; a folder that refuses them is left alone.</summary>
    public static void Write(string? folder, string fontPath, FontMetrics m)
    {
        if (folder == null) return;
        string path = FileOf(folder, fontPath, m.size);
        string staging = path + "." + Environment.ProcessId + ".new";
        try
        {
            var font = new FileInfo(fontPath);
            if (!font.Exists || !Directory.Exists(folder)) return;
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(staging, options))
            using (var w = new BinaryWriter(stream, Encoding.UTF8))
            {
                w.Write(Magic);
                w.Write(Version);
                w.Write(Path.GetFullPath(fontPath));
                w.Write(font.Length);
                w.Write(font.LastWriteTimeUtc.Ticks);
                w.Write(m.size);
                w.Write(m.count);
                for (int i = 0; i < m.count; i++)
                {
                    w.Write(m.codepoint[i]);
                    w.Write(m.advance[i]);
                    w.Write(m.offsetX[i]);
                    w.Write(m.offsetY[i]);
                    w.Write(m.width[i]);
                    w.Write(m.height[i]);
                }
            }
            // Whole or not at all: a reader never meets a file half written.
            File.Move(staging, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(staging); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            Log.Info("The font's measurements are not kept (" + e.Message + "); the next start measures them again.");
        }
    }
}
