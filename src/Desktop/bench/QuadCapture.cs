using System.Numerics;
using Raylib_cs;

namespace PrismSiege.Desktop;

/// <summary>
/// The quads a frame sends to the screen, kept with their texture, so they can be sent again with
/// nothing worked out: the fastest this machine can show that picture.
/// </summary>
internal sealed class QuadCapture
{
    public struct Vertex
    {
        public Vector2 position, uv;
        public Color color;
    }

    Vertex[] vertices = new Vertex[4096];
    uint[] textures = new uint[1024];
    int quads;

    public int Count => quads;

    public uint TextureOf(int quad) => textures[quad];
    public ref Vertex VertexOf(int quad, int corner) => ref vertices[quad * 4 + corner];

    /// <summary>Adds a quad as kept: corners with their own colours.</summary>
    public void Add(uint texture, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        Add(texture, a.position, a.uv, b.position, b.uv, c.position, c.uv, d.position, d.uv, a.color, c.color);
        vertices[(quads - 1) * 4 + 1].color = b.color;
        vertices[(quads - 1) * 4 + 3].color = d.color;
    }

    public void Clear() => quads = 0;

    /// <summary>Adds a quad of one colour given as the game's (for callers that do not see the library's types).</summary>
    public void Add(uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, PrismSiege.Platform.Core.Color tint)
    {
        var c = RaylibRenderer.ToRaylib(tint);
        Add(texture, p0, t0, p1, t1, p2, t2, p3, t3, c, c);
    }

    public void Add(uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, Color a, Color b)
    {
        if (quads == textures.Length)
        {
            Array.Resize(ref textures, quads * 2);
            Array.Resize(ref vertices, quads * 8);
        }
        textures[quads] = texture;
        int v = quads * 4;
        vertices[v] = new Vertex { position = p0, uv = t0, color = a };
        vertices[v + 1] = new Vertex { position = p1, uv = t1, color = a };
        vertices[v + 2] = new Vertex { position = p2, uv = t2, color = b };
        vertices[v + 3] = new Vertex { position = p3, uv = t3, color = b };
        quads++;
    }

    /// <summary>Texture switches the quads need, in order.</summary>
    public int textureRuns
    {
        get
        {
            int runs = 0;
            for (int i = 0; i < quads; i++)
                if (i == 0 || textures[i] != textures[i - 1]) runs++;
            return runs;
        }
    }

    /// <summary>Sends the quads: a texture switch only where it changes, the batch flushed only when full.</summary>
    public void Draw()
    {
        const int Chunk = 512;
        uint bound = uint.MaxValue;
        int i = 0;
        while (i < quads)
        {
            uint tex = textures[i];
            if (tex != bound) { Rlgl.SetTexture(tex); bound = tex; }
            int end = i;
            while (end < quads && end - i < Chunk && textures[end] == tex) end++;
            Rlgl.CheckRenderBatchLimit((end - i) * 4);
            Rlgl.Begin(DrawMode.Quads);
            // The colour is the batch's state: it is set only where it changes.
            uint last = 0;
            bool any = false;
            for (int q = i; q < end; q++)
            {
                int v = q * 4;
                for (int k = 0; k < 4; k++)
                {
                    ref var x = ref vertices[v + k];
                    uint rgba = (uint)x.color.R | (uint)x.color.G << 8 | (uint)x.color.B << 16 | (uint)x.color.A << 24;
                    if (!any || rgba != last)
                    {
                        Rlgl.Color4ub(x.color.R, x.color.G, x.color.B, x.color.A);
                        last = rgba;
                        any = true;
                    }
                    Rlgl.TexCoord2f(x.uv.X, x.uv.Y);
                    Rlgl.Vertex2f(x.position.X, x.position.Y);
                }
            }
            Rlgl.End();
            i = end;
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }
}
