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
/// non-uniformly scaled objects come out right. Sprites and glyphs come from one atlas, each made
/// near the size it is drawn at, so a frame is one batch on one texture.
/// Needs an open window: make it after the window, dispose it before closing the window.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    /// <summary>Colour of the bars beside or above and below the game area.</summary>
    public static readonly Color barColor = Color.Hex(0x040509);

    /// <summary>
    /// A sprite's pictures, one per size step it has been drawn at. States: none, being made on a
    /// worker, made (pixels waiting), in the atlas, failed.
    /// </summary>
    sealed class SpriteEntry
    {
        public const byte None = 0, Queued = 1, Made = 2, Placed = 3, Failed = 4;
        public RaylibRenderer? owner;
        public readonly AtlasRegion[] regions = new AtlasRegion[SizeSteps.Count];
        public readonly byte[]?[] pixels = new byte[]?[SizeSteps.Count];
        public readonly int[] width = new int[SizeSteps.Count], height = new int[SizeSteps.Count];
        public readonly byte[] state = new byte[SizeSteps.Count];
        public int placedAny = -1;
        /// <summary>The step last asked for and the size it was asked at: most sprites are drawn at the same size frame after frame.</summary>
        public float lastNeed = float.NaN;
        public int lastStep;

        /// <summary>Keeps a size's picture until it is placed in the atlas; made on any thread.</summary>
        public void Keep(int step, byte[]? px, int w, int h)
        {
            lock (this)
            {
                pixels[step] = px;
                width[step] = w;
                height[step] = h;
                Volatile.Write(ref state[step], px != null ? Made : Failed);
            }
        }
    }

    readonly List<SpriteEntry> entries = new();
    readonly HashSet<string> reportedSprites = new();
    readonly TextureAtlas atlas;
    /// <summary>Makes the sizes first drawn during play, off the frame thread.</summary>
    readonly PictureWorker pictures = new();
    /// <summary>The frame thread's own working space and picture, for a sprite made while it waits.</summary>
    readonly RasterWork frameWork = new();
    byte[] framePixels = Array.Empty<byte>();
    readonly int largestStep;
    /// <summary>
    /// Every size is made when first drawn, never on a worker: a scripted run on a fixed clock must draw
    /// the same picture whatever the machine's speed, so no stand-in size may show.
    /// </summary>
    readonly bool sizesAtOnce;
    uint boundTexture;
    Matrix3x2 worldToScreen;
    float pixelsPerUnit;
    bool disposed;

    /// <summary>When set, quads go here instead of to the screen (the bench's limit loop replays them).</summary>
    internal QuadCapture? capture;

    /// <summary>Makes the renderer; the fonts are those prepared by <see cref="PrepareFonts"/>, else prepared now.</summary>
    public RaylibRenderer(DesktopOptions? options = null, PreparedFonts? fonts = null)
    {
        options ??= new DesktopOptions();
        float areaHeight = GameArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).height;
        atlas = new TextureAtlas(firstColumns: FirstColumns, firstRows: FirstRows(areaHeight), workingSide: WorkingSide(areaHeight));
        atlas.growing = SendBeforeGrowing;
        atlas.grown = Moved;
        // Larger pictures are drawn magnified: a quarter of a page keeps room for everything else.
        largestStep = SizeSteps.Of(LargestPicture(atlas.size));
        sizesAtOnce = options.fixedFrameTime.HasValue;
        LoadFonts(fonts ?? PrepareFonts(options));
    }

    static float LargestPicture(int pageSize) => pageSize / 4f;

    /// <summary>
    /// The atlas's first texture until <see cref="CompleteAtlas"/>: room for a start's first frame,
    /// whose pictures are few and small (the privacy panel over the loader: 184 rows of 512 columns
    /// at 540 x 960, packed as they are; half the game area's height leaves room). Powers of two,
    /// so the pictures' coordinates stay exact when the texture grows.
    /// </summary>
    internal const int FirstColumns = 512;

    internal static int FirstRows(float areaHeight)
    {
        int rows = 256;
        while (rows < areaHeight * 0.5f && rows < 16384) rows *= 2;
        return rows;
    }

    /// <summary>
    /// The side of the atlas's first texture once the start is over: what the game's pictures take
    /// at the sizes this game area draws them (at 540 x 960, under 600 of 1024 x 1024 after minutes
    /// of endless mode), a power of two. Pictures scale with the area's height, so
    /// their space with its square. A page that fills up grows on, doubling, to the driver's largest.
    /// </summary>
    internal static int WorkingSide(float areaHeight)
    {
        int side = 512;
        while (side < areaHeight && side < 16384) side *= 2;
        return side;
    }

    /// <summary>
    /// Gives the atlas's first page its working size; the host calls it once the first frame is on
    /// screen, between frames, so making the larger texture holds up no frame the player waits for.
    /// </summary>
    public void CompleteAtlas()
    {
        if (disposed) return;
        atlas.Complete();
    }

    /// <summary>The quads already batched are drawn from the texture they were given before it goes.</summary>
    void SendBeforeGrowing()
    {
        if (capture == null) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Every picture placed on a texture that grew now points at its new place.</summary>
    void Moved(uint from, uint to, float su, float sv)
    {
        foreach (var e in entries)
            for (int i = 0; i < e.regions.Length; i++)
                e.regions[i] = TextureAtlas.Moved(e.regions[i], from, to, su, sv);
        regular?.Moved(from, to, su, sv);
        bold?.Moved(from, to, su, sv);
        if (boundTexture == from) boundTexture = uint.MaxValue;
        // The texture's pictures moved: the texture drawn from them goes, the quads noted follow them.
        MoveNotes(from, to, su, sv);
        DropBackdrop();
        Array.Clear(unchangedFrames);
    }

    /// <summary>The pixels of an atlas texture, for the bench's picture limit.</summary>
    internal byte[]? ReadTexture(uint texture, out int columns, out int rows) => atlas.Read(texture, out columns, out rows);

    /// <summary>Textures the atlas uses (one unless a page filled up).</summary>
    public int atlasPages => atlas.pageCount;

    /// <summary>Stopwatch ticks the frame thread spent making pictures (glyphs, sprites' sizes) and placing them in the atlas.</summary>
    internal long pictureTicks;

    /// <summary>Pictures (sprites' sizes and glyphs) placed in the atlas so far.</summary>
    internal long picturesPlaced => atlas.added;

    /// <summary>Draws the list into the game area (pixels from the window's top left), with bars around it.</summary>
    public void Draw(DrawList list, Rect area)
    {
        if (disposed) throw new ObjectDisposedException(nameof(RaylibRenderer));
        bool live = capture == null;
        int ax = (int)area.x, ay = (int)area.y, aw = (int)area.width, ah = (int)area.height;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        bool bars = ax > 0 || ay > 0 || aw < sw || ah < sh;
        var background = ToRaylib(list.background.WithAlpha(1f));
        float ortho = list.orthographicSize;
        bool drawable = aw > 0 && ah > 0 && ortho > 0f && float.IsFinite(ortho);
        int from = 0;
        if (drawable)
        {
            pixelsPerUnit = ah / (ortho * 2f);
            float cx = ax + aw * 0.5f, cy = ay + ah * 0.5f;
            var cam = list.cameraPosition;
            worldToScreen = new Matrix3x2(pixelsPerUnit, 0f, 0f, -pixelsPerUnit,
                cx - cam.X * pixelsPerUnit, cy + cam.Y * pixelsPerUnit);
            // Nothing outside the game area is sent: it would only be cut away.
            cullX0 = ax; cullY0 = ay; cullX1 = ax + aw; cullY1 = ay + ah;
            culling = true;
            boundTexture = uint.MaxValue;
            PlaceFinished();
            FindOccluders(list);
            if (live)
            {
                Rlgl.DisableBackfaceCulling();
                backdropColor = background;
                from = PrepareBackdrop(list, ax, ay, aw, ah);
            }
        }
        if (live)
        {
            // The backdrop's texture covers the game area opaquely: what was there needs no clearing.
            if (from == 0 || bars) Raylib.ClearBackground(bars ? ToRaylib(barColor) : background);
            if (bars && aw > 0 && ah > 0)
            {
                if (from == 0) Raylib.DrawRectangle(ax, ay, aw, ah, background);
                Raylib.BeginScissorMode(ax, ay, aw, ah);
            }
        }
        if (!drawable)
        {
            if (live && bars) Raylib.EndScissorMode();
            return;
        }

        boundTexture = uint.MaxValue;
        int n = list.Count;
        int next = 0;
        if (live)
        {
            // The backdrop and the noted commands (looked at as they were noted) are not hidden again.
            drawing = int.MaxValue;
            if (from > 0) PutBackdrop();
            // The noted commands the texture does not hold are sent as they were noted, not worked out again.
            SendRest(sh, bars);
            next = notes.commands;
        }
        for (int i = next; i < n; i++)
        {
            ref var c = ref list.Sorted(i);
            drawing = i;
            switch (c.kind)
            {
                case DrawKind.Quad: DrawQuad(ref c); break;
                case DrawKind.Text: DrawText(ref c); break;
                case DrawKind.Line: DrawLine(ref c); break;
            }
        }
        culling = false;
        occluders.Clear();
        drawing = int.MaxValue;
        if (!live) return;
        CloseQuads();
        Rlgl.SetTexture(0);
        if (bars) Raylib.EndScissorMode();
        else Rlgl.DrawRenderBatchActive();
        FinishBackdrop();
    }

    /// <summary>The game area in window pixels: quads wholly outside it are not sent.</summary>
    float cullX0, cullY0, cullX1, cullY1;
    bool culling;

    /// <summary>Binds a texture for the quads that follow; the batch splits only when it changes.</summary>
    void Use(uint texture)
    {
        if (texture == boundTexture) return;
        boundTexture = texture;
        if (capture == null && noting == null) Rlgl.SetTexture(texture);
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

        var region = atlas.white;
        var sprite = c.sprite;
        bool sliced = c.sliced && sprite != null && sprite.sliceBorder > 0 && c.sliceSize > 0f && float.IsFinite(c.sliceSize);
        if (sprite != null)
        {
            if (c.preserveAspect) r = FitAspect(r, sprite.aspect);
            var found = RegionOf(sprite, NeedOf(m, r, sprite, sliced, c.sliceSize));
            if (found.valid) region = found;
        }

        float fill = c.fill == FillMethod.None ? 1f : Math.Clamp(float.IsNaN(c.fillAmount) ? 0f : c.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        Use(region.texture);

        if (c.fill == FillMethod.Radial360 && fill < 1f)
        {
            RadialFill(m, r, region, tint, fill, c.fillClockwise);
            return;
        }

        // The part of the rectangle that the fill leaves showing (from the left, from the bottom).
        var clip = r;
        if (fill < 1f)
        {
            if (c.fill == FillMethod.Horizontal) clip.width = r.width * fill;
            else if (c.fill == FillMethod.Vertical) clip.height = r.height * fill;
        }

        if (sliced)
            Sliced(m, r, clip, sprite!, c.sliceSize, region, tint);
        else if (region.shape.known)
            Shaped(m, r, clip, region, tint);
        else
            Patch(m, r.xMin, r.yMin, r.xMax, r.yMax, 0f, 1f, 1f, 0f, clip, region, tint);
    }

    /// <summary>The size in pixels (its longer side) a sprite's picture is wanted at, drawn on <paramref name="r"/> through <paramref name="m"/>.</summary>
    static float NeedOf(in Matrix3x2 m, Rect r, Sprite sprite, bool sliced, float sliceSize)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sliced)
        {
            // The border is what keeps its size: its pixels on screen decide the picture's.
            float b = Math.Min(sliceSize, Math.Min(r.width, r.height) * 0.5f);
            return b * MathF.Max(sx, sy) / sprite.sliceBorder * Math.Max(sprite.pixelWidth, sprite.pixelHeight);
        }
        return MathF.Max(r.width * sx / sprite.pixelWidth, r.height * sy / sprite.pixelHeight)
               * Math.Max(sprite.pixelWidth, sprite.pixelHeight);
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
    void Sliced(in Matrix3x2 m, Rect r, Rect clip, Sprite sprite, float border, in AtlasRegion region, RColor tint)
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
                Patch(m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], clip, region, tint);
            }
        }
    }

    /// <summary>
    /// One textured rectangle in object space (y up; <paramref name="vBottom"/> is the picture's row at
    /// y0, 0 its top and 1 its bottom), cut to <paramref name="clip"/> with its texture coordinates cut alike.
    /// </summary>
    void Patch(in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop, Rect clip, in AtlasRegion region, RColor tint)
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
        float du2 = region.u1 - region.u0, dv2 = region.v1 - region.v0;
        float U0 = region.u0 + u0 * du2, U1 = region.u0 + u1 * du2;
        float VT = region.v0 + vTop * dv2, VB = region.v0 + vBottom * dv2;
        Emit(Vector2.Transform(new Vector2(cx0, cy1), m), Vector2.Transform(new Vector2(cx0, cy0), m),
            Vector2.Transform(new Vector2(cx1, cy0), m), Vector2.Transform(new Vector2(cx1, cy1), m), U0, VT, U1, VB, tint);
    }

    /// <summary>
    /// Pixels a sprite's corner cuts must save before it is drawn as an octagon rather than its box.
    /// The software rasteriser's cost per triangle is high: with the bench's bullets and their
    /// symbols (50 and 25 pixels wide) drawn as octagons the frame was slower than with their
    /// boxes, so only large round drawings (a glow when the backdrop is not down) are cut.
    /// <c>PRISM_SIEGE_CORNER_CUT</c> sets another value for measuring (<c>Infinity</c>: never).
    /// </summary>
    internal static readonly float CornerCutPixels =
        float.TryParse(Environment.GetEnvironmentVariable("PRISM_SIEGE_CORNER_CUT"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out float cut) && !(cut < 0f) ? cut : 4096f;

    /// <summary>
    /// A whole (unsliced) sprite drawn on only the part of its rectangle where its picture is not
    /// transparent (see <see cref="PictureShape"/>), cut further to <paramref name="clip"/>.
    /// </summary>
    [System.Runtime.CompilerServices.SkipLocalsInit] // the corners are written before they are read
    void Shaped(in Matrix3x2 m, Rect r, Rect clip, in AtlasRegion region, RColor tint)
    {
        Span<Vector2> pos = stackalloc Vector2[12], uv = stackalloc Vector2[12];
        int n = ShapedCorners(m, r, clip, region, CornerCutPixels, pos, uv);
        // A fan from the first corner, two triangles a quad (the last one's second may be empty).
        for (int i = 1; i + 1 < n; i += 2)
        {
            int j = Math.Min(i + 2, n - 1);
            Quad(pos[0], uv[0], pos[i], uv[i], pos[i + 1], uv[i + 1], pos[j], uv[j], tint, tint);
        }
    }

    /// <summary>
    /// The corners on screen, going round, and their texture coordinates of a sprite's rectangle
    /// <paramref name="r"/> (object space, y up) cut to <paramref name="clip"/> and to where its
    /// picture is not transparent: the box, or an octagon where cutting the corners saves at least
    /// <paramref name="cornerCut"/> pixels. The coordinates follow the corners, so every pixel drawn
    /// samples the texels it sampled on the whole rectangle. Four corners for a box, in the order
    /// of <see cref="Patch"/> (top left, bottom left, bottom right, top right); 0: nothing shows.
    /// </summary>
    internal static int ShapedCorners(in Matrix3x2 m, Rect r, Rect clip, in AtlasRegion region, float cornerCut, Span<Vector2> pos, Span<Vector2> uv)
    {
        ref readonly var s = ref region.shape;
        if (s.empty) return 0;
        // Texels per object unit; texel rows run down from the rectangle's top.
        float kx = s.width / r.width, ky = s.height / r.height;
        float left = (clip.xMin - r.xMin) * kx, right = (clip.xMax - r.xMin) * kx;
        float top = (r.yMax - clip.yMax) * ky, bottom = (r.yMax - clip.yMin) * ky;
        int n = s.Polygon(left, top, right, bottom, false, pos);
        if (n == 0) return 0;
        // Screen pixels a texel covers. The cuts seldom take more than half the box (a diamond's):
        // a box too small for that to save enough is not cut.
        float perTexel = MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) / (kx * ky);
        float boxTexels = (pos[2].X - pos[0].X) * (pos[1].Y - pos[0].Y);
        if (boxTexels * perTexel * 0.5f >= cornerCut)
        {
            int k = s.Polygon(left, top, right, bottom, true, uv);
            if (k > 4 && (boxTexels - PictureShape.Area(uv[..k])) * perTexel >= cornerCut)
            {
                uv[..k].CopyTo(pos);
                n = k;
            }
        }
        float du = (region.u1 - region.u0) / s.width, dv = (region.v1 - region.v0) / s.height;
        for (int i = 0; i < n; i++)
        {
            var t = pos[i];
            uv[i] = new Vector2(region.u0 + t.X * du, region.v0 + t.Y * dv);
            pos[i] = Vector2.Transform(new Vector2(r.xMin + t.X / kx, r.yMax - t.Y / ky), m);
        }
        return n;
    }

    /// <summary>One textured quad into the batch, corners in screen pixels from the top left going round.</summary>
    void Emit(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float vTop, float u1, float vBottom, RColor tint) =>
        Quad(tl, new Vector2(u0, vTop), bl, new Vector2(u0, vBottom), br, new Vector2(u1, vBottom), tr, new Vector2(u1, vTop), tint, tint);

    /// <summary>A quad with a texture coordinate at each corner; the first two corners take <paramref name="a"/>, the others <paramref name="b"/>.</summary>
    void Quad(Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RColor a, RColor b)
    {
        if (culling)
        {
            float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            if (maxX <= cullX0 || minX >= cullX1 || maxY <= cullY0 || minY >= cullY1) return;
            if (occluders.Count > 0 && occluders.Hides(drawing, minX, minY, maxX, maxY))
            {
                hiddenQuads++;
                return;
            }
        }
        if (noting != null)
        {
            Note(noting, boundTexture, p0, t0, p1, t1, p2, t2, p3, t3, a, b);
            return;
        }
        if (capture != null)
        {
            capture.Add(boundTexture, p0, t0, p1, t1, p2, t2, p3, t3, a, b);
            return;
        }
        // One open run of quads for the whole frame: the batch's room is checked once every
        // so many quads, and the colour is set only where it changes.
        if (!quadsOpen)
        {
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Normal3f(0f, 0f, 1f);
            quadsOpen = true;
            quadRoom = 0;
            colorSet = false;
        }
        if (--quadRoom < 0)
        {
            Rlgl.CheckRenderBatchLimit(4 * RoomChecked);
            quadRoom = RoomChecked - 1;
        }
        SetColor(a);
        Corner(t0, p0);
        Corner(t1, p1);
        SetColor(b);
        Corner(t2, p2);
        Corner(t3, p3);
    }

    const int RoomChecked = 256;
    bool quadsOpen, colorSet;
    int quadRoom;
    RColor lastColor;

    void SetColor(RColor c)
    {
        if (colorSet && c.R == lastColor.R && c.G == lastColor.G && c.B == lastColor.B && c.A == lastColor.A) return;
        CornerColor(c.R, c.G, c.B, c.A);
        lastColor = c;
        colorSet = true;
    }

    /// <summary>Ends the open run of quads (before anything draws outside the batch, and at the frame's end).</summary>
    void CloseQuads()
    {
        if (!quadsOpen) return;
        Rlgl.End();
        quadsOpen = false;
    }

    /// <summary>
    /// A pie of the rectangle from straight up, turning by the fill, as a fan of triangles (quads
    /// with a repeated corner, so the batch is not split), with a pixel-wide fringe fading out along
    /// its two straight edges: without multisampling those edges would otherwise be stairs.
    /// </summary>
    void RadialFill(in Matrix3x2 m, Rect r, in AtlasRegion region, RColor tint, float fill, bool clockwise)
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
        var prev = Perimeter(angles[0], hw, hh, side);
        for (int i = 1; i < count; i++)
        {
            var next = Perimeter(angles[i], hw, hh, side);
            var pc = FanPoint(m, r, center, region, out var tc);
            var pa = FanPoint(m, r, center + prev, region, out var ta);
            var pb = FanPoint(m, r, center + next, region, out var tb);
            Quad(pc, tc, pa, ta, pb, tb, pb, tb, tint, tint);
            prev = next;
        }

        // The fringes: beside the start edge, on the side the pie turns away from, and beyond the end edge.
        var clear = new RColor(tint.R, tint.G, tint.B, (byte)0);
        Fringe(m, r, center, Perimeter(0f, hw, hh, side), side, region, tint, clear);
        Fringe(m, r, center, Perimeter(sweep, hw, hh, side), -side, region, tint, clear);
    }

    /// <summary>
    /// A pixel-wide strip along the edge from the centre out by <paramref name="edge"/>, on the side
    /// a quarter turn counter-clockwise times <paramref name="turn"/>, its alpha going to nothing outward.
    /// </summary>
    void Fringe(in Matrix3x2 m, Rect r, Vector2 center, Vector2 edge, float turn, in AtlasRegion region, RColor solid, RColor clear)
    {
        var normal = new Vector2(-edge.Y, edge.X) * turn;
        // The normal on screen, one pixel long; the matrix carries any mirroring with it.
        var ns = new Vector2(normal.X * m.M11 + normal.Y * m.M21, normal.X * m.M12 + normal.Y * m.M22);
        float nl = ns.Length();
        if (nl < 1e-6f) return;
        float toObject = 1f / nl; // object units per screen pixel along the normal
        ns /= nl;
        var a = center;
        var b = center + edge;
        var sa = Vector2.Transform(a, m);
        var sb = Vector2.Transform(b, m);
        var no = normal * toObject;
        Quad(sa, Uv(r, a, region), sb, Uv(r, b, region), sb + ns, Uv(r, b + no, region), sa + ns, Uv(r, a + no, region), solid, clear);
    }

    static Vector2 Perimeter(float angle, float hw, float hh, float side)
    {
        float dx = MathF.Sin(angle) * side, dy = MathF.Cos(angle);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = Math.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    static Vector2 Uv(Rect r, Vector2 p, in AtlasRegion region)
    {
        float u = Math.Clamp((p.X - r.x) / r.width, 0f, 1f);
        float v = Math.Clamp((r.yMax - p.Y) / r.height, 0f, 1f);
        return new Vector2(region.u0 + u * (region.u1 - region.u0), region.v0 + v * (region.v1 - region.v0));
    }

    static Vector2 FanPoint(in Matrix3x2 m, Rect r, Vector2 p, in AtlasRegion region, out Vector2 uv)
    {
        uv = Uv(r, p, region);
        return Vector2.Transform(p, m);
    }

    // ----- lines -----

    /// <summary>
    /// A line with round ends: a body quad and two half-disc caps that meet without overlapping, all
    /// cut from the circle sprite so the edges are antialiased whatever the width.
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

        var reg = RegionOf(SpriteLibrary.circle, w);
        if (!reg.valid) reg = atlas.white;
        Use(reg.texture);
        float u0 = reg.u0, um = (reg.u0 + reg.u1) * 0.5f, u1 = reg.u1, v0 = reg.v0, v1 = reg.v1;
        // cap at the start
        Quad(a - ext + nrm, new(u0, v0), a - ext - nrm, new(u0, v1), a - nrm, new(um, v1), a + nrm, new(um, v0), ca, ca);
        // body, its colour running from start to end
        Quad(a + nrm, new(um, v0), a - nrm, new(um, v1), b - nrm, new(um, v1), b + nrm, new(um, v0), ca, cb);
        // cap at the end
        Quad(b + nrm, new(um, v0), b - nrm, new(um, v1), b + ext - nrm, new(u1, v1), b + ext + nrm, new(u1, v0), cb, cb);
    }

    // ----- sprites -----

    /// <summary>The picture's size in pixels at a step: the sprite's own shape, its longer side at the step's size.</summary>
    internal static void VariantSize(Sprite sprite, int step, out int w, out int h, out int border)
    {
        float k = (float)SizeSteps.Pixels(step) / Math.Max(sprite.pixelWidth, sprite.pixelHeight);
        w = Math.Max(1, (int)MathF.Round(sprite.pixelWidth * k));
        h = Math.Max(1, (int)MathF.Round(sprite.pixelHeight * k));
        border = sprite.sliceBorder > 0 ? Math.Max(1, (int)MathF.Round(sprite.sliceBorder * k)) : 0;
    }

    static byte[] RasterizeVariant(Sprite sprite, int step, out int w, out int h)
    {
        VariantSize(sprite, step, out w, out h, out _);
        var scaled = w == sprite.pixelWidth && h == sprite.pixelHeight
            ? sprite
            : new Sprite(sprite.name, sprite.layers, w, h);
        return SpriteRasterizer.Rasterize(scaled);
    }

    /// <summary>
    /// Rasterises, on the processor and in parallel, the pictures that a draw list's sprites need at
    /// the sizes they are drawn at, so the first frame only places them in the atlas. Needs no
    /// window: it can run on another thread while the window opens, as long as nothing draws meanwhile.
    /// </summary>
    public static void PrepareSprites(DrawList list)
    {
        var wanted = new HashSet<(Sprite, int)>();
        float ppu = list.pixelsPerUnit;
        var toScreen = Matrix3x2.CreateScale(ppu, -ppu);
        int largest = SizeSteps.Of(LargestPicture(2048));
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            var s = c.sprite;
            if (c.kind == DrawKind.Line) { s = SpriteLibrary.circle; }
            if (s == null) continue;
            var m = c.matrix * toScreen;
            float need;
            if (c.kind == DrawKind.Line) need = Math.Max(1f, c.width * ppu);
            else
            {
                var r = c.preserveAspect ? FitAspect(c.rect, s.aspect) : c.rect;
                float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
                need = c.sliced && s.sliceBorder > 0 && c.sliceSize > 0f
                    ? Math.Min(c.sliceSize, Math.Min(r.width, r.height) * 0.5f) * MathF.Max(sx, sy) / s.sliceBorder * Math.Max(s.pixelWidth, s.pixelHeight)
                    : MathF.Max(r.width * sx / s.pixelWidth, r.height * sy / s.pixelHeight) * Math.Max(s.pixelWidth, s.pixelHeight);
            }
            if (!float.IsFinite(need)) continue;
            int step = StepFor(s, need, largest);
            if (s.backendData is SpriteEntry e && e.state[step] != SpriteEntry.None) continue;
            if (s.backendData == null) s.backendData = new SpriteEntry();
            if (s.backendData is SpriteEntry) wanted.Add((s, step));
        }
        Parallel.ForEach(wanted, item =>
        {
            var (sprite, step) = item;
            var entry = (SpriteEntry)sprite.backendData!;
            try
            {
                entry.Keep(step, RasterizeVariant(sprite, step, out int w, out int h), w, h);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException)
            {
                // Left alone: the renderer tries again, and reports it, when it first draws the sprite.
            }
        });
    }

    /// <summary>
    /// The size step a sprite drawn <paramref name="need"/> pixels big is made at: its drawn size, but
    /// never above the size it was designed at. Drawn larger it is magnified, as a soft glow or a
    /// shape's smooth edge loses nothing by it, and a full-screen glow costs no more to make than
    /// its design.
    /// </summary>
    static int StepFor(Sprite sprite, float need, int largest)
    {
        int designed = SizeSteps.Of(Math.Max(sprite.pixelWidth, sprite.pixelHeight));
        if (!float.IsFinite(need)) return Math.Min(designed, largest);
        return Math.Min(SizeSteps.Of(need), Math.Min(designed, largest));
    }

    /// <summary>
    /// The atlas region of the sprite's picture for a drawn size (its longer side in pixels). A size
    /// not made yet is made on a worker while the nearest size made so far stands in; a sprite with
    /// no picture at all is made now. Invalid when it cannot be made.
    /// </summary>
    AtlasRegion RegionOf(Sprite sprite, float need)
    {
        var e = sprite.backendData as SpriteEntry;
        if (e == null || (e.owner != this && e.owner != null))
        {
            e = new SpriteEntry();
            sprite.backendData = e;
        }
        if (e.owner == null)
        {
            e.owner = this;
            entries.Add(e);
            e.lastNeed = float.NaN;
        }
        int step;
        if (need == e.lastNeed) step = e.lastStep;
        else
        {
            step = StepFor(sprite, need, largestStep);
            e.lastNeed = need;
            e.lastStep = step;
        }
        byte st = Volatile.Read(ref e.state[step]);
        if (st == SpriteEntry.Placed) return e.regions[step];
        if (st == SpriteEntry.Made) return Place(sprite, e, step);
        if (st == SpriteEntry.Failed) return Nearest(e, step);
        if (e.placedAny >= 0 && !sizesAtOnce)
        {
            // Queued until the worker has room (it is asked again next frame).
            if (st == SpriteEntry.None)
            {
                VariantSize(sprite, step, out int vw, out int vh, out _);
                if (pictures.TryRequest(sprite, step, vw, vh)) e.state[step] = SpriteEntry.Queued;
            }
            return Nearest(e, step);
        }
        return MakeNow(sprite, e, step);
    }

    /// <summary>Makes a size on the frame thread into buffers kept for it, and places it.</summary>
    AtlasRegion MakeNow(Sprite sprite, SpriteEntry e, int step)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return MakeNowTimed(sprite, e, step); }
        finally { pictureTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started; }
    }

    AtlasRegion MakeNowTimed(Sprite sprite, SpriteEntry e, int step)
    {
        VariantSize(sprite, step, out int w, out int h, out _);
        try
        {
            int bytes = checked(w * h * 4);
            if (framePixels.Length < bytes) framePixels = new byte[Math.Max(bytes, Math.Min(2 * framePixels.Length, 1 << 22))];
            SpriteRasterizer.Rasterize(sprite.layers, w, h, framePixels, frameWork);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException)
        {
            e.state[step] = SpriteEntry.Failed;
            Report(sprite, ex.Message);
            return default;
        }
        return PlacePixels(sprite, e, step, framePixels.AsSpan(0, w * h * 4), w, h);
    }

    /// <summary>Puts the pictures the worker finished into the atlas, whether or not they are drawn this frame.</summary>
    void PlaceFinished()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        PlaceFinishedTimed();
        pictureTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    void PlaceFinishedTimed()
    {
        while (pictures.TryTake(out var p))
        {
            try
            {
                // Only a size still waiting for it: one the renderer made itself or gave up on keeps what it has.
                if (p.sprite.backendData is SpriteEntry e && e.owner == this && e.state[p.step] == SpriteEntry.Queued)
                {
                    if (p.failure != null)
                    {
                        e.state[p.step] = SpriteEntry.Failed;
                        Report(p.sprite, p.failure);
                    }
                    else PlacePixels(p.sprite, e, p.step, p.rgba, p.w, p.h);
                }
            }
            finally { pictures.Release(p); }
        }
    }

    /// <summary>Places a picture made before the renderer (see <see cref="PrepareSprites"/>).</summary>
    AtlasRegion Place(Sprite sprite, SpriteEntry e, int step)
    {
        byte[]? px;
        int w, h;
        lock (e)
        {
            px = e.pixels[step];
            w = e.width[step];
            h = e.height[step];
            e.pixels[step] = null;
        }
        if (px == null)
        {
            e.state[step] = SpriteEntry.Failed;
            Report(sprite, "its picture was not made");
            return Nearest(e, step);
        }
        return PlacePixels(sprite, e, step, px, w, h);
    }

    AtlasRegion PlacePixels(Sprite sprite, SpriteEntry e, int step, ReadOnlySpan<byte> px, int w, int h)
    {
        if (!atlas.Add(px, w, h, extrude: true, out var region))
        {
            e.state[step] = SpriteEntry.Failed;
            Report(sprite, "the atlas has no room for it at " + w + "x" + h);
            return Nearest(e, step);
        }
        region.shape = PictureShape.Of(px, w, h);
        e.regions[step] = region;
        e.state[step] = SpriteEntry.Placed;
        e.placedAny = step;
        return region;
    }

    /// <summary>The placed picture nearest in size, larger ones first; invalid when none is placed.</summary>
    static AtlasRegion Nearest(SpriteEntry e, int step)
    {
        for (int d = 1; d < SizeSteps.Count; d++)
        {
            int up = step + d, down = step - d;
            if (up < SizeSteps.Count && e.state[up] == SpriteEntry.Placed) return e.regions[up];
            if (down >= 0 && e.state[down] == SpriteEntry.Placed) return e.regions[down];
        }
        return default;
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
        pictures.Dispose();
        foreach (var e in entries)
        {
            lock (e)
            {
                // Sizes in the atlas, or waiting for the worker, are made again by the next renderer.
                for (int i = 0; i < e.state.Length; i++)
                    if (e.state[i] is SpriteEntry.Placed or SpriteEntry.Queued) e.state[i] = SpriteEntry.None;
                Array.Clear(e.regions);
                e.placedAny = -1;
                e.owner = null;
            }
        }
        entries.Clear();
        DisposeBackdrop();
        DisposeFonts();
        atlas.Dispose();
    }
}
