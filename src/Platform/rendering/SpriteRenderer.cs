/*
 * Queues one quad per Render call, or nothing when the colour's alpha is zero or below.
 */
using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>A world-space sprite, <see cref="size"/> world units big before its transform's scale.</summary>
public sealed class SpriteRenderer : Component, IRenderable
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public Vector2 size = Vector2.One;

    public void Render(in RenderState state, DrawList list)
    {
        if (color.a <= 0f) return;
        ref var c = ref list.Add();
        c.kind = DrawKind.Quad;
        // A canvas layer, when the state has one, replaces sortingOrder.
        c.layer = state.canvasLayer ?? sortingOrder;
        c.matrix = transform.localToWorldMatrix;
        // Centred on the transform's origin: size (2, 1) starts at (-1, -0.5).
        c.rect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        c.sprite = sprite;
        c.color = color.WithAlpha(color.a * state.alpha);
        c.source = this;
    }
}
