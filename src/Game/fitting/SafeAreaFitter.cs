using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// Keeps its element, stretched over its canvas, inside the safe area that the element's
/// <see cref="SafeAreaGo"/> applied: what lives under it stays clear of notches and bars.
/// </summary>
public sealed class SafeAreaFitter : Component
{
    SafeAreaGo? safeArea;

    protected override void Awake()
    {
        safeArea = GetComponent<SafeAreaGo>();
        if (safeArea != null) safeArea.applied += Fit;
        if (transform is RectTransform rt) rt.Stretch();
    }

    protected override void OnDestroy()
    {
        if (safeArea != null) safeArea.applied -= Fit;
    }

    void Fit(SafeAreaGo s)
    {
        if (transform is not RectTransform rt || s.appliedScreen.X <= 0) return;
        // Canvas units per pixel: a root canvas is always the reference width across.
        float k = Canvas.referenceWidth / s.appliedScreen.X;
        var a = s.appliedArea;
        float left = a.x * k;
        float bottom = a.y * k;
        float right = (s.appliedScreen.X - a.x - a.width) * k;
        float top = (s.appliedScreen.Y - a.y - a.height) * k;
        rt.Stretch(Math.Max(0, left), Math.Max(0, bottom), Math.Max(0, right), Math.Max(0, top));
    }
}
