namespace PrismSiege.Platform.Rendering;

public enum DrawKind : byte
{
    /// <summary>A sprite (or, without one, a plain rectangle) over the command's rectangle.</summary>
    Quad,
    /// <summary>A text inside the command's rectangle.</summary>
    Text,
    /// <summary>A line between two world points with a colour at each end.</summary>
    Line,
}

public enum FillMethod : byte { None, Horizontal, Vertical, Radial360 }

public enum TextAlign : byte { Left, Center, Right }

public enum TextVAlign : byte { Top, Middle, Bottom }
