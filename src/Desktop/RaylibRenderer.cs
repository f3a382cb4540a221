using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using Raylib_cs;
using Color = PrismSiege.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace PrismSiege.Desktop;

/// <summary>
/// Draws a frame's draw list into the game area of the open window. Everything goes through
/// Raylib's batched immediate mode with each command's full matrix, so rotated, mirrored and
/// non-uniformly scaled objects come out right; consecutive commands on one texture share a batch.
/// Needs an open window: make it after the window, dispose it before closing the window.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    /// <summary>Colour of the bars beside or above and below the game area.</summary>
    public static readonly Color barColor = Color.Hex(0x040509);

    sealed class SpriteTexture
    {
        public RaylibRenderer? owner;
        public Texture2D texture;
        public bool failed;
        // Rasterised ahead, on another thread, waiting for a renderer to upload it.
        public byte[]? pixels;
        public int levels;
    }

    readonly List<SpriteTexture> textures = new();
    readonly HashSet<string> reportedSprites = new();
    readonly uint whiteTexture;
    Matrix3x2 worldToScreen;
    float pixelsPerUnit;
    bool disposed;

    /// <summary>Makes the renderer; the fonts are those prepared by <see cref="PrepareFonts"/>, else prepared now.</summary>
    public RaylibRenderer(DesktopOptions? options = null, PreparedFonts? fonts = null)
    {
        options ??= new DesktopOptions();
        whiteTexture = Rlgl.GetTextureIdDefault();
        LoadFonts(fonts ?? PrepareFonts(options));
    }

    /// <summary>Draws the list into the game area (pixels from the window's top left), with bars around it.</summary>
    public void Draw(DrawList list, Rect area)
    {
        if (disposed) throw new ObjectDisposedException(nameof(RaylibRenderer));
        // Mirrored objects (negative scale) turn their quads around; nothing here has a back side.
        Rlgl.DisableBackfaceCulling();
        int ax = (int)area.x, ay = (int)area.y, aw = (int)area.width, ah = (int)area.height;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        bool bars = ax > 0 || ay > 0 || aw < sw || ah < sh;
        var background = ToRaylib(list.background.WithAlpha(1f));
        Raylib.ClearBackground(bars ? ToRaylib(barColor) : background);
        float ortho = list.orthographicSize;
        if (aw <= 0 || ah <= 0 || !(ortho > 0f) || !float.IsFinite(ortho)) return;
        if (bars)
        {
            Raylib.DrawRectangle(ax, ay, aw, ah, background);
            Raylib.BeginScissorMode(ax, ay, aw, ah);
        }

        pixelsPerUnit = ah / (ortho * 2f);
        float cx = ax + aw * 0.5f, cy = ay + ah * 0.5f;
        var cam = list.cameraPosition;
        worldToScreen = new Matrix3x2(pixelsPerUnit, 0f, 0f, -pixelsPerUnit,
            cx - cam.X * pixelsPerUnit, cy + cam.Y * pixelsPerUnit);

        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref list.Sorted(i);
            switch (c.kind)
            {
                case DrawKind.Quad: DrawQuad(ref c); break;
                case DrawKind.Text: DrawText(ref c); break;
                case DrawKind.Line: DrawLine(ref c); break;
            }
        }
        Rlgl.SetTexture(0);
        if (bars) Raylib.EndScissorMode();
        else Rlgl.DrawRenderBatchActive();
    }

    // ----- quads -----

    void DrawQuad(ref DrawCommand c)
    {
        var tint = ToRaylib(c.color);
        if (tint.A == 0) return;
        var r = c.rect;
        if (!(r.width > 0f) || !(r.height > 0f) || !float.IsFinite(r.x) || !float.IsFinite(r.y)) return;
        var m = c.matrix * worldToScreen;
        if (!IsFinite(m)) return;

        uint tex = whiteTexture;
        var sprite = c.sprite;
        if (sprite != null)
        {
            var t = TextureOf(sprite);
            if (t != 0) tex = t;
            if (c.preserveAspect) r = FitAspect(r, sprite.aspect);
        }

        float fill = c.fill == FillMethod.None ? 1f : Math.Clamp(float.IsNaN(c.fillAmount) ? 0f : c.fillAmount, 0f, 1f);
        if (fill <= 0f) return;

        if (c.fill == FillMethod.Radial360 && fill < 1f)
        {
            RadialFill(m, r, tex, tint, fill, c.fillClockwise);
            return;
        }

        // The part of the rectangle that the fill leaves showing (from the left, from the bottom).
        var clip = r;
        if (fill < 1f)
        {
            if (c.fill == FillMethod.Horizontal) clip.width = r.width * fill;
            else if (c.fill == FillMethod.Vertical) clip.height = r.height * fill;
        }

        Rlgl.SetTexture(tex);
        if (c.sliced && sprite != null && sprite.sliceBorder > 0 && c.sliceSize > 0f && float.IsFinite(c.sliceSize))
            Sliced(m, r, clip, sprite, c.sliceSize, tint);
        else
            Patch(m, r.xMin, r.yMin, r.xMax, r.yMax, 0f, 1f, 1f, 0f, clip, tint);
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (!(aspect > 0f)) return r;
        float ra = r.width / r.height;
        if (ra > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    /// <summary>Nine patches: the corners keep the sprite's border at <paramref name="border"/> object units.</summary>
    void Sliced(in Matrix3x2 m, Rect r, Rect clip, Sprite sprite, float border, RColor tint)
    {
        // A rectangle smaller than two borders shrinks the corners evenly, so they stay round.
        float b = Math.Min(border, Math.Min(r.width, r.height) * 0.5f);
        float ub = (float)sprite.sliceBorder / sprite.pixelWidth;
        float vb = (float)sprite.sliceBorder / sprite.pixelHeight;
        ub = Math.Min(ub, 0.5f);
        vb = Math.Min(vb, 0.5f);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b, r.xMax - b, r.xMax };
        Span<float> us = stackalloc float[] { 0f, ub, 1f - ub, 1f };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b, r.yMax - b, r.yMax };
        Span<float> vs = stackalloc float[] { 1f, 1f - vb, vb, 0f }; // texture rows run downwards
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] <= ys[j]) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i]) continue;
                Patch(m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], clip, tint);
            }
        }
    }

    /// <summary>
    /// One textured rectangle in object space (y up; <paramref name="vBottom"/> is the texture row at
    /// y0), cut to <paramref name="clip"/> with its texture coordinates cut alike.
    /// </summary>
    void Patch(in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop, Rect clip, RColor tint)
    {
        float cx0 = Math.Max(x0, clip.xMin), cx1 = Math.Min(x1, clip.xMax);
        float cy0 = Math.Max(y0, clip.yMin), cy1 = Math.Min(y1, clip.yMax);
        if (cx0 >= cx1 || cy0 >= cy1) return;
        if (cx0 != x0 || cx1 != x1)
        {
            float du = (u1 - u0) / (x1 - x0);
            float nu0 = u0 + (cx0 - x0) * du, nu1 = u0 + (cx1 - x0) * du;
            u0 = nu0; u1 = nu1;
        }
        if (cy0 != y0 || cy1 != y1)
        {
            float dv = (vTop - vBottom) / (y1 - y0);
            float nb = vBottom + (cy0 - y0) * dv, nt = vBottom + (cy1 - y0) * dv;
            vBottom = nb; vTop = nt;
        }
        Emit(Vector2.Transform(new Vector2(cx0, cy1), m), Vector2.Transform(new Vector2(cx0, cy0), m),
            Vector2.Transform(new Vector2(cx1, cy0), m), Vector2.Transform(new Vector2(cx1, cy1), m), u0, vTop, u1, vBottom, tint);
    }

    /// <summary>One textured quad into the batch, corners in screen pixels from the top left going round.</summary>
    static void Emit(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float vTop, float u1, float vBottom, RColor tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    /// <summary>A pie of the rectangle from straight up, turning by the fill, as a fan of triangles.</summary>
    void RadialFill(in Matrix3x2 m, Rect r, uint tex, RColor tint, float fill, bool clockwise)
    {
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        var center = r.center;
        float sweep = fill * MathF.PI * 2f;
        float cornerAngle = MathF.Atan2(hw, hh); // from straight up to the upper right corner
        Span<float> angles = stackalloc float[6];
        int count = 0;
        angles[count++] = 0f;
        float c0 = cornerAngle, c1 = MathF.PI - cornerAngle, c2 = MathF.PI + cornerAngle, c3 = 2f * MathF.PI - cornerAngle;
        if (c0 < sweep) angles[count++] = c0;
        if (c1 < sweep) angles[count++] = c1;
        if (c2 < sweep) angles[count++] = c2;
        if (c3 < sweep) angles[count++] = c3;
        angles[count++] = sweep;

        float side = clockwise ? 1f : -1f;
        // Triangles go into the quad batch as quads with a repeated corner: changing Raylib's
        // primitive mode would drop the texture and split the batch.
        Rlgl.SetTexture(tex);
        Rlgl.CheckRenderBatchLimit(4 * count);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        var prev = Perimeter(angles[0], hw, hh, side);
        for (int i = 1; i < count; i++)
        {
            var next = Perimeter(angles[i], hw, hh, side);
            FanVertex(m, r, center);
            FanVertex(m, r, center + prev);
            FanVertex(m, r, center + next);
            FanVertex(m, r, center + next);
            prev = next;
        }
        Rlgl.End();
    }

    static Vector2 Perimeter(float angle, float hw, float hh, float side)
    {
        float dx = MathF.Sin(angle) * side, dy = MathF.Cos(angle);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = Math.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    static void FanVertex(in Matrix3x2 m, Rect r, Vector2 p)
    {
        float u = (p.X - r.x) / r.width;
        float v = (r.yMax - p.Y) / r.height;
        var s = Vector2.Transform(p, m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    // ----- lines -----

    /// <summary>
    /// A line with round ends: a body quad and two half-disc caps that meet without overlapping, all
    /// cut from the circle texture so the edges are antialiased whatever the width.
    /// </summary>
    void DrawLine(ref DrawCommand c)
    {
        var ca = ToRaylib(c.color);
        var cb = ToRaylib(c.toColor);
        if (ca.A == 0 && cb.A == 0) return;
        if (!float.IsFinite(c.width) || c.width <= 0f) return;
        var a = Vector2.Transform(c.from, worldToScreen);
        var b = Vector2.Transform(c.to, worldToScreen);
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return;
        float w = Math.Max(1f, c.width * pixelsPerUnit);
        var dir = b - a;
        float len = dir.Length();
        dir = len > 1e-4f ? dir / len : new Vector2(1f, 0f);
        var nrm = new Vector2(-dir.Y, dir.X) * (w * 0.5f);
        var ext = dir * (w * 0.5f);

        uint tex = TextureOf(SpriteLibrary.circle);
        Rlgl.SetTexture(tex != 0 ? tex : whiteTexture);
        Rlgl.CheckRenderBatchLimit(12);
        Rlgl.Begin(DrawMode.Quads);
        // cap at the start
        LineVertex(a - ext + nrm, 0f, 0f, ca);
        LineVertex(a - ext - nrm, 0f, 1f, ca);
        LineVertex(a - nrm, 0.5f, 1f, ca);
        LineVertex(a + nrm, 0.5f, 0f, ca);
        // body, its colour running from start to end
        LineVertex(a + nrm, 0.5f, 0f, ca);
        LineVertex(a - nrm, 0.5f, 1f, ca);
        LineVertex(b - nrm, 0.5f, 1f, cb);
        LineVertex(b + nrm, 0.5f, 0f, cb);
        // cap at the end
        LineVertex(b + nrm, 0.5f, 0f, cb);
        LineVertex(b - nrm, 0.5f, 1f, cb);
        LineVertex(b + ext - nrm, 1f, 1f, cb);
        LineVertex(b + ext + nrm, 1f, 0f, cb);
        Rlgl.End();
    }

    static void LineVertex(Vector2 p, float u, float v, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ----- textures -----

    /// <summary>
    /// Rasterises, on the processor and in parallel, the sprites of a draw list that have no picture
    /// yet, so the first frame only uploads them. Needs no window: it can run on another thread
    /// while the window opens, as long as nothing draws meanwhile.
    /// </summary>
    public static void PrepareSprites(DrawList list)
    {
        var wanted = new HashSet<Sprite>();
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i].sprite;
            if (s != null && s.backendData == null) wanted.Add(s);
        }
        Parallel.ForEach(wanted, sprite =>
        {
            try
            {
                var chain = Rasterize(sprite, out int levels);
                sprite.backendData = new SpriteTexture { pixels = chain, levels = levels };
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException)
            {
                // Left alone: the renderer tries again, and reports it, when it first draws the sprite.
            }
        });
    }

    static byte[] Rasterize(Sprite sprite, out int levels) =>
        MipChain.Build(SpriteRasterizer.Rasterize(sprite), sprite.pixelWidth, sprite.pixelHeight, 4, out levels);

    /// <summary>The sprite's texture, rasterised on first use (or ahead, by <see cref="PrepareSprites"/>); 0 when it cannot be made.</summary>
    uint TextureOf(Sprite sprite)
    {
        var t = sprite.backendData as SpriteTexture;
        if (t != null && t.owner == this)
            return t.failed ? 0u : t.texture.Id;
        byte[]? chain = t != null && t.owner == null ? t.pixels : null;
        int levels = t?.levels ?? 0;
        t = new SpriteTexture { owner = this };
        sprite.backendData = t;
        try
        {
            chain ??= Rasterize(sprite, out levels);
            t.texture = MipChain.Upload(chain, sprite.pixelWidth, sprite.pixelHeight, PixelFormat.UncompressedR8G8B8A8, levels);
            if (t.texture.Id == 0)
            {
                t.failed = true;
                Report(sprite, "the graphics driver refused its texture");
                return 0;
            }
            textures.Add(t);
            return t.texture.Id;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException)
        {
            t.failed = true;
            Report(sprite, e.Message);
            return 0;
        }
    }

    void Report(Sprite sprite, string why)
    {
        if (reportedSprites.Add(sprite.name))
            Log.Warning("Cannot make the sprite '" + sprite.name + "' (" + why + "); drawing a plain rectangle instead.");
    }

    // ----- helpers -----

    static bool IsFinite(in Matrix3x2 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M21) &&
        float.IsFinite(m.M22) && float.IsFinite(m.M31) && float.IsFinite(m.M32);

    static byte Channel(float v) => float.IsNaN(v) ? (byte)0 : (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    internal static RColor ToRaylib(Color c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var t in textures)
        {
            if (t.texture.Id != 0) Raylib.UnloadTexture(t.texture);
            t.owner = null;
        }
        textures.Clear();
        DisposeFonts();
    }
}
