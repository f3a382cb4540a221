/*
 * Drives UI code frame by frame without a window. The constructor boots a run and adds the camera
 * and canvas, tests then place elements under that canvas, and the pointer methods feed mouse
 * input and run a frame. The draw list lookups read what the render system holds, so a frame must
 * run after a change before they can show it.
 */
using System.Numerics;
using PrismSiege.Game.Boot;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tests;

/// <summary>
/// A fresh world with a camera and a root canvas on a 1080 x 1920 screen, where one canvas unit is
/// one screen pixel: canvas point (x, y) is pixel (540 + x, 960 - y).
/// </summary>
internal sealed class UiRig
{
    public readonly GameObject canvas;

    public UiRig()
    {
        GameBoot.Start(TestState.Config(LevelRig.Shipped));
        new GameObject("Camera").AddComponent<Camera>();
        canvas = new GameObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// The canvas origin is the screen centre and its y axis points up, while pixel y grows
    /// downwards: (100, 200) becomes (640, 760).
    /// </summary>
    public static Vector2 Pixel(float canvasX, float canvasY) => new(540f + canvasX, 960f - canvasY);

    public GameObject Element(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? canvas.transform, rect: true);
        go.rectTransform.anchoredPosition = new Vector2(x, y);
        go.rectTransform.sizeDelta = new Vector2(w, h);
        return go;
    }

    public Button AddButton(string name, float x = 0, float y = 0, float w = 200, float h = 100, Transform? parent = null)
    {
        var go = Element(name, x, y, w, h, parent);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    public DrawList Frame() => GameLoop.Frame(1f / 60f);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Input is set before the frame runs, so that frame sees it. A null button leaves the button's
    /// state alone, which allows hovering or dragging.
    /// </summary>
    public void Pointer(Vector2 pixel, bool? button = null)
    {
        Input.BeginFrame();
        Input.SetMouse(pixel);
        if (button.HasValue) Input.SetMouseButton(0, button.Value);
        Frame();
    }

    /// <summary>
    /// Press and release take a frame each, so the UI sees both changes.
    /// </summary>
    public void Tap(Vector2 pixel)
    {
        Pointer(pixel, true);
        Pointer(pixel, false);
    }

    /// <summary>The command a graphic drew in the last frame.</summary>
    public static DrawCommand CommandOf(Graphic g)
    {
        var list = World.current.GetSystem<RenderSystem>().drawList;
        // Returns the first match in list order if the graphic drew several commands.
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].source, g)) return list[i];
        throw new Xunit.Sdk.XunitException(g.name + " drew nothing");
    }

    public static bool Drew(Graphic g)
    {
        var list = World.current.GetSystem<RenderSystem>().drawList;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].source, g)) return true;
        return false;
    }
}
