using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// A volume slider of the options page, 0 to 100 %: its bar follows the saved value; a press on
/// the bar sets it where it was pressed, the − and + buttons and two keys move it in steps.
/// Every change is saved and heard at once (the settings announce it).
/// </summary>
public sealed class VolumeSlider : Component, IPointerDownHandler
{
    public const int step = 10;

    public Func<int> get = () => 100;
    public Action<int> set = _ => { };
    public RectTransform fill = null!;
    public Text valueLabel = null!;
    public KeyCode downKey, upKey;

    protected override void Awake() => UserSettings.changed += Refresh;

    protected override void OnDestroy() => UserSettings.changed -= Refresh;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (downKey != KeyCode.None && Input.GetKeyDown(downKey)) Move(-step);
        if (upKey != KeyCode.None && Input.GetKeyDown(upKey)) Move(step);
    }

    /// <summary>Moves the slider by some percent, kept within 0..100.</summary>
    public void Move(int by) => set(Math.Clamp(get() + by, 0, 100));

    public void OnPointerDown(PointerEventData e)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)transform).GetWorldCorners(corners);
        float left = Math.Min(corners[0].X, corners[2].X), right = Math.Max(corners[0].X, corners[2].X);
        if (right - left <= 0f) return;
        float at = Math.Clamp((e.worldPosition.X - left) / (right - left), 0f, 1f);
        set((int)MathF.Round(at * 20f) * 5); // to the nearest 5 %
    }

    void Refresh()
    {
        if (fill == null || fill.gameObject.isDestroyed || valueLabel == null) return;
        int v = get();
        var track = ((RectTransform)transform!).sizeDelta;
        fill.sizeDelta = new Vector2(track.X * v / 100f, fill.sizeDelta.Y);
        valueLabel.text = v + " %";
    }
}
