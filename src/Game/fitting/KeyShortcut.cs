using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// Lets a key (or an action's keys and pad buttons) press a button, and shows the key small on
/// it on a badge, or the pad's button when the pad was used last. When several visible buttons answer to
/// the same key (two cards open), the one drawn in front takes the press.
/// </summary>
public sealed class KeyShortcut : Component
{
    /// <summary>A rebindable action, or null for a fixed key.</summary>
    public GameAction? action;
    public KeyCode key = KeyCode.None;
    public KeyCode alsoKey = KeyCode.None;
    public bool showHint = true;
    /// <summary>Where on the button the badge's centre sits: a point of its rectangle, and an offset from it.</summary>
    public Vector2 hintAnchor = new(0.5f, 0f);
    public Vector2 hintOffset = new(0f, KeyBadge.Height * 0.5f + 12f);

    Button? button;
    Text? hint;
    bool hintForPad;
    static readonly RunLocal<List<KeyShortcut>> liveOfRun = new(static () => new List<KeyShortcut>());
    static List<KeyShortcut> live => liveOfRun.value;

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
            var badge = new GameObject("Key hint", rt, rect: true);
            plateRect = badge.rectTransform;
            plateRect.SetAnchor(hintAnchor.X, hintAnchor.Y);
            plateRect.pivot = new Vector2(0.5f, 0.5f);
            plateRect.anchoredPosition = hintOffset;
            plate = badge.AddComponent<Image>();
            plate.sprite = SpriteLibrary.roundedBox;
            plate.type = ImageType.Sliced;
            plate.raycastTarget = false;
            // Against the picture the badge lies on: the button's own, which for a skill is its disc
            // and not the icon its presses tint.
            var face = GetComponent<Graphic>()?.color ?? button?.targetGraphic?.color ?? Color.black;
            var (plateColour, ink) = KeyBadge.ColoursOn(face);
            plate.color = plateColour;
            var label = new GameObject("Key", badge.transform, rect: true).AddComponent<Text>();
            label.rectTransform.Stretch();
            label.color = ink;
            label.bold = true;
            label.alignment = TextAlign.Center;
            label.raycastTarget = false;
            hint = label;
        }
        RefreshHint();
    }

    /// <summary>The badge's plate; null when the hint is not shown.</summary>
    public Image? plate { get; private set; }
    RectTransform? plateRect;

    void RefreshHint()
    {
        if (hint == null || hint.isDestroyed) return;
        hintForPad = Input.lastDevice == InputDevice.Gamepad;
        hint.text = action is GameAction a ? KeyBindings.Hint(a, hintForPad) : (key == KeyCode.None ? "" : KeyBindings.Label(key));
        // The plate grows with the text size chosen in the options and with the label it carries.
        float scale = TextSize.scale;
        float size = KeyBadge.FontSize * scale;
        if (plateRect != null)
        {
            // A long key name ("LShift · 1") shrinks to stay on its button rather than run off it.
            float room = transform is RectTransform own ? own.rect.width - 16f : float.MaxValue;
            float width = KeyBadge.Width(hint.text, size);
            if (width > room)
            {
                size *= room / width;
                width = room;
            }
            plateRect.sizeDelta = new Vector2(width, KeyBadge.Height * scale);
        }
        hint.fontSize = size;
        if (plate != null) plate.enabled = hint.text.Length > 0;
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
