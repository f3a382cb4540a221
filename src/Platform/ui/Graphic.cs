using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.UI;

/// <summary>
/// A UI element that draws into its rectangle (its object is made with <c>rect: true</c>). Its
/// colour is multiplied by the canvas groups' alpha above it and by the tint of a widget using it;
/// a raycast target takes pointer hits unless a canvas group above lets them through.
/// </summary>
public abstract class Graphic : Component, IRenderable
{
    public Color color = Color.white;
    /// <summary>Takes pointer hits (and so hides what is behind it from the pointer).</summary>
    public bool raycastTarget = true;

    // Set by widgets at draw time, so the game's own colour and tweens on it stay untouched.
    internal Color transitionTint = Color.white;
    internal float shownAlpha = 1f;
    // Where the element is without the press feedback: hits use it, so a button shrinking under a
    // finger near its edge still takes the release.
    internal Matrix3x2 hitMatrix = Matrix3x2.Identity;
    bool warnedNoRect;

    public RectTransform rectTransform => gameObject.rectTransform;

    protected override void Awake()
    {
        // Pointer hits need the event system; the first graphic of a world brings it.
        World.current.GetSystem<EventSystem>();
    }

    /// <summary>Whether there is anything to see (some text, a fill above zero).</summary>
    protected virtual bool hasVisibleContent => true;

    /// <summary>Fills in the kind and the kind's own fields; the base has set the rest.</summary>
    protected abstract void Fill(ref DrawCommand c);

    public void Render(in RenderState state, DrawList list)
    {
        if (transform is not RectTransform rt)
        {
            if (!warnedNoRect)
            {
                warnedNoRect = true;
                Log.Warning(GetType().Name + " on '" + gameObject.name + "' needs a rectangle transform; it draws nothing");
            }
            return;
        }
        var tinted = color * transitionTint;
        float alpha = tinted.a * shownAlpha * state.alpha;
        bool hits = raycastTarget && state.blocksRaycasts;
        bool visible = alpha > 0f && hasVisibleContent;
        if (!visible && !hits) return;

        var world = rt.localToWorldMatrix;
        hitMatrix = world;
        ref var c = ref list.Add();
        c.layer = state.canvasLayer ?? 0;
        c.matrix = Selectable.WithPressFeedback(transform, world);
        c.rect = rt.rect;
        c.color = tinted.WithAlpha(visible ? alpha : 0f);
        c.source = this;
        c.raycastTarget = hits;
        Fill(ref c);
    }
}
