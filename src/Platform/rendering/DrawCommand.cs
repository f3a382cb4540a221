using System.Numerics;
using System.Runtime.InteropServices;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// One thing to draw this frame. Quads and texts live in their object's space (rect) mapped to the
/// world by the matrix; lines are in world space. The backend maps the world to pixels with the
/// list's camera.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    /// <summary>Canvas sorting order for UI, sorting order for world sprites.</summary>
    public int layer;
    /// <summary>The order of adding (set by the list).</summary>
    public int seq;
    public Matrix3x2 matrix;
    public Rect rect;
    public Color color;

    // Quad
    public Sprite? sprite;
    public bool sliced;
    /// <summary>Sliced border size in object units (the sprite's border pixels map to this).</summary>
    public float sliceSize;
    public FillMethod fill;
    public float fillAmount;
    public bool fillClockwise;
    public bool preserveAspect;

    // Text
    /// <summary>The characters drawn: a string's, or a label's own buffer (numbers change without a new string).</summary>
    public ReadOnlyMemory<char> chars;

    /// <summary>The characters as a string (made on reading when they are a buffer's).</summary>
    public string? text
    {
        readonly get
        {
            if (chars.IsEmpty) return null;
            return MemoryMarshal.TryGetString(chars, out var s, out int start, out int length) && start == 0 && length == s.Length
                ? s : new string(chars.Span);
        }
        set => chars = value.AsMemory();
    }
    public float fontSize;
    public TextAlign align;
    public TextVAlign valign;
    public bool bold;

    // Line
    public Vector2 from;
    public Vector2 to;
    public Color toColor;
    public float width;

    /// <summary>The component that drew it; the UI's pointer hit test reads it.</summary>
    public object? source;
    /// <summary>Pointer hits stop here (an interactive graphic under an interactive group).</summary>
    public bool raycastTarget;
}
