using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// A straight line between two points (a laser, an aim guide), coloured from one end to the other.
/// Points are world positions, or with <see cref="useWorldSpace"/> off, positions in the object's
/// own space; the width is in world units either way.
/// </summary>
public sealed class LineRenderer : Component, IRenderable
{
    Vector3 start;
    Vector3 end;

    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public float startWidth = 0.1f;
    public bool useWorldSpace = true;
    public int sortingOrder;

    /// <summary>Always two: the line has a start and an end.</summary>
    public int positionCount => 2;

    /// <summary>The line's width (the whole line has the start's width).</summary>
    public float width
    {
        get => startWidth;
        set => startWidth = value;
    }

    /// <summary>Sets the start (0) or the end (1); other indices are ignored with a warning.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if (index == 0) start = position;
        else if (index == 1) end = position;
        else Log.Warning("LineRenderer on '" + gameObject.name + "' has two points; index " + index + " ignored");
    }

    public Vector3 GetPosition(int index) => index == 0 ? start : index == 1 ? end : Vector3.Zero;

    /// <summary>Both ends at once.</summary>
    public void SetPositions(Vector3 from, Vector3 to)
    {
        start = from;
        end = to;
    }

    public void Render(in RenderState state, DrawList list)
    {
        if (startWidth <= 0f || (startColor.a <= 0f && endColor.a <= 0f)) return;
        var a = useWorldSpace ? start : transform.TransformPoint(start);
        var b = useWorldSpace ? end : transform.TransformPoint(end);
        ref var c = ref list.Add();
        c.kind = DrawKind.Line;
        c.layer = state.canvasLayer ?? sortingOrder;
        c.matrix = Matrix3x2.Identity;
        c.from = new Vector2(a.X, a.Y);
        c.to = new Vector2(b.X, b.Y);
        c.color = startColor.WithAlpha(startColor.a * state.alpha);
        c.toColor = endColor.WithAlpha(endColor.a * state.alpha);
        c.width = startWidth;
        c.source = this;
    }
}
