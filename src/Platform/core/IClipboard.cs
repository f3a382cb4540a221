namespace PrismSiege.Platform.Core;

/// <summary>The system's clipboard, as far as the game uses it: putting a text there.</summary>
public interface IClipboard
{
    void SetText(string text);
}
