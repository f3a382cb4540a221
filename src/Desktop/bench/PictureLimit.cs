using System.Numerics;
using PrismSiege.Platform.Core;
using RColor = Raylib_cs.Color;

namespace PrismSiege.Desktop;

/// <summary>
/// The picture limit: of the quads a frame sent, only those that change the picture, each cut to
/// the part of it that is not transparent. Found by drawing the captured quads once on the
/// processor the way the screen blends them (bilinear from the atlas, each quad as two triangles,
/// a pixel covered when its centre is): a quad counts when it moves some pixel by at least 1/255
/// that no opaque quad in front of it covers again.
/// </summary>
internal static class PictureLimit
{
    /// <summary>What the pass found: quads in and out, and the pixels each set shades.</summary>
    public struct Stats
    {
        public int quads, kept;
        public long pixels, keptPixels;
    }

    public sealed class Texels
    {
        public byte[] rgba = Array.Empty<byte>();
        public int width, height;
    }

    /// <summary>As <see cref="Make(QuadCapture, Rect, RColor, Func{uint, Texels}, out Stats)"/>, over an opaque background given as the game's colour.</summary>
    public static QuadCapture Over(QuadCapture all, Rect area, PrismSiege.Platform.Core.Color background, Func<uint, Texels?> texture, out Stats stats) =>
        Make(all, area, RaylibRenderer.ToRaylib(background.WithAlpha(1f)), texture, out stats);

    /// <summary>
    /// The quads of <paramref name="all"/> that change the picture of the game area
    /// <paramref name="area"/> over <paramref name="background"/>, cut to their visible part.
    /// </summary>
    public static QuadCapture Make(QuadCapture all, Rect area, RColor background, Func<uint, Texels?> texture, out Stats stats)
    {
        int ax = (int)area.x, ay = (int)area.y, w = Math.Max(0, (int)area.width), h = Math.Max(0, (int)area.height);
        int n = all.Count;
        stats = new Stats { quads = n };
        var result = new QuadCapture();
        if (w == 0 || h == 0 || n == 0) return result;

        // Front to back: the last quad that is fully opaque at each pixel; nothing under it shows there.
        var top = new int[w * h];
        Array.Fill(top, -1);
        for (int q = 0; q < n; q++)
        {
            var tex = texture(all.TextureOf(q));
            int quad = q;
            Cover(all, q, ax, ay, w, h, tex, (int p, Vector4 src) => { if (src.W >= 1f - 0.5f / 255f) top[p] = quad; });
        }

        // Back to front: the colour each pixel goes through, and whether a quad moved it.
        var fb = new Vector3[w * h];
        var bg = new Vector3(background.R, background.G, background.B) / 255f;
        Array.Fill(fb, bg);
        for (int q = 0; q < n; q++)
        {
            var tex = texture(all.TextureOf(q));
            bool changed = false;
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
            long shaded = 0;
            int quad = q;
            Cover(all, q, ax, ay, w, h, tex, (int p, Vector4 src) =>
            {
                shaded++;
                if (src.W <= 0.5f / 255f) return;
                int px = p % w, py = p / w;
                if (px < x0) x0 = px;
                if (px > x1) x1 = px;
                if (py < y0) y0 = py;
                if (py > y1) y1 = py;
                if (top[p] > quad) return;
                var old = fb[p];
                var now = new Vector3(src.X, src.Y, src.Z) * src.W + old * (1f - src.W);
                fb[p] = now;
                var d = Vector3.Abs(now - old) * 255f;
                if (d.X >= 1f || d.Y >= 1f || d.Z >= 1f) changed = true;
            });
            stats.pixels += shaded;
            if (!changed) continue;
            stats.kept++;
            stats.keptPixels += Keep(all, q, result, ax + x0, ay + y0, ax + x1 + 1, ay + y1 + 1, shaded);
        }
        return result;
    }

    /// <summary>
    /// Adds the quad to <paramref name="to"/>: an upright one cut to the pixels [x0, x1) x [y0, y1)
    /// its visible part lies in, its texture coordinates and colours cut alike; any other whole.
    /// Returns the pixels the kept quad covers (<paramref name="shaded"/>, those of the whole quad, for one kept whole).
    /// </summary>
    static long Keep(QuadCapture from, int q, QuadCapture to, int x0, int y0, int x1, int y1, long shaded)
    {
        // Corners as the renderer sends them: top left, bottom left, bottom right, top right.
        var tl = from.VertexOf(q, 0);
        var bl = from.VertexOf(q, 1);
        var br = from.VertexOf(q, 2);
        var tr = from.VertexOf(q, 3);
        bool upright = tl.position.X == bl.position.X && tr.position.X == br.position.X
                       && tl.position.Y == tr.position.Y && bl.position.Y == br.position.Y
                       && tl.uv.X == bl.uv.X && tr.uv.X == br.uv.X && tl.uv.Y == tr.uv.Y && bl.uv.Y == br.uv.Y
                       && tl.position.X < tr.position.X && tl.position.Y < bl.position.Y;
        if (!upright)
        {
            to.Add(from.TextureOf(q), tl, bl, br, tr);
            return shaded;
        }
        float left = Math.Max(tl.position.X, x0), right = Math.Min(tr.position.X, x1);
        float topY = Math.Max(tl.position.Y, y0), bottom = Math.Min(bl.position.Y, y1);
        if (left >= right || topY >= bottom)
        {
            to.Add(from.TextureOf(q), tl, bl, br, tr);
            return shaded;
        }
        float W = tr.position.X - tl.position.X, H = bl.position.Y - tl.position.Y;
        float s0 = (left - tl.position.X) / W, s1 = (right - tl.position.X) / W;
        float t0 = (topY - tl.position.Y) / H, t1 = (bottom - tl.position.Y) / H;
        float u0 = tl.uv.X + (tr.uv.X - tl.uv.X) * s0, u1 = tl.uv.X + (tr.uv.X - tl.uv.X) * s1;
        float v0 = tl.uv.Y + (bl.uv.Y - tl.uv.Y) * t0, v1 = tl.uv.Y + (bl.uv.Y - tl.uv.Y) * t1;
        QuadCapture.Vertex V(float x, float y, float u, float v, float s, float t) => new()
        {
            position = new Vector2(x, y),
            uv = new Vector2(u, v),
            color = Mix(tl.color, tr.color, bl.color, br.color, s, t),
        };
        to.Add(from.TextureOf(q), V(left, topY, u0, v0, s0, t0), V(left, bottom, u0, v1, s0, t1),
            V(right, bottom, u1, v1, s1, t1), V(right, topY, u1, v0, s1, t0));
        return (long)((right - left) * (bottom - topY));
    }

    static RColor Mix(RColor tl, RColor tr, RColor bl, RColor br, float s, float t)
    {
        byte C(byte a, byte b, byte c, byte d)
        {
            float top = a + (b - a) * s, bottom = c + (d - c) * s;
            return (byte)Math.Clamp(MathF.Round(top + (bottom - top) * t), 0f, 255f);
        }
        return new RColor(C(tl.R, tr.R, bl.R, br.R), C(tl.G, tr.G, bl.G, br.G), C(tl.B, tr.B, bl.B, br.B), C(tl.A, tr.A, bl.A, br.A));
    }

    /// <summary>Calls <paramref name="pixel"/> for each pixel of the area whose centre the quad covers, with its colour there.</summary>
    static void Cover(QuadCapture all, int q, int ax, int ay, int w, int h, Texels? tex, Action<int, Vector4> pixel)
    {
        ref var a = ref all.VertexOf(q, 0);
        ref var b = ref all.VertexOf(q, 1);
        ref var c = ref all.VertexOf(q, 2);
        ref var d = ref all.VertexOf(q, 3);
        // The batch draws a quad as the triangles (0, 1, 2) and (0, 2, 3).
        Triangle(a, b, c, ax, ay, w, h, tex, pixel);
        Triangle(a, c, d, ax, ay, w, h, tex, pixel);
    }

    static void Triangle(QuadCapture.Vertex a, QuadCapture.Vertex b, QuadCapture.Vertex c, int ax, int ay, int w, int h, Texels? tex, Action<int, Vector4> pixel)
    {
        var pa = a.position - new Vector2(ax, ay);
        var pb = b.position - new Vector2(ax, ay);
        var pc = c.position - new Vector2(ax, ay);
        float area = Cross(pb - pa, pc - pa);
        if (MathF.Abs(area) < 1e-8f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        var ca = Colour(a.color);
        var cb = Colour(b.color);
        var cc = Colour(c.color);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float wa = Cross(pb - p, pc - p) / area, wb = Cross(pc - p, pa - p) / area, wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f) continue;
                var uv = a.uv * wa + b.uv * wb + c.uv * wc;
                var col = ca * wa + cb * wb + cc * wc;
                pixel(y * w + x, col * Sample(tex, uv));
            }
        }
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    static Vector4 Colour(RColor c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    /// <summary>Bilinear, clamped at the edges; white where the texture is not known.</summary>
    static Vector4 Sample(Texels? t, Vector2 uv)
    {
        if (t == null || t.width == 0) return Vector4.One;
        float fx = uv.X * t.width - 0.5f, fy = uv.Y * t.height - 0.5f;
        int x = (int)MathF.Floor(fx), y = (int)MathF.Floor(fy);
        float dx = fx - x, dy = fy - y;
        var p00 = Texel(t, x, y);
        var p10 = Texel(t, x + 1, y);
        var p01 = Texel(t, x, y + 1);
        var p11 = Texel(t, x + 1, y + 1);
        return Vector4.Lerp(Vector4.Lerp(p00, p10, dx), Vector4.Lerp(p01, p11, dx), dy);
    }

    static Vector4 Texel(Texels t, int x, int y)
    {
        x = Math.Clamp(x, 0, t.width - 1);
        y = Math.Clamp(y, 0, t.height - 1);
        int i = (y * t.width + x) * 4;
        return new Vector4(t.rgba[i], t.rgba[i + 1], t.rgba[i + 2], t.rgba[i + 3]) / 255f;
    }
}
