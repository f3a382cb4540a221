namespace PrismSiege.Platform.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType : byte
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>The sprite's border kept at its size, the middle stretched (panels, buttons).</summary>
    Sliced,
    /// <summary>Only a part of the sprite drawn, by <see cref="Image.fillAmount"/> and <see cref="Image.fillMethod"/>.</summary>
    Filled,
}
