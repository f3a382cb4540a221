using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Scenes;

/// <summary>Small helpers that keep the scene builders readable: canvases, panels, labels, buttons.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.Hex(0xF2F5FF);
    public static readonly Color Muted = Color.Hex(0x9AA3C7);
    /// <summary>A dialog's box: opaque, so what the dimming lets through behind it never shows through the box.</summary>
    public static readonly Color PanelColor = Color.Hex(0x1A2040);
    public static readonly Color PanelEdge = Color.Hex(0x3A4478);
    public static readonly Color Accent = Color.Hex(0x7C5CFF);
    public static readonly Color AccentWarm = Color.Hex(0xFF9F43);

    /// <summary>A root canvas with its sorting order.</summary>
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, parent, rect: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        if (parent != null) Stretch(go.rectTransform);
        return canvas;
    }

    /// <summary>
    /// The scene's camera: it keeps the scene's height on every screen shape, and at start it sets
    /// the frame rate the game runs at.
    /// </summary>
    public static Camera SceneCamera(Color background)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.backgroundColor = background;
        go.AddComponent<Fitting.MatchWidth>();
        go.AddComponent<Fitting.FrameRateManager>();
        go.AddComponent<Fitting.FullScreenKeeper>();
        return camera;
    }

    /// <summary>
    /// Keeps what a container spanning the whole screen holds inside the screen's safe area (clear of
    /// a phone's notch and home bar): its children move under a child that follows the safe area.
    /// Call it once the container's content is built; the container's own picture stays full-screen.
    /// </summary>
    public static RectTransform SafeArea(Transform container)
    {
        var kids = new List<Transform>(container.childCount);
        for (int i = 0; i < container.childCount; i++) kids.Add(container.GetChild(i));
        var go = new GameObject(container.gameObject.name + " safe area", container, rect: true);
        go.rectTransform.Stretch();
        foreach (var k in kids) k.SetParent(go.transform, false);
        go.AddComponent<Fitting.SafeAreaGo>();
        go.AddComponent<Fitting.SafeAreaFitter>();
        return go.rectTransform;
    }

    public static void Stretch(RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        rt.Stretch(left, bottom, right, top);

    /// <summary>An empty element anchored at a point of its parent, with a size.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent, rect: true);
        var rt = go.rectTransform;
        rt.SetAnchor(anchor.X, anchor.Y);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>An element that fills its parent.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0)
    {
        var go = new GameObject(name, parent, rect: true);
        go.rectTransform.Stretch(inset, inset, inset, inset);
        return go.rectTransform;
    }

    public static Image Image(RectTransform rt, Sprite? sprite, Color color, bool sliced = false, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.raycastTarget = raycast;
        return img;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = Element(name, parent, anchor, position, size);
        return Image(rt, SpriteLibrary.roundedBox, color ?? PanelColor, sliced: true);
    }

    public static Text Label(string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var rt = Element(name, parent, anchor, position, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Ink;
        t.alignment = align;
        t.bold = bold;
        return t;
    }

    /// <summary>A rounded button with a caption (and an optional icon left of it).</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        string caption = "", float fontSize = 48, Sprite? icon = null)
    {
        var rt = Element(name, parent, anchor, position, size);
        var img = Image(rt, SpriteLibrary.roundedBox, color, sliced: true, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (icon != null)
        {
            float s = Math.Min(size.Y * 0.55f, 110);
            var iconRt = Element("Icon", rt, caption.Length > 0 ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0.5f),
                caption.Length > 0 ? new Vector2(size.Y * 0.5f, 0) : Vector2.Zero, new Vector2(s, s));
            Image(iconRt, icon, Ink);
        }
        if (caption.Length > 0)
        {
            var label = Label("Caption", rt, caption, fontSize, new Vector2(0.5f, 0.5f),
                icon != null ? new Vector2(size.Y * 0.25f, 0) : Vector2.Zero, new Vector2(size.X - 20, size.Y), Ink, bold: true);
            label.raycastTarget = false;
        }
        return button;
    }

    /// <summary>
    /// Makes an object a focus scope: the keys and the pad move among its widgets, starting on
    /// <paramref name="first"/>; Esc runs <paramref name="cancel"/>. A modal one keeps the focus inside while open.
    /// </summary>
    public static FocusScope Scope(GameObject go, Selectable? first, Action? cancel, bool modal = true)
    {
        var scope = go.AddComponent<FocusScope>();
        scope.modal = modal;
        scope.firstSelected = first;
        scope.onCancel = cancel;
        return scope;
    }

    /// <summary>A labelled on/off switch row, its track showing the knob left (off) or right (on).</summary>
    public static Toggle Switch(Transform parent, string label, Vector2 anchor, float y, float width, float fontSize)
    {
        var row = Element(label, parent, anchor, new Vector2(0, y), new Vector2(width, 110));
        // The label keeps clear of the row's edge, where the focus ring is drawn.
        const float inset = 24;
        Label("Label", row, label, fontSize, new Vector2(0f, 0.5f), new Vector2(inset + (width - 200 - inset) * 0.5f, 0), new Vector2(width - 200 - inset, 100), Ink, TextAlign.Left);
        var track = Element("Track", row, new Vector2(1f, 0.5f), new Vector2(-85, 0), new Vector2(150, 80));
        var trackImage = Image(track, GameArt.switchOff, Color.white, raycast: true);
        var on = Element("On", track, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 80));
        var onImage = Image(on, GameArt.switchOn, Color.white);
        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = trackImage;
        toggle.graphic = onImage;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }
}
