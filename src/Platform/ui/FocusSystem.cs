using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.UI;

/// <summary>
/// The keyboard and gamepad focus. Each frame, after the pointer and before any Update, it finds
/// the frontmost focus scope and the widgets it holds; Tab and Shift+Tab step through them in
/// reading order, the arrows, the d-pad and the left stick move to the nearest one that way;
/// Enter, Space and the pad's South button press the focused one; Esc and the pad's East or Back
/// button cancel the scope. A ring drawn around the focused widget shows where the focus is. A press with
/// the pointer moves the focus to what it pressed.
/// </summary>
public sealed class FocusSystem : EngineSystem
{
    public override int order => SystemOrder.Focus;

    /// <summary>How far outside the focused widget the ring lies, in canvas units.</summary>
    public const float RingOutset = 18f;
    public static readonly Color RingColor = Color.Hex(0xFFEC5C);
    static readonly Color HaloColor = new(0.02f, 0.02f, 0.05f, 0.85f);

    readonly List<Selectable> widgets = new();
    readonly List<FocusScope> scopes = new();
    readonly List<Selectable> candidates = new();
    readonly PointerEventData press = new();
    long opened;
    // A direction held down moves on by itself after a moment, as a held key types on.
    const float RepeatDelay = 0.45f, RepeatEvery = 0.12f;
    int heldDirection = -1;
    float heldFor;
    FocusScope? top;
    Selectable? focused;
    Component? captor;
    GameObject? ring;

    /// <summary>The running world's focus system.</summary>
    public static FocusSystem current => World.current.GetSystem<FocusSystem>();

    /// <summary>The widget that has the focus, or null.</summary>
    public Selectable? focusedWidget => focused;

    /// <summary>The frontmost open scope, or null when the scene has none.</summary>
    public FocusScope? frontScope => top;

    /// <summary>The ring's object while it shows, else null.</summary>
    public GameObject? ringObject => ring != null && !ring.isDestroyed && ring.activeSelf ? ring : null;

    /// <summary>
    /// Keeps the keys and the pad away from navigation while <paramref name="owner"/> reads them
    /// itself (a key being rebound); ends when it calls <see cref="Release"/> or is gone.
    /// </summary>
    public void Capture(Component owner) => captor = owner;

    public void Release(Component owner)
    {
        if (captor == owner) captor = null;
    }

    public bool captured => captor != null && !captor.isDestroyed && captor.isActiveAndEnabled;

    internal void Add(Selectable s) => widgets.Add(s);
    internal void Remove(Selectable s) => widgets.Remove(s);

    internal void Opened(FocusScope s)
    {
        s.openedAt = ++opened;
        if (!scopes.Contains(s)) scopes.Add(s);
    }

    internal void Closed(FocusScope s) => scopes.Remove(s);

    /// <summary>Moves the focus to a widget (a pointer press, or the game choosing); ignored when it cannot have it.</summary>
    public void Focus(Selectable s)
    {
        if (s == null || s.isDestroyed || !s.navigable) return;
        var scope = FrontScope();
        if (!Holds(scope, s) || !Eligible(s)) return;
        if (scope != null) scope.moved = true;
        SetFocus(scope, s);
        ShowRing();
    }

    protected override void EarlyUpdate()
    {
        var scope = FrontScope();
        if (scope != top)
        {
            top = scope;
            focused = null;
        }
        Gather(scope);
        Settle(scope);

        if (!captured) Navigate(scope);
        ShowRing();
    }

    protected override void SceneUnloaded()
    {
        // The ring goes with the scene's widget it sat on; on a card kept across scenes it stays,
        // and moves on with the focus.
        focused = null;
        top = null;
        captor = null;
    }

    protected override void ObjectDestroyed(GameObject go)
    {
        if (ring == go) ring = null;
    }

    FocusScope? FrontScope()
    {
        FocusScope? best = null;
        bool bestModal = false;
        for (int i = 0; i < scopes.Count; i++)
        {
            var s = scopes[i];
            if (s.isDestroyed || !s.isActiveAndEnabled) continue;
            if (best == null || Better(s, best, bestModal))
            {
                best = s;
                bestModal = s.modal;
            }
        }
        return best;
    }

    static bool Better(FocusScope s, FocusScope than, bool thanModal)
    {
        if (s.modal != thanModal) return s.modal;
        int a = s.sortingOrder, b = than.sortingOrder;
        if (a != b) return a > b;
        return s.openedAt > than.openedAt;
    }

    bool Holds(FocusScope? scope, Selectable s)
    {
        if (scope != null && scope.modal) return scope.Contains(s.transform);
        // The base layer holds what no open modal scope holds.
        for (int i = 0; i < scopes.Count; i++)
        {
            var m = scopes[i];
            if (m.modal && !m.isDestroyed && m.isActiveAndEnabled && m.Contains(s.transform)) return false;
        }
        return true;
    }

    static bool Eligible(Selectable s) => s.navigable && !s.isDestroyed && s.ReachableByPointer();

    void Gather(FocusScope? scope)
    {
        candidates.Clear();
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (w.isDestroyed) { widgets.RemoveAt(i); continue; }
            if (Eligible(w) && Holds(scope, w)) candidates.Add(w);
        }
        // Gathered back to front; put them back in the order they came, which ties fall back on.
        candidates.Reverse();
    }

    /// <summary>Keeps the focus on a widget that can have it: the main action until the player moves, else what was focused last.</summary>
    void Settle(FocusScope? scope)
    {
        var first = scope?.firstSelected;
        bool firstOk = first != null && candidates.Contains(first);
        if (scope != null && !scope.moved && firstOk)
        {
            if (focused != first) SetFocus(scope, first!);
            return;
        }
        if (focused != null && candidates.Contains(focused)) return;
        var back = scope?.remembered;
        if (back != null && candidates.Contains(back)) { SetFocus(scope, back); return; }
        if (firstOk) { SetFocus(scope, first!); return; }
        Selectable? pick = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.autoFocus && (pick == null || ReadsBefore(c, pick))) pick = c;
        }
        SetFocus(scope, pick);
    }

    void SetFocus(FocusScope? scope, Selectable? s)
    {
        focused = s;
        if (scope != null && s != null) scope.remembered = s;
    }

    void Navigate(FocusScope? scope)
    {
        bool pad = Input.padConnected;
        int dir = -1;
        if (Input.GetKeyDown(KeyCode.UpArrow) || pad && (Input.GetPadButtonDown(PadButton.DpadUp) || Input.GetStickDown(0))) dir = 0;
        else if (Input.GetKeyDown(KeyCode.DownArrow) || pad && (Input.GetPadButtonDown(PadButton.DpadDown) || Input.GetStickDown(1))) dir = 1;
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || pad && (Input.GetPadButtonDown(PadButton.DpadLeft) || Input.GetStickDown(2))) dir = 2;
        else if (Input.GetKeyDown(KeyCode.RightArrow) || pad && (Input.GetPadButtonDown(PadButton.DpadRight) || Input.GetStickDown(3))) dir = 3;

        if (dir < 0) dir = Repeat();
        else
        {
            heldDirection = dir;
            heldFor = 0f;
        }

        if (Input.GetKeyDown(KeyCode.Tab)) Step(scope, Input.shift ? -1 : 1);
        else if (dir >= 0) Move(scope, dir);

        bool submit = Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space)
                      || Input.GetPadButtonDown(PadButton.South);
        bool cancelKey = Input.GetKeyDown(KeyCode.Escape);
        // In a scene's base layer with nothing to focus (a level) the pad's buttons belong to the game.
        bool cancelPad = (Input.GetPadButtonDown(PadButton.East) || Input.GetPadButtonDown(PadButton.Back))
                         && scope != null && (scope.modal || focused != null);

        if (submit && focused != null) Press(focused);
        else if ((cancelKey || cancelPad) && scope != null) Run(scope);
    }

    /// <summary>The held direction when it is time for it to move again, else -1.</summary>
    int Repeat()
    {
        if (heldDirection < 0) return -1;
        if (!Held(heldDirection))
        {
            heldDirection = -1;
            return -1;
        }
        float before = heldFor;
        heldFor += Time.unscaledDeltaTime;
        if (heldFor < RepeatDelay) return -1;
        // One step each time the hold passes another interval past the delay.
        int stepsBefore = before < RepeatDelay ? 0 : 1 + (int)((before - RepeatDelay) / RepeatEvery);
        int stepsNow = 1 + (int)((heldFor - RepeatDelay) / RepeatEvery);
        return stepsNow > stepsBefore ? heldDirection : -1;
    }

    static bool Held(int dir)
    {
        bool pad = Input.padConnected;
        return dir switch
        {
            0 => Input.GetKey(KeyCode.UpArrow) || pad && (Input.GetPadButton(PadButton.DpadUp) || Input.GetStick(0)),
            1 => Input.GetKey(KeyCode.DownArrow) || pad && (Input.GetPadButton(PadButton.DpadDown) || Input.GetStick(1)),
            2 => Input.GetKey(KeyCode.LeftArrow) || pad && (Input.GetPadButton(PadButton.DpadLeft) || Input.GetStick(2)),
            _ => Input.GetKey(KeyCode.RightArrow) || pad && (Input.GetPadButton(PadButton.DpadRight) || Input.GetStick(3)),
        };
    }

    /// <summary>A press by key or pad does what a click on the widget does, to every click handler on it.</summary>
    void Press(Selectable s)
    {
        press.position = press.pressPosition = Vector2.Zero;
        press.pointerEnter = press.pointerPress = s.gameObject;
        var comps = s.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IPointerClickHandler h || !c.isActiveAndEnabled) continue;
            try { h.OnPointerClick(press); }
            catch (Exception e) { World.current.ReportException(c, "OnPointerClick", e); }
        }
        s.FlashPressed();
    }

    static void Run(FocusScope scope)
    {
        try { scope.Cancel(); }
        catch (Exception e) { World.current.ReportException(scope, "focus cancel", e); }
    }

    void Step(FocusScope? scope, int by)
    {
        if (candidates.Count == 0) return;
        if (scope != null) scope.moved = true;
        if (focused == null)
        {
            Settle(scope);
            if (focused != null) return;
        }
        // The next widget in reading order after the focused one, wrapping round.
        Selectable? next = null, wrap = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == focused) continue;
            bool after = by > 0 ? ReadsBefore(focused!, c) : ReadsBefore(c, focused!);
            if (after && (next == null || (by > 0 ? ReadsBefore(c, next) : ReadsBefore(next, c)))) next = c;
            if (wrap == null || (by > 0 ? ReadsBefore(c, wrap) : ReadsBefore(wrap, c))) wrap = c;
        }
        SetFocus(scope, next ?? wrap ?? focused);
    }

    void Move(FocusScope? scope, int dir)
    {
        if (candidates.Count == 0) return;
        if (scope != null) scope.moved = true;
        if (focused == null)
        {
            Settle(scope);
            return;
        }
        var from = focused.WorldCentre();
        focused.WorldBounds(out var fromMin, out var fromMax);
        bool vertical = dir < 2;
        var way = dir switch { 0 => Vector2.UnitY, 1 => -Vector2.UnitY, 2 => -Vector2.UnitX, _ => Vector2.UnitX };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == focused) continue;
            var d = c.WorldCentre() - from;
            float along = Vector2.Dot(d, way);
            if (along <= 0.001f) continue;
            // How far it lies to the side: the gap between the two boxes across the way, none when
            // they overlap (a wide button straight below a small one is straight below it).
            c.WorldBounds(out var min, out var max);
            float across = vertical
                ? MathF.Max(0f, MathF.Max(min.X - fromMax.X, fromMin.X - max.X))
                : MathF.Max(0f, MathF.Max(min.Y - fromMax.Y, fromMin.Y - max.Y));
            float centreAcross = MathF.Abs(d.X * way.Y - d.Y * way.X);
            // How far it is that way: the gap between the facing edges, so a small button just beside
            // a wide one is nearer than one whose centre is closer but lies on the next row.
            float gap = MathF.Max(0f, dir switch
            {
                0 => min.Y - fromMax.Y,
                1 => fromMin.Y - max.Y,
                2 => fromMin.X - max.X,
                _ => min.X - fromMax.X,
            });
            // Straight ahead beats nearer but far to the side; among those straight ahead, the nearer.
            float score = gap + 0.1f * along + 3f * across + 0.25f * centreAcross;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) SetFocus(scope, best);
    }

    /// <summary>Top to bottom, then left to right; widgets on one row (a little apart in height) read left to right.</summary>
    static bool ReadsBefore(Selectable a, Selectable b)
    {
        var pa = a.WorldCentre();
        var pb = b.WorldCentre();
        float rowTolerance = 0.25f * MathF.Min(a.WorldHeight(), b.WorldHeight());
        if (MathF.Abs(pa.Y - pb.Y) > rowTolerance) return pa.Y > pb.Y;
        return pa.X < pb.X;
    }

    void ShowRing()
    {
        var target = focused;
        if (target == null || target.isDestroyed)
        {
            if (ring != null && !ring.isDestroyed && ring.activeSelf) ring.SetActive(false);
            return;
        }
        if (ring == null || ring.isDestroyed) ring = MakeRing(target.transform);
        else if (ring.transform.parent != target.transform) ring.transform.SetParent(target.transform, false);
        if (ring.transform.GetSiblingIndex() != target.transform.childCount - 1) ring.transform.SetAsLastSibling();
        if (!ring.activeSelf) ring.SetActive(true);
    }

    static GameObject MakeRing(Transform parent)
    {
        var go = new GameObject("Focus ring", parent, rect: true);
        go.rectTransform.Stretch(-RingOutset, -RingOutset, -RingOutset, -RingOutset);
        // A dark halo behind a bright band, so it shows on light cards and dark ones alike.
        var halo = new GameObject("Halo", go.transform, rect: true);
        halo.rectTransform.Stretch(-8, -8, -8, -8);
        Line(halo, HaloColor);
        Line(go, RingColor);
        return go;
    }

    static void Line(GameObject go, Color color)
    {
        var img = go.AddComponent<Image>();
        img.sprite = SpriteLibrary.focusRing;
        img.type = ImageType.Sliced;
        img.color = color;
        img.raycastTarget = false;
    }
}
