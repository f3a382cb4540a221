using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.UI;

/// <summary>
/// Stacks the active children from the top edge of this element down, each as tall as its
/// rectangle times its vertical scale, with <see cref="spacing"/> between them. Only the vertical
/// place changes; each child keeps its horizontal one. Layouts below arrange themselves first, so
/// a grid that fits its height is stacked at its new height. With <see cref="fitHeight"/> the
/// element takes the height of what it stacks, about its pivot: a centred column stays centred
/// when a child hides.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float spacing;
    public bool fitHeight;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (transform is not RectTransform own) return;
        var children = transform.children;
        if (fitHeight) Fit(own, children);
        float y = own.rect.yMax;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.gameObject.activeSelf) continue;
            rt.gameObject.GetComponent<GridLayoutGroup>()?.Arrange();
            var cr = rt.rect;
            float sy = rt.localScale.Y;
            var p = rt.localPosition;
            var want = new Vector3(p.X, y - cr.yMax * sy, p.Z);
            if (p != want) rt.localPosition = want;
            y -= cr.height * sy + spacing;
        }
    }

    void Fit(RectTransform own, List<Transform> children)
    {
        float height = 0f;
        int shown = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.gameObject.activeSelf) continue;
            rt.gameObject.GetComponent<GridLayoutGroup>()?.Arrange();
            height += rt.rect.height * rt.localScale.Y;
            shown++;
        }
        if (shown > 1) height += (shown - 1) * spacing;
        var size = own.size;
        if (size.Y != height) own.size = new Vector2(size.X, height);
    }
}
