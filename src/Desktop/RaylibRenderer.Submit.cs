using System.Runtime.InteropServices;
using System.Numerics;
using Raylib_cs;

namespace PrismSiege.Desktop;

public sealed unsafe partial class RaylibRenderer
{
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
}
