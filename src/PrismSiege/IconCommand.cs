using PrismSiege.Tools.Charts;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Rendering;

namespace PrismSiege;

/// <summary>
/// icon: the game's icon drawn by its own rasteriser, one PNG per size (prism-siege-NxN.png) for a
/// release's icon theme, and the same pictures as prism-siege.ico and prism-siege.icns for the
/// Windows executable and the macOS app.
/// </summary>
public static class IconCommand
{
    public const string FilePrefix = "prism-siege-";

    public static int Run(CommandLine cl, TextWriter output, TextWriter errors)
    {
        string dir = cl.Value("--out", ".");
        int[] sizes = cl.Value("--sizes", GameArt.iconSizes);
        try
        {
            Directory.CreateDirectory(dir);
            foreach (int size in sizes)
            {
                string path = Path.Combine(dir, FilePrefix + size + "x" + size + ".png");
                File.WriteAllBytes(path, PngWriter.EncodeRgba(size, size, SpriteRasterizer.Rasterize(GameArt.Icon(size))));
                output.WriteLine(path);
            }
            var made = new Dictionary<int, byte[]>();
            byte[] Png(int size) => made.TryGetValue(size, out var png) ? png
                : made[size] = PngWriter.EncodeRgba(size, size, SpriteRasterizer.Rasterize(GameArt.Icon(size)));
            string ico = Path.Combine(dir, "prism-siege.ico"), icns = Path.Combine(dir, "prism-siege.icns");
            File.WriteAllBytes(ico, IconFiles.Ico(IconFiles.icoSizes, Png));
            File.WriteAllBytes(icns, IconFiles.Icns(Png));
            output.WriteLine(ico);
            output.WriteLine(icns);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine("Cannot write the icon to " + dir + ": " + e.Message);
            return 2;
        }
        return 0;
    }
}
