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
/// texture holds, and the first frame one of them changes it goes back to drawing them.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Frames a command must stay unchanged before it goes into the texture (two seconds: a turret
    /// or an enemy resting between shots stays out), and the fewest frames between two drawings of it.
    /// </summary>
    const int BackdropSettle = 120, BackdropRedraw = 20;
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
    /// <summary>Commands the texture holds (0: none), and the area it was drawn for.</summary>
    int backdropCommands;
    int backdropX, backdropY, backdropW, backdropH;

    /// <summary>Frames that put the backdrop down, times it was drawn, and the commands it held last.</summary>
    public long backdropFrames, backdropDrawn;
    public int backdropHeld => backdropCommands;

    /// <summary>Off: every command is drawn every frame (the bench's captures, and a check of the picture).</summary>
    public bool backdropEnabled = !string.Equals(Environment.GetEnvironmentVariable("PRISM_SIEGE_DRAW_ALL"), "1", StringComparison.Ordinal);

    /// <summary>Frames in a row each noted command was the same (by its place in the drawing order).</summary>
    readonly int[] unchangedFrames = new int[BackdropCommands];
    /// <summary>The commands the texture holds, by place, this frame's choice, and each noted command's box on screen.</summary>
    readonly bool[] inBackdrop = new bool[BackdropCommands], wanted = new bool[BackdropCommands];
    readonly float[] boxes = new float[BackdropCommands * 4];
    /// <summary>Frames since the texture was last drawn.</summary>
    int sinceDrawn = int.MaxValue / 2;

    /// <summary>
    /// Notes the frame's back commands as quads and decides what the texture stands for: the
    /// commands unchanged for a while that nothing changing beneath them overlaps, so they can be
    /// drawn first, all at once, without changing the picture. Returns how many the texture holds
    /// this frame (0: none, everything is drawn); <see cref="notes"/> keeps the quads of the others noted.
    /// </summary>
    int PrepareBackdrop(Platform.Rendering.DrawList list, int ax, int ay, int aw, int ah)
    {
        (notes, lastNotes) = (lastNotes, notes);
        notes.Clear();
        sinceDrawn++;
        if (!backdropEnabled) return DropBackdrop();
        noting = notes;
        int n = Math.Min(list.Count, BackdropCommands);
        for (int i = 0; i < n; i++)
        {
            ref var c = ref list.Sorted(i);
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

        bool sameArea = ax == backdropX && ay == backdropY && aw == backdropW && ah == backdropH;
        // This frame's choice: settled commands that no unsettled command under them overlaps.
        int chosen = Choose(wanted, BackdropSettle);
        if (backdropCommands > 0)
        {
            // The texture still shows its commands while each is what it was and nothing moved under one.
            bool holds = sameArea;
            for (int i = 0; i < notes.commands && holds; i++)
                if (inBackdrop[i] && unchangedFrames[i] == 0) holds = false;
            for (int i = notes.commands; i < BackdropCommands && holds; i++)
                if (inBackdrop[i]) holds = false;
            if (holds) holds = Free(inBackdrop);
            if (!holds) DropBackdrop();
        }
        // Drawn again when more would go in it, not more often than the settling time.
        if (chosen > backdropCommands && sinceDrawn >= BackdropRedraw && (backdropCommands == 0 || Covers(wanted, inBackdrop)))
            DrawBackdrop(ax, ay, aw, ah, chosen);
        return backdropCommands;
    }

    /// <summary>The box on screen of the noted command's quads (empty: NaN).</summary>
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

    bool Overlap(int a, int b) =>
        boxes[a * 4] < boxes[b * 4 + 2] && boxes[b * 4] < boxes[a * 4 + 2] &&
        boxes[a * 4 + 1] < boxes[b * 4 + 3] && boxes[b * 4 + 1] < boxes[a * 4 + 3];

    /// <summary>Picks the commands settled for <paramref name="settle"/> frames that no command left out, under them, overlaps.</summary>
    int Choose(bool[] pick, int settle)
    {
        int count = 0;
        for (int i = 0; i < notes.commands; i++)
        {
            bool take = unchangedFrames[i] >= settle;
            for (int j = 0; j < i && take; j++)
                if (!pick[j] && Overlap(i, j)) take = false;
            pick[i] = take;
            if (take) count++;
        }
        for (int i = notes.commands; i < BackdropCommands; i++) pick[i] = false;
        return count;
    }

    /// <summary>No command left out of <paramref name="set"/> lies under one in it and overlaps it.</summary>
    bool Free(bool[] set)
    {
        for (int i = 0; i < notes.commands; i++)
        {
            if (!set[i]) continue;
            for (int j = 0; j < i; j++)
                if (!set[j] && Overlap(i, j)) return false;
        }
        return true;
    }

    static bool Covers(bool[] bigger, bool[] smaller)
    {
        for (int i = 0; i < smaller.Length; i++)
            if (smaller[i] && !bigger[i]) return false;
        return true;
    }

    int DropBackdrop()
    {
        backdropCommands = 0;
        Array.Clear(inBackdrop);
        return 0;
    }

    /// <summary>Draws the background colour and the chosen commands' quads into the texture.</summary>
    void DrawBackdrop(int ax, int ay, int aw, int ah, int count)
    {
        if (backdrop.Id == 0 || backdrop.Texture.Width != aw || backdrop.Texture.Height != ah)
        {
            if (backdrop.Id != 0) Raylib.UnloadRenderTexture(backdrop);
            backdrop = Raylib.LoadRenderTexture(aw, ah);
            if (backdrop.Id == 0) return;
        }
        Raylib.BeginTextureMode(backdrop);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(backdropColor);
        boundTexture = uint.MaxValue;
        for (int i = 0; i < notes.commands; i++)
            if (wanted[i]) Send(notes, notes.Start(i), notes.commandEnds[i], -ax, -ay);
        CloseQuads();
        Raylib.EndTextureMode();
        boundTexture = uint.MaxValue;
        Array.Copy(wanted, inBackdrop, BackdropCommands);
        backdropCommands = count;
        backdropDrawn++;
        sinceDrawn = 0;
        backdropX = ax;
        backdropY = ay;
        backdropW = aw;
        backdropH = ah;
    }

    /// <summary>After the texture: the noted commands it does not hold, in their order.</summary>
    void SendRest()
    {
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

    void DisposeBackdrop()
    {
        if (backdrop.Id != 0) Raylib.UnloadRenderTexture(backdrop);
        backdrop = default;
        backdropCommands = 0;
    }
}
