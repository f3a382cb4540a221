namespace PrismSiege.Platform.UI;

/// <summary>What a widget looks like it is doing.</summary>
public enum SelectionState : byte { Normal, Highlighted, Pressed, Disabled }
