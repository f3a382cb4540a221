using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Fitting;

/// <summary>A key-binding button of the options page: click it, then press the new key (Esc keeps the old one).</summary>
public sealed class KeyRebind : Component
{
    public GameAction action;
    public Text label = null!;
    bool waiting;

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(() => { waiting = true; Refresh(); });
        UserSettings.changed += Refresh;
    }

    protected override void OnDestroy() => UserSettings.changed -= Refresh;

    protected override void Start() => Refresh();

    void Refresh()
    {
        if (label == null || label.isDestroyed) return;
        label.text = waiting ? "press a key…" : KeyBindings.Label(KeyBindings.Get(action));
    }

    protected override void Update()
    {
        if (!waiting) return;
        var key = Input.firstKeyDown;
        if (key == KeyCode.None) return;
        waiting = false;
        if (key != KeyCode.Escape) KeyBindings.Set(action, key);
        Refresh();
    }
}
