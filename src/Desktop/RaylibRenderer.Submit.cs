using System.Runtime.InteropServices;
using System.Numerics;
using Raylib_cs;

namespace PrismSiege.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Quads sent between two hand-overs of the batch to the driver within a frame; 0 (the build's):
    /// only at the frame's end. A software rasteriser starts on a frame's triangles only when they
    /// are flushed to it, so handing them over in parts could let the rasterising of one part run
    /// beside the working out of the next. Measured on llvmpipe it did not: every 512 quads the
    /// frame took 1.6 to 1.9 times as long, once after the backdrop alone it gained nothing.
    /// Kept for measuring on other drivers (<c>PRISM_SIEGE_FLUSH_QUADS</c>); the picture is the same
    /// either way (the same triangles in the same order under the same state).
    /// </summary>
    internal static readonly int FlushQuads =
        int.TryParse(Environment.GetEnvironmentVariable("PRISM_SIEGE_FLUSH_QUADS"), out int q) && q >= 0 ? q : 0;

    int sinceFlush;

    /// <summary>
    /// The batch's three per-corner entry points, called without the runtime's guard for code that
    /// may block or call back (they only write a few numbers into the batch's arrays): a frame sends
    /// ten of these calls a quad, thousands a frame.
    /// Null when the library does not export them by these names: <see cref="Rlgl"/>'s are used then.
    /// </summary>
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> vertex2f, texCoord2f;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> color4ub;
    static readonly bool fastCorners;

    static RaylibRenderer()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
            if (FlushQuads > 0) LookForFlush(lib, out flushSlot, out flushExport);
            if (Environment.GetEnvironmentVariable("PRISM_SIEGE_PLAIN_CALLS") != "1"
                && NativeLibrary.TryGetExport(lib, "rlVertex2f", out var v)
                && NativeLibrary.TryGetExport(lib, "rlTexCoord2f", out var t)
                && NativeLibrary.TryGetExport(lib, "rlColor4ub", out var c))
            {
                vertex2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)v;
                texCoord2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)t;
                color4ub = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)c;
                fastCorners = true;
            }
        }
        catch (Exception e) when (e is BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>One corner into the open run of quads.</summary>
    static void Corner(Vector2 t, Vector2 p)
    {
        if (fastCorners)
        {
            texCoord2f(t.X, t.Y);
            vertex2f(p.X, p.Y);
        }
        else
        {
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    static void CornerColor(byte r, byte g, byte b, byte a)
    {
        if (fastCorners) color4ub(r, g, b, a);
        else Rlgl.Color4ub(r, g, b, a);
    }

    /// <summary>
    /// Where the library keeps the driver's glFlush for the window's context (filled when the window
    /// opens), else the system library's own; both 0 when not looked for or not found: the batch is
    /// then handed over only at the frame's end.
    /// </summary>
    static readonly nint flushSlot, flushExport;

    static delegate* unmanaged<void> FindFlush()
    {
        if (flushSlot != 0)
        {
            var f = *(delegate* unmanaged<void>*)flushSlot;
            if (f != null) return f;
        }
        return (delegate* unmanaged<void>)flushExport;
    }

    static void LookForFlush(nint raylib, out nint slot, out nint export)
    {
        export = 0;
        if (!NativeLibrary.TryGetExport(raylib, "glad_glFlush", out slot)) slot = 0;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libOpenGL.so.0" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out export)) return;
        export = 0;
    }

    /// <summary>Counts a quad sent to the batch; every <see cref="FlushQuads"/> of them the batch goes to the driver and on to its rasteriser.</summary>
    void CountForFlush()
    {
        if (FlushQuads == 0 || ++sinceFlush < FlushQuads) return;
        FlushNow();
    }

    /// <summary>Hands what is batched to the driver and tells it to start drawing; the quads that follow carry on where they were.</summary>
    void FlushNow()
    {
        sinceFlush = 0;
        var flush = FindFlush();
        if (flush == null) return;
        CloseQuads();
        Rlgl.DrawRenderBatchActive();
        flush();
        // The batch drawn, it starts again on the default texture.
        if (boundTexture != uint.MaxValue) Rlgl.SetTexture(boundTexture);
    }
}
