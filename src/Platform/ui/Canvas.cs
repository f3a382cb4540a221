using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.UI;

/// <summary>
/// A layer of UI. A root canvas spans the visible world: its rectangle is <see cref="referenceWidth"/>
/// units wide and as tall as the screen's shape makes it, centred on the world origin, so UI elements
/// have world positions (the laser runs from a UI turret to a world bullet). A nested canvas only
/// changes the sorting order of what is below it.
/// </summary>
public sealed class Canvas : Component, IPassesRenderState
{
    /// <summary>Canvas units across the visible width: the game's choice, else one per screen pixel.</summary>
    public static float referenceWidth => EngineConfig.current.referenceWidth ?? Screen.width;

    public int sortingOrder;

    int fittedWidth, fittedHeight;
    float fittedOrtho;

    protected override void Awake() => Fit();

    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>World units per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            float ortho = Camera.main?.orthographicSize ?? 5f;
            return ortho * 2f * Screen.width / Screen.height / referenceWidth;
        }
    }

    /// <summary>Canvas units from bottom to top of the screen.</summary>
    public static float ReferenceHeight => referenceWidth * Screen.height / Screen.width;

    /// <summary>Sizes a root canvas to the screen; cheap when nothing changed.</summary>
    public void Fit()
    {
        if (transform is not RectTransform rt || !isRootCanvas) return;
        float ortho = Camera.main?.orthographicSize ?? 5f;
        if (fittedWidth == Screen.width && fittedHeight == Screen.height && fittedOrtho == ortho) return;
        fittedWidth = Screen.width;
        fittedHeight = Screen.height;
        fittedOrtho = ortho;
        float s = scaleFactor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.SetAnchor(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(referenceWidth, ReferenceHeight);
        rt.localScale = new Vector3(s, s, 1f);
        rt.localPosition = Vector3.Zero;
    }

    /// <summary>The world position of a point given in this canvas's units.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint) => transform.TransformPoint(new Vector3(canvasPoint, 0));

    public Vector2 WorldToCanvas(Vector3 world)
    {
        var p = transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The outermost canvas fits itself to the screen as it is drawn; what it holds is drawn on its layer.</summary>
    void IPassesRenderState.PassDown(ref RenderState state)
    {
        if (state.canvasLayer == null) Fit();
        state.canvasLayer = sortingOrder;
    }
}
