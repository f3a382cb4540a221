using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.UI;

/// <summary>
/// Base of the widgets a player presses. It tints its target graphic by state (normal, hover,
/// pressed, disabled) and shrinks it a little while pressed. Both happen at draw time: the
/// graphic's own colour and the object's scale stay as the game (or a tween) set them.
/// A widget is interactable when its own flag is set and no canvas group above says otherwise.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    // The widgets whose press feedback is not at rest; nearly always empty, so drawing pays nothing.
    static readonly RunLocal<List<Selectable>> scaledOfRun = new(static () => new List<Selectable>());
    static List<Selectable> scaled => scaledOfRun.value;

    public bool interactable = true;
    /// <summary>The keyboard and gamepad focus can reach it (the level's own buttons answer to their keys instead).</summary>
    public bool navigable = true;
    /// <summary>The focus may land on it by itself when a screen opens; false for a side action (an advert's link).</summary>
    public bool autoFocus = true;
    /// <summary>The graphic that shows the state; null uses the graphic on the same object.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.5f);
    /// <summary>Seconds a tint change takes (real time: menus work while the game is paused).</summary>
    public float fadeDuration = 0.08f;
    /// <summary>Size while pressed, about the widget's centre; 1 turns the feedback off.</summary>
    public float pressedScale = 0.95f;
    public float scaleDuration = 0.06f;

    bool pointerInside;
    bool pointerDown;
    float flashLeft;
    bool visualsStarted;
    Color tint = Color.white, tintFrom = Color.white, tintTo = Color.white;
    float tintElapsed;
    float visualScale = 1f;
    bool listed;
    Graphic? tinted;
    Graphic? ownGraphic;

    public SelectionState currentSelectionState { get; private set; }

    /// <summary>The current press feedback factor (1 at rest).</summary>
    public float pressFeedbackScale => visualScale;

    /// <summary>Its own flag and every enabled canvas group above it allow interaction.</summary>
    public bool IsInteractable() => interactable && GroupsAllow(requireRaycasts: false);

    /// <summary>A click through the pointer would reach it: live, interactable, not hidden from hits.</summary>
    internal bool CanBeClicked() => isActiveAndEnabled && IsInteractable();

    internal bool ReachableByPointer() => isActiveAndEnabled && interactable && GroupsAllow(requireRaycasts: true);

    bool GroupsAllow(bool requireRaycasts)
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled || g.isDestroyed) continue;
                if (!g.interactable) return false;
                if (requireRaycasts && !g.blocksRaycasts) return false;
            }
        }
        return true;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pointerDown = true;
        UpdateVisuals(0f);
        // Mouse and keys side by side: what the pointer pressed has the focus.
        World.current.FindSystem<FocusSystem>()?.Focus(this);
    }

    /// <summary>Shows the pressed look for a moment, as a press by key or pad does not hold the button down.</summary>
    internal void FlashPressed()
    {
        flashLeft = 0.12f;
        // Shown in the frame of the press, whether this widget's update ran before it or not.
        UpdateVisuals(0f);
    }

    public virtual void OnPointerUp(PointerEventData e) => pointerDown = false;
    public virtual void OnPointerEnter(PointerEventData e) => pointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => pointerInside = false;

    protected override void OnEnable()
    {
        visualsStarted = false;
        World.current.GetSystem<FocusSystem>().Add(this);
    }

    protected override void OnDisable()
    {
        World.current.FindSystem<FocusSystem>()?.Remove(this);
        flashLeft = 0f;
        pointerInside = false;
        pointerDown = false;
        visualScale = 1f;
        Unlist();
        if (tinted != null) tinted.transitionTint = Color.white;
        tinted = null;
    }

    protected override void OnDestroy() => Unlist();

    protected override void Update() => UpdateVisuals(Time.unscaledDeltaTime);

    SelectionState ComputeState()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (pointerDown && pointerInside || flashLeft > 0f) return SelectionState.Pressed;
        if (pointerInside) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    void UpdateVisuals(float dt)
    {
        var state = ComputeState();
        if (flashLeft > 0f) flashLeft -= dt;
        currentSelectionState = state;
        var want = state switch
        {
            SelectionState.Highlighted => highlightedColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Disabled => disabledColor,
            _ => normalColor,
        };
        // A press shows at once; only the way back from it fades.
        if (!visualsStarted || !(fadeDuration > 0f) || state == SelectionState.Pressed)
        {
            // A widget shown for the first time does not fade in from white.
            tint = tintFrom = tintTo = want;
            visualsStarted = true;
        }
        else
        {
            if (want != tintTo)
            {
                tintFrom = tint;
                tintTo = want;
                tintElapsed = 0f;
            }
            tintElapsed += dt;
            tint = Color.Lerp(tintFrom, tintTo, tintElapsed / fadeDuration);
        }

        var g = targetGraphic;
        if (g == null || g.isDestroyed)
        {
            if (ownGraphic == null || ownGraphic.isDestroyed) ownGraphic = GetComponent<Graphic>();
            g = ownGraphic;
        }
        if (g != tinted)
        {
            if (tinted != null) tinted.transitionTint = Color.white;
            tinted = g;
        }
        if (g != null) g.transitionTint = tint;

        float rest = float.IsFinite(pressedScale) && pressedScale > 0f ? pressedScale : 1f;
        float wantScale = state == SelectionState.Pressed ? rest : 1f;
        if (!(scaleDuration > 0f) || state == SelectionState.Pressed) visualScale = wantScale;
        else
        {
            float step = dt * Math.Max(Math.Abs(1f - rest), 0.001f) / scaleDuration;
            visualScale = MoveTowards(visualScale, wantScale, step);
        }
        if (visualScale != 1f && !listed) { scaled.Add(this); listed = true; }
        else if (visualScale == 1f) Unlist();
    }

    void Unlist()
    {
        if (!listed) return;
        scaled.Remove(this);
        listed = false;
    }

    static float MoveTowards(float from, float to, float step)
    {
        if (Math.Abs(to - from) <= step) return to;
        return from + Math.Sign(to - from) * step;
    }

    /// <summary>A graphic's world matrix with the press feedback of the widgets above it applied.</summary>
    internal static Matrix3x2 WithPressFeedback(Transform graphic, Matrix3x2 world)
    {
        if (scaled.Count == 0) return world;
        for (int i = 0; i < scaled.Count; i++)
        {
            var s = scaled[i];
            if (s.isDestroyed || !IsSelfOrAncestor(s.transform, graphic)) continue;
            world *= Matrix3x2.CreateScale(s.visualScale, s.WorldCentre());
        }
        return world;
    }

    static bool IsSelfOrAncestor(Transform candidate, Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == candidate) return true;
        return false;
    }

    /// <summary>The widget's height in world units (for telling rows apart).</summary>
    internal float WorldHeight()
    {
        if (transform is not RectTransform rt) return 0f;
        var r = rt.rect;
        var a = rt.TransformPoint(new Vector3(r.x, r.y, 0f));
        var b = rt.TransformPoint(new Vector3(r.x, r.y + r.height, 0f));
        return Vector3.Distance(a, b);
    }

    /// <summary>The box the widget covers in the world, axis-aligned.</summary>
    internal void WorldBounds(out Vector2 min, out Vector2 max)
    {
        if (transform is not RectTransform rt)
        {
            min = max = WorldCentre();
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        min = max = new Vector2(corners[0].X, corners[0].Y);
        for (int i = 1; i < 4; i++)
        {
            var p = new Vector2(corners[i].X, corners[i].Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }

    internal Vector2 WorldCentre()
    {
        if (transform is RectTransform rt)
        {
            var c = rt.rect.center;
            var w = rt.TransformPoint(new Vector3(c.X, c.Y, 0f));
            return new Vector2(w.X, w.Y);
        }
        var p = transform.position;
        return new Vector2(p.X, p.Y);
    }
}
