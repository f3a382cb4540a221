using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>A range of numbers a value is picked from (both ends included); min = max gives a constant.</summary>
public struct FloatRange
{
    public float min;
    public float max;

    public FloatRange(float value)
    {
        min = value;
        max = value;
    }

    public FloatRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A value from the range, drawn from the game's one random source.</summary>
    public readonly float Sample() => min == max ? min : Rand.Range(min, max);

    public override readonly string ToString() => min == max ? min.ToString() : min + ".." + max;
}
