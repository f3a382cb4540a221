/*
 * Turns draw lists into flat arrays of ready Raylib calls, so that showing a frame costs little
 * more than the library calls themselves. Add works out one array per frame, making sprite
 * textures and native text copies on the way and gathering the characters used. Prepare then loads
 * both fonts with just those characters and fixes each text's position, which cannot be known
 * until the font can be measured. Draw replays one array in order, and Dispose releases the
 * textures, fonts and text memory. The order is therefore every Add, one Prepare, any number of
 * Draw calls, then Dispose, all while the window is open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using Raylib_cs;
using Color = PrismSiege.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace PrismSiege.Desktop;

/// <summary>
/// The anchor of the bench: the picture of some game frames turned into plain Raylib calls with
/// everything worked out beforehand (screen rectangles, rotations, text positions, textures made
/// once), so drawing it is what a bare Raylib-cs loop would do to show the same picture: one
/// textured rectangle per sprite and particle, a nine-patch per sliced panel, one text call per
/// label, one line per beam.
/// </summary>
internal sealed unsafe class BarePicture : IDisposable
{
    enum Kind : byte { Texture, NPatch, Rectangle, Text, Line }

    /// <summary>
    /// One struct serves all kinds, so some fields change meaning with the kind.
    /// </summary>
    struct Prim
    {
        public Kind kind;
        public Texture2D texture;
        public Rectangle source;
        /// <summary>
        /// For quads, x and y hold the centre, since origin is half the size; for text they hold
        /// the top-left corner of the layout box.
        /// </summary>
        public Rectangle dest;
        public Vector2 origin;
        public float rotation;
        public RColor tint;
        /// <summary>
        /// The nine-patch border in texture pixels; for text, the horizontal alignment in the low
        /// four bits and the vertical one above them.
        /// </summary>
        public int border;
        public int font;          // 0 regular, 1 bold
        public nint text;         // UTF-8, owned by the picture
        public float fontSize;
        /// <summary>
        /// The ends of a line in screen pixels; for text, from is the drawing position, filled in
        /// by Prepare.
        /// </summary>
        public Vector2 from, to;
        public float width;
    }

    readonly List<Prim[]> frames = new();
    readonly Dictionary<Sprite, Texture2D> textures = new();
    readonly List<nint> texts = new();
    readonly List<Font> fonts = new();
    /// <summary>
    /// A set, because the same character turns up in many labels and each glyph needs loading only
    /// once.
    /// </summary>
    readonly HashSet<int> codepoints = new();
    Font regular, bold;
    bool fontsLoaded;

    /// <summary>Counts of the last frame added, by kind: quads (sprites, particles, panels), texts, lines.</summary>
    public int quads, labels, lines;

    public int frameCount => frames.Count;

    public BarePicture()
    {
        for (int c = 32; c < 127; c++) codepoints.Add(c);
    }

    /// <summary>Adds the picture of a frame's draw list shown in the game area.</summary>
    public void Add(DrawList list, Rect area)
    {
        var prims = new List<Prim>(list.Count);
        float ortho = list.orthographicSize;
        float ppu = area.height / (ortho * 2f);
        float cx = area.x + area.width * 0.5f, cy = area.y + area.height * 0.5f;
        var cam = list.cameraPosition;
        // Scales by ppu, flips y because world y grows upward and screen y downward, and puts the
        // camera at the area's centre. With a 1280 by 720 area at 0,0, an orthographic size of 3.6
        // and the camera at (1, 2), ppu is 100 and the world point (2, 3) lands on (740, 260).
        var worldToScreen = new Matrix3x2(ppu, 0f, 0f, -ppu, cx - cam.X * ppu, cy + cam.Y * ppu);
        quads = labels = lines = 0;
        for (int i = 0; i < list.Count; i++)
        {
            // The sorted order is kept in the array and replayed by Draw, so later commands cover
            // earlier ones.
            ref var c = ref list.Sorted(i);
            switch (c.kind)
            {
                case DrawKind.Quad: if (AddQuad(ref c, worldToScreen, prims)) quads++; break;
                case DrawKind.Text: if (AddText(ref c, worldToScreen, prims)) labels++; break;
                case DrawKind.Line: if (AddLine(ref c, worldToScreen, ppu, prims)) lines++; break;
            }
        }
        frames.Add(prims.ToArray());
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step: 0.5 becomes 128. NaN is caught first because Clamp
    /// would let it through to the byte cast.
    /// </summary>
    static byte Channel(float v) => float.IsNaN(v) ? (byte)0 : (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    static RColor Tint(Color c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    /// <summary>
    /// Reads size and angle from where the matrix sends the x and y unit vectors. The angle comes
    /// from the x axis alone, so a skew is not represented. A 30 degree turn counterclockwise in
    /// the world gives -30 here, because of the y flip.
    /// </summary>
    static void Box(in Matrix3x2 m, Rect r, out Vector2 centre, out float w, out float h, out float degrees)
    {
        centre = Vector2.Transform(r.center, m);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        w = ax.Length() * r.width;
        h = ay.Length() * r.height;
        degrees = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
    }

    bool AddQuad(ref DrawCommand c, in Matrix3x2 worldToScreen, List<Prim> prims)
    {
        var tint = Tint(c.color);
        var r = c.rect;
        // The negated comparisons also reject NaN sizes, which a plain "<= 0" test would let pass.
        if (tint.A == 0 || !(r.width > 0f) || !(r.height > 0f)) return false;
        float fill = c.fill == FillMethod.None ? 1f : Math.Clamp(float.IsNaN(c.fillAmount) ? 0f : c.fillAmount, 0f, 1f);
        if (fill <= 0f) return false;
        // Vectors are rows here, so the command's own matrix applies first and the screen mapping
        // second.
        var m = c.matrix * worldToScreen;
        var p = new Prim { tint = tint };
        var sprite = c.sprite;
        // Fitting comes before the fill, so a partial fill cuts the fitted picture and not the
        // space around it.
        if (sprite != null && c.preserveAspect) r = FitAspect(r, sprite.aspect);
        // A partial fill shortens the rectangle and the texture source by the same share, so the
        // picture is cut and not squeezed. A vertical fill of 0.25 on a 64 pixel high texture
        // keeps the low-y quarter of the rectangle and reads rows 48 to 64.
        float su = 1f, sv = 1f, v0 = 0f;
        if (fill < 1f && c.fill == FillMethod.Horizontal) { r = new Rect(r.x, r.y, r.width * fill, r.height); su = fill; }
        else if (fill < 1f && c.fill == FillMethod.Vertical) { r = new Rect(r.x, r.y, r.width, r.height * fill); sv = fill; v0 = 1f - fill; }
        Box(m, r, out var centre, out float w, out float h, out float deg);
        p.dest = new Rectangle(centre.X, centre.Y, w, h);
        p.origin = new Vector2(w * 0.5f, h * 0.5f);
        p.rotation = deg;
        if (sprite == null)
        {
            p.kind = Kind.Rectangle;
        }
        else
        {
            p.texture = TextureOf(sprite);
            float tw = p.texture.Width, th = p.texture.Height;
            p.source = new Rectangle(0f, th * v0, tw * su, th * sv);
            if (c.sliced && sprite.sliceBorder > 0)
            {
                p.kind = Kind.NPatch;
                p.border = sprite.sliceBorder;
            }
            else p.kind = Kind.Texture;
        }
        prims.Add(p);
        return true;
    }

    /// <summary>
    /// Shrinks one side and centres the result: a 200 by 100 rectangle with aspect 1 becomes 100 by
    /// 100, moved 50 along x. An aspect that is zero, negative or NaN leaves the rectangle as it
    /// is.
    /// </summary>
    static Rect FitAspect(Rect r, float aspect)
    {
        if (!(aspect > 0f)) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    bool AddText(ref DrawCommand c, in Matrix3x2 worldToScreen, List<Prim> prims)
    {
        var tint = Tint(c.color);
        if (tint.A == 0 || string.IsNullOrEmpty(c.text) || !(c.fontSize > 0f)) return false;
        var m = c.matrix * worldToScreen;
        // Font size follows the matrix's vertical scale only: size 0.5 at 100 pixels per unit
        // gives 50 pixels.
        float px = c.fontSize * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        foreach (var rune in c.text.EnumerateRunes()) codepoints.Add(rune.Value);
        var bytes = Encoding.UTF8.GetBytes(c.text);
        // Native memory stays at one address, so the pointer can be kept across frames; the extra
        // byte holds the terminating zero that Raylib expects.
        nint text = Marshal.AllocHGlobal(bytes.Length + 1);
        Marshal.Copy(bytes, 0, text, bytes.Length);
        ((byte*)text)[bytes.Length] = 0;
        texts.Add(text);
        Box(m, c.rect, out var centre, out float w, out float h, out _);
        prims.Add(new Prim
        {
            kind = Kind.Text,
            tint = tint,
            text = text,
            fontSize = px,
            font = c.bold ? 1 : 0,
            dest = new Rectangle(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h),
            border = (int)c.align | ((int)c.valign << 4),
        });
        return true;
    }

    static bool AddLine(ref DrawCommand c, in Matrix3x2 worldToScreen, float ppu, List<Prim> prims)
    {
        var tint = Tint(c.color);
        // A line is dropped only when both ends are transparent. DrawLineEx takes a single colour,
        // so the start colour is used unless it is transparent, and then the end colour.
        if ((tint.A == 0 && Tint(c.toColor).A == 0) || !(c.width > 0f)) return false;
        prims.Add(new Prim
        {
            kind = Kind.Line,
            tint = tint.A == 0 ? Tint(c.toColor) : tint,
            from = Vector2.Transform(c.from, worldToScreen),
            to = Vector2.Transform(c.to, worldToScreen),
            width = Math.Max(1f, c.width * ppu),
        });
        return true;
    }

    Texture2D TextureOf(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var t)) return t;
        var pixels = SpriteRasterizer.Rasterize(sprite);
        // The pixels stay pinned while Raylib uploads them. The image only borrows the managed
        // array, so it must not be passed to UnloadImage.
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = sprite.pixelWidth,
                Height = sprite.pixelHeight,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }
        // This updates the mipmap count in the struct, so the filter choice and the cached copy
        // must come after it.
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        textures[sprite] = t;
        return t;
    }

    /// <summary>Loads the fonts and places the texts; call once after the last <see cref="Add"/>, before drawing.</summary>
    public void Prepare(int fontPixelSize)
    {
        // A repeated call does nothing, so text added after the first call would get neither its
        // glyphs nor a position.
        if (fontsLoaded) return;
        fontsLoaded = true;
        var cps = new int[codepoints.Count];
        codepoints.CopyTo(cps);
        regular = LoadFont(RaylibRenderer.FindFontFile(bold: false), fontPixelSize, cps);
        bold = LoadFont(RaylibRenderer.FindFontFile(bold: true), fontPixelSize, cps);
        if (bold.Texture.Id == 0) bold = regular;
        foreach (var prims in frames)
            for (int i = 0; i < prims.Length; i++)
            {
                // The ref makes the position land in the array; a plain local would change only a
                // copy of the struct.
                ref var p = ref prims[i];
                if (p.kind != Kind.Text) continue;
                var font = p.font == 1 ? bold : regular;
                // Size and spacing must match those Draw passes to DrawTextEx, or right and
                // centred text would shift.
                var size = Raylib.MeasureTextEx(font, (sbyte*)p.text, p.fontSize, 0f);
                int align = p.border & 15, valign = p.border >> 4;
                // For a box at x 100, 200 wide, and text 80 wide, left gives 100, right 220 and
                // centre 160.
                float x = align switch
                {
                    (int)TextAlign.Left => p.dest.X,
                    (int)TextAlign.Right => p.dest.X + p.dest.Width - size.X,
                    _ => p.dest.X + (p.dest.Width - size.X) * 0.5f,
                };
                float y = valign switch
                {
                    (int)TextVAlign.Top => p.dest.Y,
                    (int)TextVAlign.Bottom => p.dest.Y + p.dest.Height - size.Y,
                    _ => p.dest.Y + (p.dest.Height - size.Y) * 0.5f,
                };
                p.from = new Vector2(x, y);
            }
    }

    Font LoadFont(string? path, int size, int[] cps)
    {
        // Raylib owns its default font, so it is returned without joining the list that Dispose
        // unloads.
        if (path == null) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (font.Texture.Id == 0) return Raylib.GetFontDefault();
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // The font holds its own copy of the texture struct, so the new mipmap count has to be
        // written back.
        font.Texture = tex;
        fonts.Add(font);
        return font;
    }

    /// <summary>Draws the frame's picture (the pictures taken are shown in turn); call between BeginDrawing and EndDrawing.</summary>
    public void Draw(int frame, RColor background)
    {
        Raylib.ClearBackground(background);
        // The index wraps, so frame 5 of 3 pictures shows picture 2; at least one picture must
        // have been added.
        var prims = frames[frame % frames.Count];
        for (int i = 0; i < prims.Length; i++)
        {
            ref var p = ref prims[i];
            switch (p.kind)
            {
                case Kind.Texture:
                    Raylib.DrawTexturePro(p.texture, p.source, p.dest, p.origin, p.rotation, p.tint);
                    break;
                case Kind.NPatch:
                    var info = new NPatchInfo
                    {
                        Source = p.source,
                        Left = p.border, Top = p.border, Right = p.border, Bottom = p.border,
                        Layout = NPatchLayout.NinePatch,
                    };
                    Raylib.DrawTextureNPatch(p.texture, info, p.dest, p.origin, p.rotation, p.tint);
                    break;
                case Kind.Rectangle:
                    Raylib.DrawRectanglePro(p.dest, p.origin, p.rotation, p.tint);
                    break;
                case Kind.Text:
                    Raylib.DrawTextEx(p.font == 1 ? bold : regular, (sbyte*)p.text, p.from, p.fontSize, 0f, p.tint);
                    break;
                case Kind.Line:
                    Raylib.DrawLineEx(p.from, p.to, p.width, p.tint);
                    break;
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        // Goes through the list and not the two fields, which may hold the same font or Raylib's
        // default one.
        foreach (var f in fonts) Raylib.UnloadFont(f);
        fonts.Clear();
        foreach (var t in texts) Marshal.FreeHGlobal(t);
        texts.Clear();
        // The arrays hold pointers to the text memory just freed, so they are dropped with it.
        frames.Clear();
    }
}
