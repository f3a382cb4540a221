namespace PrismSiege.Platform.Core;

/// <summary>A clipboard with no system behind it (headless runs): it keeps what was put there.</summary>
public sealed class RecordingClipboard : IClipboard
{
    /// <summary>The text put there last; null before any.</summary>
    public string? text { get; private set; }

    public void SetText(string value) => text = value;
}
