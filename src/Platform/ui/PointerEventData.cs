using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.UI;

/// <summary>
/// What a pointer handler learns about the pointer. The event system reuses one instance, so a
/// handler that wants to keep a value copies it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin at the top left.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>The same point in the world, through the camera of the picture the player saw.</summary>
    public Vector3 worldPosition { get; internal set; }
    /// <summary>Where the current press began, in screen pixels.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The mouse button (0 for the primary button and touches).</summary>
    public int button { get; internal set; }
    /// <summary>The topmost raycast target under the pointer, or null.</summary>
    public GameObject? pointerEnter { get; internal set; }
    /// <summary>The object that took the current press, or null.</summary>
    public GameObject? pointerPress { get; internal set; }
}
