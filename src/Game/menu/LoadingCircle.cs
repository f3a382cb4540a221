using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Menu;

/// <summary>The start-up scene's spinning indicator: turns its picture counter-clockwise in game time.</summary>
public sealed class LoadingCircle : Component
{
    public RectTransform? rectComponent;
    /// <summary>Degrees per second.</summary>
    public readonly float rotateSpeed = 200f;

    protected override void Start() => rectComponent = transform as RectTransform;

    protected override void Update() => rectComponent?.Rotate(rotateSpeed * Time.deltaTime);
}
