using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Game.Fitting;

/// <summary>Keeps the camera showing <see cref="sceneHeight"/> world units from bottom to top, whatever the screen's shape.</summary>
public sealed class MatchWidth : Component
{
    public float sceneHeight = 10f;
    Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void Update()
    {
        if (cam == null) return;
        float h = Screen.height;
        cam.orthographicSize = sceneHeight / h * 0.5f * h;
    }
}
