using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Game.Fitting;

/// <summary>Scales an element so that 1080 of its units span the width the camera shows.</summary>
public sealed class WidthScale : Component
{
    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        float s = (2f * cam.orthographicSize * cam.aspect + 0.025f) / 1080f;
        var want = new Vector3(s, s, 0f);
        if (transform.localScale != want) transform.localScale = want;
    }
}
