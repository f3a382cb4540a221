using System.Diagnostics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using Raylib_cs;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Desktop;

/// <summary>
/// The bench's two anchors for a picture of some game frames, drawn in the game's own open window:
/// <list type="bullet">
/// <item>the bare loop: a plain Raylib-cs program showing the same picture the obvious way (a
/// texture per sprite with mipmaps, one library call per sprite, panel, label and line);</item>
/// <item>the limit loop: the same picture the fastest way this machine knows, the quads the
/// game's renderer sent for those frames, kept and sent again from its one atlas with nothing
/// worked out (bilinear, no multisampling, every picture made near its drawn size).</item>
/// </list>
/// </summary>
public sealed class BenchPictures : IDisposable
{
    readonly BarePicture? bare;
    readonly List<QuadCapture> limit = new();
    readonly List<QuadCapture> pictureLimit = new();
    readonly List<Rect> areas = new();
    int pictureFrame;
    PictureLimit.Stats pictureStats;
    Raylib_cs.Color background;
    int bareFrame, limitFrame;

    /// <summary>What the bare loop draws a frame: quads (sprites, particles, panels), texts, lines.</summary>
    public int bareQuads => bare?.quads ?? 0;
    public int bareTexts => bare?.labels ?? 0;
    public int bareLines => bare?.lines ?? 0;
    /// <summary>Pictures taken so far.</summary>
    public int Count => limit.Count;

    /// <summary>A picture for both loops, or (<paramref name="withBare"/> false) for the limit loop only.</summary>
    public BenchPictures(bool withBare = true)
    {
        if (withBare) bare = new BarePicture();
    }
    /// <summary>Quads the limit loop sends a frame, and the texture switches among them.</summary>
    public int limitQuads => limit.Count > 0 ? limit[^1].Count : 0;
    public int limitTextureRuns => limit.Count > 0 ? limit[^1].textureRuns : 0;
    /// <summary>Of the last picture: the quads that change it (cut to their visible part), and the pixels shaded by all quads and by those.</summary>
    public int pictureQuads => pictureStats.kept;
    public long allPixels => pictureStats.pixels;
    public long pictureLimitPixels => pictureStats.keptPixels;

    /// <summary>The game area of the open window.</summary>
    public static Rect Area() => GameArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Takes the frame just drawn (its draw list) into both pictures.</summary>
    public void Add(DrawList list)
    {
        var area = Area();
        bare?.Add(list, area);
        var renderer = DesktopHost.activeRenderer ?? throw new InvalidOperationException("The limit loop needs the game's window.");
        var capture = new QuadCapture();
        renderer.capture = capture;
        try { renderer.Draw(list, area); }
        finally { renderer.capture = null; }
        limit.Add(capture);
        areas.Add(area);
        var bg = list.background;
        background = RaylibRenderer.ToRaylib(bg.WithAlpha(1f));
    }

    /// <summary>Readies the bare picture's fonts and texts; call once after the last <see cref="Add"/>.</summary>
    public void Prepare(int fontPixelSize) => bare?.Prepare(fontPixelSize);

    /// <summary>
    /// The bare loop: <paramref name="warm"/> unmeasured frames, then <paramref name="frames"/>
    /// measured ones, each frame's start and end handed to <paramref name="sample"/>.
    /// </summary>
    public void DrawBare(int frames, int warm, Action<long, long> sample) =>
        Loop(frames, warm, sample, () => (bare ?? throw new InvalidOperationException("No bare picture was taken.")).Draw(bareFrame++, background));

    /// <summary>
    /// Works out the picture limit of every picture taken (see <see cref="PictureLimit"/>): the
    /// atlas is read back once, the pictures are drawn on the processor in parallel.
    /// </summary>
    public void PreparePictureLimit()
    {
        var renderer = DesktopHost.activeRenderer ?? throw new InvalidOperationException("The picture limit needs the game's window.");
        var textures = new Dictionary<uint, PictureLimit.Texels?>();
        foreach (var c in limit)
            for (int q = 0; q < c.Count; q++)
            {
                uint id = c.TextureOf(q);
                if (textures.ContainsKey(id)) continue;
                var px = renderer.ReadTexture(id, out int w, out int h);
                textures[id] = px == null ? null : new PictureLimit.Texels { rgba = px, width = w, height = h };
            }
        var made = new QuadCapture[limit.Count];
        var stats = new PictureLimit.Stats[limit.Count];
        Parallel.For(0, limit.Count, i => made[i] = PictureLimit.Make(limit[i], areas[i], background, id => textures.GetValueOrDefault(id), out stats[i]));
        pictureLimit.Clear();
        pictureLimit.AddRange(made);
        if (stats.Length > 0) pictureStats = stats[^1];
    }

    /// <summary>The picture limit's loop, measured as <see cref="DrawBare"/>.</summary>
    public void DrawPictureLimit(int frames, int warm, Action<long, long> sample) =>
        Loop(frames, warm, sample, () =>
        {
            Raylib.ClearBackground(background);
            Rlgl.DisableBackfaceCulling();
            pictureLimit[pictureFrame++ % pictureLimit.Count].Draw();
        });

    /// <summary>The limit loop, measured as <see cref="DrawBare"/>.</summary>
    public void DrawLimit(int frames, int warm, Action<long, long> sample) =>
        Loop(frames, warm, sample, () =>
        {
            Raylib.ClearBackground(background);
            Rlgl.DisableBackfaceCulling();
            limit[limitFrame++ % limit.Count].Draw();
        });

    static void Loop(int frames, int warm, Action<long, long> sample, Action draw)
    {
        long prev = 0;
        for (int f = 0; f < warm + frames; f++)
        {
            if (f == warm) prev = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
            if (f >= warm)
            {
                long t = Stopwatch.GetTimestamp();
                sample(prev, t);
                prev = t;
            }
        }
    }

    public void Dispose()
    {
        bare?.Dispose();
        limit.Clear();
        pictureLimit.Clear();
        areas.Clear();
    }
}
