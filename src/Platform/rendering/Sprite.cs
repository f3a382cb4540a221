namespace PrismSiege.Platform.Rendering;

/// <summary>
/// A picture made of shapes, drawn into a texture once by the backend and then tinted by whoever
/// draws it. A sliced sprite keeps its border unstretched (panels and buttons of any size).
/// </summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly SpriteLayer[] layers;
    public readonly int pixelWidth;
    public readonly int pixelHeight;
    /// <summary>Border in texture pixels kept unstretched when drawn sliced; 0 for none.</summary>
    public readonly int sliceBorder;

    /// <summary>The backend's texture for this sprite, made on first use.</summary>
    public object? backendData;

    public Sprite(string name, SpriteLayer[] layers, int pixelWidth = 128, int pixelHeight = 128, int sliceBorder = 0)
    {
        this.name = name;
        this.layers = layers;
        this.pixelWidth = Math.Clamp(pixelWidth, 1, 4096);
        this.pixelHeight = Math.Clamp(pixelHeight, 1, 4096);
        this.sliceBorder = Math.Max(0, sliceBorder);
    }

    public float aspect => (float)pixelWidth / pixelHeight;

    public override string ToString() => name;
}
