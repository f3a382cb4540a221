using System.Numerics;

namespace PrismSiege.Platform.Core;

/// <summary>
/// A transform laid out inside its parent's rectangle. The anchors pick a box in the parent's
/// rectangle (fractions of it); the size is that box plus <see cref="sizeDelta"/>; the pivot sits at
/// <see cref="anchoredPosition"/> from the box's pivot point. Under a plain parent the box is a point
/// at the parent's origin.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMinField = new(0.5f, 0.5f);
    Vector2 anchorMaxField = new(0.5f, 0.5f);
    Vector2 anchoredPositionField;
    Vector2 sizeDeltaField = new(100f, 100f);
    Vector2 pivotField = new(0.5f, 0.5f);

    internal RectTransform(GameObject gameObject) : base(gameObject) { }

    public Vector2 anchorMin { get => anchorMinField; set { anchorMinField = value; SetDirty(); } }
    public Vector2 anchorMax { get => anchorMaxField; set { anchorMaxField = value; SetDirty(); } }
    public Vector2 anchoredPosition { get => anchoredPositionField; set { anchoredPositionField = value; SetDirty(); } }
    public Vector2 sizeDelta { get => sizeDeltaField; set { sizeDeltaField = value; SetDirty(); } }
    public Vector2 pivot { get => pivotField; set { pivotField = value; SetDirty(); } }

    sealed class RectBuiltState : BuiltState
    {
        public Vector2 anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot;
    }

    internal override void SaveBuilt()
    {
        built ??= new RectBuiltState();
        base.SaveBuilt();
        var b = (RectBuiltState)built;
        b.anchorMin = anchorMinField;
        b.anchorMax = anchorMaxField;
        b.anchoredPosition = anchoredPositionField;
        b.sizeDelta = sizeDeltaField;
        b.pivot = pivotField;
    }

    internal override void RestoreBuilt()
    {
        if (built is RectBuiltState b)
        {
            anchorMinField = b.anchorMin;
            anchorMaxField = b.anchorMax;
            anchoredPositionField = b.anchoredPosition;
            sizeDeltaField = b.sizeDelta;
            pivotField = b.pivot;
        }
        base.RestoreBuilt();
    }

    /// <summary>Sets both anchors to one point (a fixed-size element).</summary>
    public void SetAnchor(float x, float y)
    {
        anchorMinField = new Vector2(x, y);
        anchorMaxField = anchorMinField;
        SetDirty();
    }

    /// <summary>Stretches over the parent's whole rectangle, with optional insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMinField = Vector2.Zero;
        anchorMaxField = Vector2.One;
        sizeDeltaField = new Vector2(-(left + right), -(bottom + top));
        anchoredPositionField = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        SetDirty();
    }

    Rect ParentRect => parentField is RectTransform rt ? rt.rect : default;

    void AnchorBox(out Vector2 min, out Vector2 max)
    {
        var pr = ParentRect;
        min = new Vector2(pr.x + anchorMinField.X * pr.width, pr.y + anchorMinField.Y * pr.height);
        max = new Vector2(pr.x + anchorMaxField.X * pr.width, pr.y + anchorMaxField.Y * pr.height);
    }

    /// <summary>The element's size in its own units.</summary>
    public Vector2 size
    {
        get
        {
            AnchorBox(out var min, out var max);
            return max - min + sizeDeltaField;
        }
        set
        {
            AnchorBox(out var min, out var max);
            sizeDelta = value - (max - min);
        }
    }

    /// <summary>The rectangle in the element's own space, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivotField.X * s.X, -pivotField.Y * s.Y, s.X, s.Y);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            AnchorBox(out var min, out var max);
            var refPoint = min + (max - min) * pivotField;
            var p = refPoint + anchoredPositionField;
            return new Vector3(p.X, p.Y, rawLocalPosition.Z);
        }
        set
        {
            AnchorBox(out var min, out var max);
            var refPoint = min + (max - min) * pivotField;
            anchoredPositionField = new Vector2(value.X, value.Y) - refPoint;
            rawLocalPosition = new Vector3(0, 0, value.Z);
        }
    }

    /// <summary>The four world corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }
}
