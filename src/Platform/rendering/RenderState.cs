namespace PrismSiege.Platform.Rendering;

/// <summary>What the hierarchy above an object passes down while the draw list is built.</summary>
public struct RenderState
{
    /// <summary>The sorting order of the nearest canvas above, or null outside canvases.</summary>
    public int? canvasLayer;
    /// <summary>Product of the canvas groups' alpha above.</summary>
    public float alpha;
    /// <summary>All canvas groups above let pointer hits through to their graphics.</summary>
    public bool blocksRaycasts;
    /// <summary>All canvas groups above are interactable.</summary>
    public bool interactable;
}
