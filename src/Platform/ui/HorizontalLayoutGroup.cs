using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.UI;

/// <summary>
/// Lays the active children side by side, left to right, each as wide as its rectangle times its
/// horizontal scale, starting at the left edge of this element and centred vertically.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    public float spacing;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (transform is not RectTransform own) return;
        var r = own.rect;
        float x = r.x;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.gameObject.activeSelf) continue;
            var cr = rt.rect;
            float sx = rt.localScale.X;
            float left = cr.x * sx;
            var want = new Vector3(x - left, r.y + r.height * 0.5f, rt.localPosition.Z);
            if (rt.localPosition != want) rt.localPosition = want;
            x += cr.width * sx + spacing;
        }
    }
}
