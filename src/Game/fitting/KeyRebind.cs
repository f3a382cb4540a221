using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// A binding button of the options page: press it (click, Enter or the pad), then press the new key
/// or pad button. Esc, or the pad's Start, keeps the old one. While it waits, the keys and the pad
/// do not move the focus.
/// </summary>
public sealed class KeyRebind : Component
{
    public GameAction action;
    /// <summary>Which of the action's two bindings this button changes.</summary>
    public int slot;
    public Text label = null!;
    bool waiting;
    int startedFrame;

    public bool isWaiting => waiting;

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(Begin);
        UserSettings.changed += Refresh;
    }

    protected override void OnDestroy() => UserSettings.changed -= Refresh;

    protected override void Start() => Refresh();

    protected override void OnDisable()
    {
        if (waiting) End();
    }

    void Begin()
    {
        if (waiting) return;
        waiting = true;
        // The press that started the wait is not the new binding.
        startedFrame = Time.frameCount;
        FocusSystem.current.Capture(this);
        Refresh();
    }

    void End()
    {
        waiting = false;
        World.current.FindSystem<FocusSystem>()?.Release(this);
        Refresh();
    }

    void Refresh()
    {
        if (label == null || label.isDestroyed) return;
        label.text = waiting ? "press…" : KeyBindings.Label(KeyBindings.Get(action, slot));
    }

    protected override void Update()
    {
        if (!waiting || Time.frameCount == startedFrame) return;
        var key = Input.firstKeyDown;
        var pad = Input.firstPadButtonDown;
        if (key == KeyCode.None && pad == PadButton.None) return;
        if (key == KeyCode.Escape || key == KeyCode.None && pad == PadButton.Start)
        {
            End();
            return;
        }
        KeyBindings.Set(action, slot, key != KeyCode.None ? Binding.Key(key) : Binding.Pad(pad));
        End();
    }
}
