using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// Lets a key (or an action's keys and pad buttons) press a button, and shows the key small on
/// it, or the pad's button when the pad was used last. When several visible buttons answer to
/// the same key (two cards open), the one drawn in front takes the press.
/// </summary>
public sealed class KeyShortcut : Component
{
    /// <summary>A rebindable action, or null for a fixed key.</summary>
    public GameAction? action;
    public KeyCode key = KeyCode.None;
    public KeyCode alsoKey = KeyCode.None;
    public bool showHint = true;
    public Vector2 hintAnchor = new(1f, 0f);

    Button? button;
    Text? hint;
    bool hintForPad;
    static readonly List<KeyShortcut> live = new();

    protected override void Awake()
    {
        button = GetComponent<Button>();
        UserSettings.changed += RefreshHint;
    }

    protected override void OnEnable() => live.Add(this);
    protected override void OnDisable() => live.Remove(this);
    protected override void OnDestroy() => UserSettings.changed -= RefreshHint;

    protected override void Start()
    {
        if (showHint && transform is RectTransform rt)
        {
            bool centred = Math.Abs(hintAnchor.X - 0.5f) < 0.01f;
            var align = centred ? TextAlign.Center : hintAnchor.X > 0.5f ? TextAlign.Right : TextAlign.Left;
            // A hint under a round button sits just below it; on a wide button it sits in the corner.
            var offset = centred ? new Vector2(0, hintAnchor.Y < 0.5f ? -4 : 4) : new Vector2(hintAnchor.X > 0.5f ? -10 : 10, hintAnchor.Y < 0.5f ? 10 : -10);
            var go = new GameObject("Key hint", rt, rect: true);
            go.rectTransform.SetAnchor(hintAnchor.X, hintAnchor.Y);
            go.rectTransform.pivot = centred ? new Vector2(0.5f, hintAnchor.Y < 0.5f ? 1f : 0f) : new Vector2(hintAnchor.X, hintAnchor.Y);
            go.rectTransform.sizeDelta = new Vector2(160, 34);
            go.rectTransform.anchoredPosition = offset;
            var label = go.AddComponent<Text>();
            label.fontSize = 26;
            label.color = new Color(1f, 1f, 1f, 0.7f);
            label.alignment = align;
            label.raycastTarget = false;
            hint = label;
        }
        RefreshHint();
    }

    void RefreshHint()
    {
        if (hint == null || hint.isDestroyed) return;
        hintForPad = Input.lastDevice == InputDevice.Gamepad;
        hint.text = action is GameAction a ? KeyBindings.Hint(a, hintForPad) : (key == KeyCode.None ? "" : KeyBindings.Label(key));
    }

    bool PressedNow()
    {
        if (action is GameAction a) return KeyBindings.Pressed(a);
        return (key != KeyCode.None && Input.GetKeyDown(key)) || (alsoKey != KeyCode.None && Input.GetKeyDown(alsoKey));
    }

    protected override void Update()
    {
        // The hints follow the hands: keys after a key press, the pad's buttons after a pad press.
        if (hint != null && hintForPad != (Input.lastDevice == InputDevice.Gamepad)) RefreshHint();
        if (button == null || !PressedNow() || !button.IsInteractable()) return;
        // Only the frontmost of the buttons that answer this press acts on it.
        if (FrontmostFor(this) != this) return;
        button.Click();
    }

    static KeyShortcut? FrontmostFor(KeyShortcut asking)
    {
        var list = World.current.GetSystem<RenderSystem>().drawList;
        KeyShortcut? best = null;
        int bestIndex = -1;
        foreach (var s in live)
        {
            if (s.button == null || !s.PressedNow() || !s.button.IsInteractable()) continue;
            int index = DrawIndex(list, s.button);
            if (index > bestIndex) { best = s; bestIndex = index; }
        }
        return best ?? asking;
    }

    /// <summary>Where in last frame's drawing order the button's picture came; -1 when it was not drawn.</summary>
    static int DrawIndex(DrawList list, Button b)
    {
        var g = b.targetGraphic ?? b.GetComponent<Graphic>();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            ref var c = ref list.Sorted(i);
            if (ReferenceEquals(c.source, g) || ReferenceEquals(c.source, b.GetComponent<Graphic>())) return i;
        }
        return -1;
    }
}
