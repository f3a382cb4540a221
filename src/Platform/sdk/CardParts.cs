using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Sdk;

/// <summary>The pieces the stand-ins' cards are made of: a cover over everything, panels, labels and buttons.</summary>
internal static class CardParts
{
    /// <summary>
    /// A root over every scene's canvases, kept across scenes, with a shade over the whole window.
    /// It is a focus scope: the keys and the pad stay on the card while it is open, and Esc presses
    /// its button named "Close" unless the card says otherwise.
    /// </summary>
    public static GameObject Cover(string name, int sortingOrder, Color shade)
    {
        var root = new GameObject(name, null, rect: true);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        root.AddComponent<FocusScope>();
        var shadeGo = new GameObject("Shade", root.transform, rect: true);
        shadeGo.rectTransform.Stretch();
        shadeGo.AddComponent<Image>().color = shade;
        return root;
    }

    /// <summary>An element anchored at one point of its parent.</summary>
    public static GameObject Element(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent, rect: true);
        var rt = go.rectTransform;
        rt.SetAnchor(anchor.X, anchor.Y);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>A rounded panel behind the element.</summary>
    public static Image Panel(GameObject go, Color color)
    {
        var img = go.AddComponent<Image>();
        img.sprite = SpriteLibrary.roundedBox;
        img.type = ImageType.Sliced;
        img.color = color;
        return img;
    }

    public static Text Label(Transform parent, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box, Color color,
        bool bold, TextAlign align = TextAlign.Center, string name = "Label")
    {
        var t = Element(name, parent, anchor, pos, box).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.alignment = align;
        return t;
    }

    /// <summary>A rounded button with a bold caption across it.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Color ink, float captionSize, Vector2 captionBox, out Text label)
    {
        var go = Element(name, parent, anchor, pos, size);
        var panel = Panel(go, color);
        var button = go.AddComponent<Button>();
        button.targetGraphic = panel;
        label = Label(go.transform, caption, captionSize, new Vector2(0.5f, 0.5f), Vector2.Zero, captionBox, ink, true, name: "Caption");
        return button;
    }
}
