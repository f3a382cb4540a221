using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.UI;

/// <summary>A sprite (or, without one, a plain rectangle of its colour) drawn in its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public bool fillClockwise = true;
    /// <summary>Shrinks the drawn (and hit) area to the sprite's shape, centred in the rectangle.</summary>
    public bool preserveAspect;

    float fillAmountField = 1f;
    float pixelsPerUnitMultiplierField = 1f;

    /// <summary>The drawn part of a filled image, 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountField;
        set => fillAmountField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Sprite pixels per canvas unit of a sliced border: at 1 a border of 32 sprite pixels is 32
    /// canvas units wide; 2 halves it. Kept positive.
    /// </summary>
    public float pixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplierField;
        set => pixelsPerUnitMultiplierField = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>The sliced border in canvas units before it is fitted to the rectangle.</summary>
    public float sliceBorder => sprite == null ? 0f : sprite.sliceBorder / pixelsPerUnitMultiplierField;

    protected override bool hasVisibleContent =>
        type != ImageType.Filled || fillMethod == FillMethod.None || fillAmountField > 0f;

    protected override void Fill(ref DrawCommand c)
    {
        c.kind = DrawKind.Quad;
        c.sprite = sprite;
        if (type == ImageType.Sliced && sprite != null && sprite.sliceBorder > 0)
        {
            // Borders wider than half the element would overlap; the corners shrink instead.
            float room = Math.Min(Math.Abs(c.rect.width), Math.Abs(c.rect.height)) * 0.5f;
            c.sliced = true;
            c.sliceSize = Math.Min(sliceBorder, room);
        }
        if (type == ImageType.Filled)
        {
            c.fill = fillMethod;
            c.fillAmount = fillAmountField;
            c.fillClockwise = fillClockwise;
        }
        else
        {
            c.fill = FillMethod.None;
            c.fillAmount = 1f;
        }
        if (preserveAspect && sprite != null && type != ImageType.Sliced)
        {
            c.rect = FitAspect(c.rect, sprite.aspect);
            c.preserveAspect = true;
        }
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width <= 0f || r.height <= 0f || aspect <= 0f) return r;
        var centre = r.center;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new Rect(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h);
    }
}
