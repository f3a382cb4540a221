using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PrismSiege.Desktop;

/// <summary>
/// The backdrop: the drawings at the back of the frame that stay the same from frame to frame (the
/// clear, the glows, the lane strips, the panels) are drawn once into a texture of the game area,
/// and each frame puts that texture down as one opaque quad instead of blending them all again.
/// A frame's first commands are turned into quads without drawing them and compared with the last
/// frame's; the run of commands at the back that has stayed the same for a while is what the
/// texture holds. The frame one of them changes, it leaves the texture and is drawn again as it
/// comes; the part of the texture it covered is stale, and is cleared and drawn from the commands
/// the texture still holds each frame, until the texture is next drawn into, only where it changes.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Frames a command must stay unchanged before it goes into the texture, at first (half a
    /// second); each time it changes while in the texture it waits twice as long, up to about a
    /// minute (a button pressed now and then, a turret rising between rests, stays out), and once
    /// it has stayed the same for eight times its wait it is back to the first. The fewest frames
    /// between two drawings into the texture; and before commands are added to a texture that
    /// holds some already (two seconds: the commands that settle one after another go in together,
    /// in one drawing, and meanwhile they cost only their own quads).
    /// </summary>
    const int BackdropSettle = 30, BackdropSettleMost = 3840, BackdropRedraw = 20, BackdropAddEvery = 120;
    /// <summary>
    /// The part of the texture left out (the boxes of the commands that left it since it was drawn)
    /// is drawn again into the texture once it is larger than this share of the game area.
    /// </summary>
    const float BackdropStaleShare = 0.125f;
    /// <summary>
    /// Frames a stale part is drawn from the commands before it is drawn into the texture anyway
    /// (eight seconds: drawing it each frame costs a little, drawing the texture a frame's worth, once).
    /// </summary>
    const int BackdropStaleMost = 480;
    /// <summary>The commands, and the quads, compared each frame at most: the back of a frame is a handful of large drawings.</summary>
    const int BackdropCommands = 128, BackdropQuads = 1024;

    /// <summary>Quads noted instead of drawn, with their texture, and where each command's quads end.</summary>
    sealed class QuadNotes
    {
        public QuadCapture.Vertex[] vertices = new QuadCapture.Vertex[BackdropQuads * 4];
        public uint[] textures = new uint[BackdropQuads];
        public int[] commandEnds = new int[BackdropCommands];
        public int quads, commands;
        /// <summary>The last command noted did not fit: nothing after it was compared.</summary>
        public bool full;

        public void Clear()
        {
            quads = commands = 0;
            full = false;
        }

        public int Start(int command) => command == 0 ? 0 : commandEnds[command - 1];

        /// <summary>Command <paramref name="i"/> noted the same quads here as in <paramref name="other"/>.</summary>
        public bool Same(int i, QuadNotes other)
        {
            if (i >= commands || i >= other.commands) return false;
            int a0 = Start(i), a1 = commandEnds[i], b0 = other.Start(i), b1 = other.commandEnds[i];
            if (a1 - a0 != b1 - b0) return false;
            if (!textures.AsSpan(a0, a1 - a0).SequenceEqual(other.textures.AsSpan(b0, b1 - b0))) return false;
            return MemoryMarshal.AsBytes(vertices.AsSpan(a0 * 4, (a1 - a0) * 4))
                .SequenceEqual(MemoryMarshal.AsBytes(other.vertices.AsSpan(b0 * 4, (b1 - b0) * 4)));
        }
    }

    QuadNotes notes = new(), lastNotes = new();
    /// <summary>Set while the back commands are turned into quads: <see cref="Quad"/> notes them here instead of drawing.</summary>
    QuadNotes? noting;
    RenderTexture2D backdrop;
    /// <summary>Commands the texture holds (0: none), and the area and the background colour it was drawn for.</summary>
    int backdropCommands;
    int backdropX, backdropY, backdropW, backdropH;
    /// <summary>The game area of the frame being drawn.</summary>
    int backdropAreaX, backdropAreaY, backdropAreaW, backdropAreaH;
    RColor drawnColor;

    /// <summary>
    /// Frames that put the backdrop down, times it was drawn whole, times a part of it was drawn
    /// again (a command leaving or joining it), and the pixels those parts held.
    /// </summary>
    public long backdropFrames, backdropDrawn, backdropPatched, backdropPatchedPixels;
    /// <summary>Frames that drew a stale part of the texture from its commands.</summary>
    public long backdropStaleFrames;
    public int backdropHeld => backdropCommands;

    /// <summary>What the last frame did with the backdrop (the bench sorts its slow frames by it).</summary>
    internal enum BackdropUse : byte { Off, Put, Patched, Drawn, Whole }
    internal BackdropUse lastBackdropUse;
    /// <summary>In the last frame a command the texture held changed (it left the texture, or the texture went).</summary>
    internal bool lastDropped;

    /// <summary>Off: every command is drawn every frame (the bench's captures, and a check of the picture).</summary>
    public bool backdropEnabled = !string.Equals(Environment.GetEnvironmentVariable("PRISM_SIEGE_DRAW_ALL"), "1", StringComparison.Ordinal);

    /// <summary>Frames in a row each noted command was the same (by its place in the drawing order).</summary>
    readonly int[] unchangedFrames = new int[BackdropCommands];
    /// <summary>The commands the texture holds, by place, this frame's choice, and the held ones that still stand.</summary>
    readonly bool[] inBackdrop = new bool[BackdropCommands], wanted = new bool[BackdropCommands], keep = new bool[BackdropCommands];
    readonly bool[] candidates = new bool[BackdropCommands];
    /// <summary>Each noted command's box on screen, this frame's and the last frame's.</summary>
    float[] boxes = new float[BackdropCommands * 4], lastBoxes = new float[BackdropCommands * 4];
    /// <summary>Frames since commands last went into the texture.</summary>
    int sinceDrawn = int.MaxValue / 2;
    /// <summary>Frames each command (by place) must stay unchanged before it goes into the texture.</summary>
    readonly int[] settle = NewSettle();
    /// <summary>
    /// The box on screen where the texture is stale: commands left it there since it was drawn.
    /// Each frame that part is cleared and drawn from the held commands after the texture is put down.
    /// </summary>
    ScreenBox staleBox = ScreenBox.empty;
    bool stale => !staleBox.IsEmpty;
    /// <summary>Frames the texture has had a stale part.</summary>
    int staleAge;

    static int[] NewSettle()
    {
        var s = new int[BackdropCommands];
        Array.Fill(s, BackdropSettle);
        return s;
    }

    /// <summary>
    /// Notes the frame's back commands as quads and decides what the texture stands for: the
    /// commands unchanged for a while that nothing changing beneath them overlaps, so they can be
    /// drawn first, all at once, without changing the picture. Returns how many the texture holds
    /// this frame (0: none, everything is drawn); <see cref="notes"/> keeps the quads of the others noted.
    /// </summary>
    int PrepareBackdrop(Platform.Rendering.DrawList list, int ax, int ay, int aw, int ah)
    {
        lastDropped = false;
        long drawn = backdropDrawn, patched = backdropPatched;
        int held = Prepare(list, ax, ay, aw, ah);
        lastBackdropUse = !backdropEnabled ? BackdropUse.Off
            : held == 0 ? BackdropUse.Whole
            : backdropDrawn != drawn ? BackdropUse.Drawn
            : backdropPatched != patched ? BackdropUse.Patched
            : BackdropUse.Put;
        return held;
    }

    int Prepare(Platform.Rendering.DrawList list, int ax, int ay, int aw, int ah)
    {
        pending = false;
        (backdropAreaX, backdropAreaY, backdropAreaW, backdropAreaH) = (ax, ay, aw, ah);
        (notes, lastNotes) = (lastNotes, notes);
        (boxes, lastBoxes) = (lastBoxes, boxes);
        notes.Clear();
        sinceDrawn++;
        if (!backdropEnabled) return DropBackdrop();
        noting = notes;
        int n = Math.Min(list.Count, BackdropCommands);
        for (int i = 0; i < n; i++)
        {
            ref var c = ref list.Sorted(i);
            drawing = i;
            int before = notes.quads;
            switch (c.kind)
            {
                case Platform.Rendering.DrawKind.Quad: DrawQuad(ref c); break;
                case Platform.Rendering.DrawKind.Text: DrawText(ref c); break;
                case Platform.Rendering.DrawKind.Line: DrawLine(ref c); break;
            }
            if (notes.full)
            {
                // Too many quads to compare: this command is drawn as it comes, with the rest.
                notes.quads = before;
                break;
            }
            notes.commandEnds[notes.commands++] = notes.quads;
            unchangedFrames[i] = notes.Same(i, lastNotes) ? unchangedFrames[i] + 1 : 0;
            Box(notes, i);
        }
        noting = null;
        for (int i = notes.commands; i < BackdropCommands; i++) unchangedFrames[i] = 0;

        if (backdropCommands > 0)
        {
            bool sameArea = ax == backdropX && ay == backdropY && aw == backdropW && ah == backdropH
                && backdropColor.R == drawnColor.R && backdropColor.G == drawnColor.G && backdropColor.B == drawnColor.B;
            if (!sameArea || backdrop.Id == 0)
            {
                DropBackdrop();
                lastDropped = true;
            }
            else
            {
                // The held commands that still stand: each as it was, and nothing left out under it
                // overlapping it now. The others leave the texture without drawing it again: the
                // part they covered is stale, drawn from the held commands each frame after it.
                for (int i = 0; i < BackdropCommands; i++) candidates[i] = inBackdrop[i] && i < notes.commands && unchangedFrames[i] > 0;
                int kept = BackdropSets.Pick(candidates, notes.commands, boxes, keep);
                if (kept < backdropCommands)
                {
                    lastDropped = true;
                    for (int i = 0; i < BackdropCommands; i++)
                        if (inBackdrop[i] && unchangedFrames[i] == 0) settle[i] = Math.Min(settle[i] * 2, BackdropSettleMost);
                    if (kept == 0) DropBackdrop();
                    else
                    {
                        if (BackdropSets.Changed(inBackdrop, keep, lastBoxes, boxes, out float x0, out float y0, out float x1, out float y1))
                            staleBox = ScreenBox.Union(staleBox, new ScreenBox(x0, y0, x1, y1));
                        Array.Copy(keep, inBackdrop, BackdropCommands);
                        backdropCommands = kept;
                    }
                }
            }
        }

        // Commands go in when more would (or the stale part has grown large or old), not more often than every so many frames.
        for (int i = 0; i < BackdropCommands; i++)
        {
            if (unchangedFrames[i] >= 8 * settle[i]) settle[i] = BackdropSettle;
            candidates[i] = unchangedFrames[i] >= settle[i];
        }
        int chosen = BackdropSets.Pick(candidates, notes.commands, boxes, wanted);
        if (stale) staleAge++;
        bool staleLarge = staleBox.Area > BackdropStaleShare * aw * ah;
        bool staleOld = stale && staleAge >= BackdropStaleMost;
        bool due = backdropCommands == 0 || staleLarge ? sinceDrawn >= BackdropRedraw : sinceDrawn >= BackdropAddEvery;
        if ((chosen > backdropCommands || ((staleLarge || staleOld) && backdropCommands > 0)) && due && BackdropSets.Covers(wanted, inBackdrop))
        {
            // Drawn into once this frame's picture is sent (see FinishBackdrop): this frame draws
            // as if nothing changed, and the next one puts the texture down with the commands in it.
            pendingChosen = chosen;
            pendingWhole = backdropCommands == 0;
            if (!pendingWhole)
            {
                // The parts that change: where it was stale, and where commands come in.
                pendingA = staleBox;
                pendingB = BackdropSets.Changed(inBackdrop, wanted, lastBoxes, boxes, out float cx0, out float cy0, out float cx1, out float cy1)
                    ? new ScreenBox(cx0, cy0, cx1, cy1) : ScreenBox.empty;
                // Two parts apart (a press at the bottom, a turret at the top) are drawn apart,
                // unless one box round both costs little more.
                if (pendingA.Area + pendingB.Area >= 0.8f * ScreenBox.Union(pendingA, pendingB).Area)
                {
                    pendingA = ScreenBox.Union(pendingA, pendingB);
                    pendingB = ScreenBox.empty;
                }
            }
            pending = true;
        }
        return backdropCommands;
    }

    /// <summary>The texture is to be drawn into at the end of this frame: whole, or in the box for <see cref="pendingChosen"/> commands.</summary>
    bool pending, pendingWhole;
    int pendingChosen;
    ScreenBox pendingA, pendingB;

    /// <summary>A box on screen; empty when its left is not before its right or its top before its bottom.</summary>
    readonly record struct ScreenBox(float x0, float y0, float x1, float y1)
    {
        public static readonly ScreenBox empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
        public bool IsEmpty => !(x0 < x1 && y0 < y1);
        public float Area => IsEmpty ? 0f : (x1 - x0) * (y1 - y0);
        public static ScreenBox Union(ScreenBox a, ScreenBox b) => a.IsEmpty ? b : b.IsEmpty ? a
            : new ScreenBox(MathF.Min(a.x0, b.x0), MathF.Min(a.y0, b.y0), MathF.Max(a.x1, b.x1), MathF.Max(a.y1, b.y1));
    }

    /// <summary>
    /// Draws into the texture what this frame chose for it, after the frame's own picture went to
    /// the driver, so that no drawing of this frame depends on it: drawn into first, it would have
    /// to be finished before the frame could put it down. The frame itself drew those commands as
    /// they came; from the next one on, the texture holds them.
    /// </summary>
    void FinishBackdrop()
    {
        if (!pending) return;
        pending = false;
        long drawn = backdropDrawn, patched = backdropPatched;
        if (pendingWhole) DrawBackdrop(backdropAreaX, backdropAreaY, backdropAreaW, backdropAreaH);
        else Redraw(wanted, pendingA, pendingB);
        if (backdrop.Id != 0)
        {
            Array.Copy(wanted, inBackdrop, BackdropCommands);
            backdropCommands = pendingChosen;
            sinceDrawn = 0;
            NotStale();
        }
        if (backdropDrawn != drawn) lastBackdropUse = BackdropUse.Drawn;
        else if (backdropPatched != patched) lastBackdropUse = BackdropUse.Patched;
    }

    void NotStale()
    {
        staleAge = 0;
        staleBox = ScreenBox.empty;
    }

    /// <summary>The box on screen of the noted command's quads (empty: its left past its right).</summary>
    void Box(QuadNotes q, int i)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int v = q.Start(i) * 4, end = q.commandEnds[i] * 4; v < end; v++)
        {
            var p = q.vertices[v].position;
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
        boxes[i * 4] = x0; boxes[i * 4 + 1] = y0; boxes[i * 4 + 2] = x1; boxes[i * 4 + 3] = y1;
    }

    int DropBackdrop()
    {
        backdropCommands = 0;
        Array.Clear(inBackdrop);
        NotStale();
        return 0;
    }

    /// <summary>Draws the texture whole for the commands in <see cref="wanted"/>, making it first for a new area.</summary>
    void DrawBackdrop(int ax, int ay, int aw, int ah)
    {
        if (backdrop.Id == 0 || backdrop.Texture.Width != aw || backdrop.Texture.Height != ah)
        {
            if (backdrop.Id != 0) Raylib.UnloadRenderTexture(backdrop);
            backdrop = ColourTarget(aw, ah);
            if (backdrop.Id == 0) return;
        }
        backdropX = ax;
        backdropY = ay;
        backdropW = aw;
        backdropH = ah;
        drawnColor = backdropColor;
        Fill(wanted, stackalloc int[] { 0, 0, aw, ah });
        backdropDrawn++;
    }

    /// <summary>
    /// Draws again the part of the texture under the box on screen, for the commands in <paramref name="set"/>:
    /// a press or a turret rising costs its own few pixels, not the whole texture.
    /// </summary>
    void Redraw(bool[] set, ScreenBox a, ScreenBox b)
    {
        Span<int> parts = stackalloc int[8];
        int n = 0;
        if (!a.IsEmpty && BackdropSets.Pixels(a.x0, a.y0, a.x1, a.y1, backdropX, backdropY, backdropW, backdropH, out parts[0], out parts[1], out parts[2], out parts[3])) n++;
        if (!b.IsEmpty && BackdropSets.Pixels(b.x0, b.y0, b.x1, b.y1, backdropX, backdropY, backdropW, backdropH, out parts[n * 4], out parts[n * 4 + 1], out parts[n * 4 + 2], out parts[n * 4 + 3])) n++;
        if (n == 0) return;
        Fill(set, parts[..(n * 4)]);
        backdropPatched++;
        for (int i = 0; i < n; i++) backdropPatchedPixels += (long)(parts[i * 4 + 2] - parts[i * 4]) * (parts[i * 4 + 3] - parts[i * 4 + 1]);
    }

    /// <summary>
    /// The texture's pixels in each part (x0, y0, x1, y1 in fours) cleared to the background and drawn with the
    /// commands of <paramref name="set"/> that reach them, in their order; the rest of it is left as it is.
    /// </summary>
    void Fill(bool[] set, ReadOnlySpan<int> parts)
    {
        Raylib.BeginTextureMode(backdrop);
        Rlgl.DisableBackfaceCulling();
        for (int p = 0; p + 3 < parts.Length; p += 4)
        {
            int px0 = parts[p], py0 = parts[p + 1], px1 = parts[p + 2], py1 = parts[p + 3];
            bool whole = px0 == 0 && py0 == 0 && px1 == backdropW && py1 == backdropH;
            if (!whole)
            {
                // The texture's rows run from the bottom up.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(px0, backdropH - py1, px1 - px0, py1 - py0);
            }
            Raylib.ClearBackground(backdropColor);
            boundTexture = uint.MaxValue;
            float sx0 = px0 + backdropX, sy0 = py0 + backdropY, sx1 = px1 + backdropX, sy1 = py1 + backdropY;
            for (int i = 0; i < notes.commands; i++)
            {
                if (!set[i]) continue;
                if (!whole && !(boxes[i * 4] < sx1 && sx0 < boxes[i * 4 + 2] && boxes[i * 4 + 1] < sy1 && sy0 < boxes[i * 4 + 3])) continue;
                Send(notes, notes.Start(i), notes.commandEnds[i], -backdropX, -backdropY);
            }
            CloseQuads();
            Rlgl.DrawRenderBatchActive();
            if (!whole) Rlgl.DisableScissorTest();
        }
        Raylib.EndTextureMode();
        boundTexture = uint.MaxValue;
    }

    /// <summary>
    /// After the texture: its stale part cleared and drawn from the commands it holds (within
    /// <paramref name="screenHeight"/> rows; the game area's scissor put back after), then the
    /// noted commands it does not hold, in their order.
    /// </summary>
    void SendRest(int screenHeight, bool bars)
    {
        if (backdropCommands > 0 && stale
            && BackdropSets.Pixels(staleBox.x0, staleBox.y0, staleBox.x1, staleBox.y1, 0, 0, backdropX + backdropW, backdropY + backdropH, out int px0, out int py0, out int px1, out int py1))
        {
            px0 = Math.Max(px0, backdropX);
            py0 = Math.Max(py0, backdropY);
            if (px0 < px1 && py0 < py1)
            {
                backdropStaleFrames++;
                CloseQuads();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(px0, screenHeight - py1, px1 - px0, py1 - py0);
                Raylib.ClearBackground(drawnColor);
                boundTexture = uint.MaxValue;
                float sx0 = px0, sy0 = py0, sx1 = px1, sy1 = py1;
                for (int i = 0; i < notes.commands; i++)
                    if (inBackdrop[i] && boxes[i * 4] < sx1 && sx0 < boxes[i * 4 + 2] && boxes[i * 4 + 1] < sy1 && sy0 < boxes[i * 4 + 3])
                        Send(notes, notes.Start(i), notes.commandEnds[i], 0f, 0f);
                CloseQuads();
                Rlgl.DrawRenderBatchActive();
                // The batch drawn, the next quads start on the default texture: bound again as they come.
                boundTexture = uint.MaxValue;
                if (bars) Rlgl.Scissor(backdropX, screenHeight - (backdropY + backdropH), backdropW, backdropH);
                else Rlgl.DisableScissorTest();
            }
        }
        for (int i = 0; i < notes.commands; i++)
            if (!inBackdrop[i]) Send(notes, notes.Start(i), notes.commandEnds[i], 0f, 0f);
    }

    RColor backdropColor;

    /// <summary>Puts the texture down over the game area, replacing what is there: no blending.</summary>
    void PutBackdrop()
    {
        backdropFrames++;
        CloseQuads();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        boundTexture = uint.MaxValue;
        Use(backdrop.Texture.Id);
        float x0 = backdropX, y0 = backdropY, x1 = backdropX + backdropW, y1 = backdropY + backdropH;
        var white = new RColor(255, 255, 255, 255);
        // A texture drawn into has its rows from the bottom up.
        Quad(new Vector2(x0, y0), new Vector2(0f, 1f), new Vector2(x0, y1), new Vector2(0f, 0f),
            new Vector2(x1, y1), new Vector2(1f, 0f), new Vector2(x1, y0), new Vector2(1f, 1f), white, white);
        CloseQuads();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        boundTexture = uint.MaxValue;
    }

    /// <summary>
    /// Sends noted quads [<paramref name="from"/>, <paramref name="to"/>) to the batch, moved by (dx, dy).
    /// They were culled to the game area as they were noted: they are not looked at again.
    /// </summary>
    void Send(QuadNotes q, int from, int to, float dx, float dy)
    {
        var d = new Vector2(dx, dy);
        bool wasCulling = culling;
        culling = false;
        for (int i = from; i < to; i++)
        {
            Use(q.textures[i]);
            ref var a = ref q.vertices[i * 4];
            ref var b = ref q.vertices[i * 4 + 1];
            ref var c = ref q.vertices[i * 4 + 2];
            ref var e = ref q.vertices[i * 4 + 3];
            Quad(a.position + d, a.uv, b.position + d, b.uv, c.position + d, c.uv, e.position + d, e.uv, a.color, c.color);
        }
        culling = wasCulling;
    }

    /// <summary>Notes a quad while the back commands are compared; with no more room, marks the notes full.</summary>
    static void Note(QuadNotes q, uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RColor a, RColor b)
    {
        if (q.quads == BackdropQuads)
        {
            q.full = true;
            return;
        }
        q.textures[q.quads] = texture;
        int v = q.quads * 4;
        q.vertices[v] = new QuadCapture.Vertex { position = p0, uv = t0, color = a };
        q.vertices[v + 1] = new QuadCapture.Vertex { position = p1, uv = t1, color = a };
        q.vertices[v + 2] = new QuadCapture.Vertex { position = p2, uv = t2, color = b };
        q.vertices[v + 3] = new QuadCapture.Vertex { position = p3, uv = t3, color = b };
        q.quads++;
    }

    /// <summary>A texture that grew mid-frame: the quads already noted point at its new place, as the atlas's regions do.</summary>
    void MoveNotes(uint from, uint to, float su, float sv)
    {
        foreach (var q in new[] { notes, lastNotes })
            for (int i = 0; i < q.quads; i++)
            {
                if (q.textures[i] != from) continue;
                q.textures[i] = to;
                for (int k = 0; k < 4; k++)
                {
                    ref var v = ref q.vertices[i * 4 + k];
                    v.uv = new Vector2(v.uv.X * su, v.uv.Y * sv);
                }
            }
    }

    /// <summary>
    /// A texture to draw into with no depth buffer beside it (the library's render texture has one):
    /// quads are drawn in order and never tested for depth, and a depth buffer the size of the game
    /// area is as large as the picture (on a software renderer, 2 MB of the process's own at 540 x 960).
    /// </summary>
    static RenderTexture2D ColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = colour != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            if (colour != 0) Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    void DisposeBackdrop()
    {
        if (backdrop.Id != 0) Raylib.UnloadRenderTexture(backdrop);
        backdrop = default;
        backdropCommands = 0;
    }
}
