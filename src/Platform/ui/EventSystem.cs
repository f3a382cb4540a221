using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.UI;

/// <summary>
/// Sends the pointer to the UI. Each frame, before any Update, it finds the topmost raycast target
/// under the pointer in the last frame's draw list (what the player saw and aimed at), then tells
/// the nearest handlers on that object or its parents: enter and exit as the pointer moves, down,
/// up, and a click when the press ends over the same click handler it began on.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    public override int order => SystemOrder.Pointer;

    static readonly Action<IPointerEnterHandler, PointerEventData> enter = static (h, e) => h.OnPointerEnter(e);
    static readonly Action<IPointerExitHandler, PointerEventData> exit = static (h, e) => h.OnPointerExit(e);
    static readonly Action<IPointerDownHandler, PointerEventData> down = static (h, e) => h.OnPointerDown(e);
    static readonly Action<IPointerUpHandler, PointerEventData> up = static (h, e) => h.OnPointerUp(e);
    static readonly Action<IPointerClickHandler, PointerEventData> click = static (h, e) => h.OnPointerClick(e);

    readonly PointerEventData data = new();
    // The hovered object and its parents; swapped with the scratch list when the hover moves.
    List<GameObject> entered = new();
    List<GameObject> scratch = new();
    GameObject? hovered;
    GameObject? pressHandler;
    GameObject? clickHandler;

    /// <summary>The running world's event system.</summary>
    public static EventSystem current => World.current.GetSystem<EventSystem>();

    /// <summary>The pointer is over a raycast target this frame: a tap there is not a tap on the world.</summary>
    public static bool pointerOverUI => World.current.FindSystem<EventSystem>()?.isPointerOverUI ?? false;

    public bool isPointerOverUI { get; private set; }

    /// <summary>The topmost raycast target under the pointer, or null.</summary>
    public GameObject? hoveredObject => hovered;

    protected override void EarlyUpdate()
    {
        bool pressed = Input.GetMouseButtonDown(0);
        bool released = Input.GetMouseButtonUp(0);
        GameObject? hit = null;
        var screen = Input.mousePosition;
        data.position = screen;
        data.button = 0;
        if (Input.mousePresent || pressed || released)
        {
            hit = Raycast(screen, out var world);
            data.worldPosition = world;
        }
        isPointerOverUI = hit != null;
        UpdateHover(hit);
        if (pressed) PointerDown(hit);
        if (released) PointerUp(hit);
    }

    protected override void SceneUnloaded()
    {
        hovered = null;
        entered.Clear();
        pressHandler = null;
        clickHandler = null;
        isPointerOverUI = false;
    }

    /// <summary>The object of the topmost raycast target at a screen pixel in the last draw list, or null.</summary>
    public GameObject? RaycastAt(Vector2 screenPixel) => Raycast(screenPixel, out _);

    /// <summary>
    /// A whole press and release at a screen pixel, now (bots, tests, the headless host). True when
    /// a click handler was under the point; whether it acted (an interactable button) is its own affair.
    /// </summary>
    public bool ClickAt(Vector2 screenPixel)
    {
        var hit = Raycast(screenPixel, out var world);
        var e = new PointerEventData { position = screenPixel, worldPosition = world, pressPosition = screenPixel, pointerEnter = hit };
        var pressTarget = FindHandler<IPointerDownHandler>(hit);
        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        e.pointerPress = pressTarget ?? clickTarget;
        if (pressTarget != null)
        {
            Execute(pressTarget, e, down, "OnPointerDown");
            Execute(pressTarget, e, up, "OnPointerUp");
        }
        if (clickTarget == null || !Live(clickTarget)) return false;
        Execute(clickTarget, e, click, "OnPointerClick");
        return true;
    }

    /// <summary>The centre of a graphic in screen pixels as last drawn, or null when it was not drawn.</summary>
    public static Vector2? ScreenPointOf(Graphic g)
    {
        if (g == null || g.isDestroyed) return null;
        var list = World.current.FindSystem<RenderSystem>()?.drawList;
        if (list == null) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            ref var c = ref list[i];
            if (!ReferenceEquals(c.source, g)) continue;
            var centre = Vector2.Transform(c.rect.center, g.hitMatrix);
            return list.WorldToScreen(centre);
        }
        return null;
    }

    GameObject? Raycast(Vector2 screen, out Vector3 world)
    {
        world = default;
        var list = World.current.FindSystem<RenderSystem>()?.drawList;
        if (list == null || list.Count == 0) return null;
        var wp = list.ScreenToWorld(screen);
        world = new Vector3(wp, 0f);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            ref var c = ref list.Sorted(i);
            if (!c.raycastTarget || c.source is not Component comp) continue;
            // Gone since it was drawn: the pointer falls through to what is behind.
            if (comp.isDestroyed || !comp.gameObject.activeInHierarchy) continue;
            var m = comp is Graphic g ? g.hitMatrix : c.matrix;
            if (!Matrix3x2.Invert(m, out var inverse)) continue;
            if (c.rect.Contains(Vector2.Transform(wp, inverse))) return comp.gameObject;
        }
        return null;
    }

    void UpdateHover(GameObject? hit)
    {
        if (hit == hovered) return;
        hovered = hit;
        data.pointerEnter = hit;
        scratch.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) scratch.Add(t.gameObject);
        for (int i = 0; i < entered.Count; i++)
        {
            var go = entered[i];
            if (!scratch.Contains(go) && Live(go)) Execute(go, data, exit, "OnPointerExit");
        }
        for (int i = 0; i < scratch.Count; i++)
        {
            var go = scratch[i];
            if (!entered.Contains(go)) Execute(go, data, enter, "OnPointerEnter");
        }
        (entered, scratch) = (scratch, entered);
        scratch.Clear();
    }

    void PointerDown(GameObject? hit)
    {
        // A release we never saw (focus lost mid-press) ends the old press first, without a click.
        if (pressHandler != null && Live(pressHandler)) Execute(pressHandler, data, up, "OnPointerUp");
        data.pressPosition = data.position;
        pressHandler = FindHandler<IPointerDownHandler>(hit);
        clickHandler = FindHandler<IPointerClickHandler>(hit);
        data.pointerPress = pressHandler ?? clickHandler;
        if (pressHandler != null) Execute(pressHandler, data, down, "OnPointerDown");
    }

    void PointerUp(GameObject? hit)
    {
        var press = pressHandler;
        var target = clickHandler;
        pressHandler = null;
        clickHandler = null;
        if (press != null && Live(press)) Execute(press, data, up, "OnPointerUp");
        if (target != null && Live(target) && FindHandler<IPointerClickHandler>(hit) == target)
            Execute(target, data, click, "OnPointerClick");
        data.pointerPress = null;
    }

    static bool Live(GameObject go) => !go.isDestroyed && go.activeInHierarchy;

    static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    static void Execute<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call, string what) where T : class
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.isActiveAndEnabled) continue;
            try { call(handler, e); }
            catch (Exception ex) { World.current.ReportException(c, what, ex); }
        }
    }
}
