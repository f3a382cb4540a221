/*
 * Checks the safe area every frame and, when it differs from the last one taken, stores it in
 * pixels with the screen's size, logs it and raises applied. It moves nothing itself: listeners
 * such as SafeAreaFitter read appliedArea and appliedScreen and lay out by them. Awake finds the
 * panel, Start makes the first check and Update repeats it.
 */
using System.Numerics;
using PrismSiege.Platform.Core;
using Rect = PrismSiege.Platform.Core.Rect;

namespace PrismSiege.Game.Fitting;

/// <summary>
/// Follows the screen's safe area (the part free of notches, cut corners and system bars) and logs
/// every change of it. On the desktop a phone's safe area can be simulated with --device.
/// </summary>
public sealed class SafeAreaGo : Component
{
    public static SimDevice Sim
    {
        get => SimOfRun.value;
        set => SimOfRun.value = value;
    }

    static readonly RunLocal<SimDevice> SimOfRun = new(static () => SimDevice.None);

    /// <summary>
    /// Fractions of the screen, with y counted from the bottom; GetSafeArea takes entry 0 for
    /// portrait and entry 1 for landscape.
    /// </summary>
    public static readonly Rect[] NSA_iPhoneX =
    {
        new(0f, 0.04187192f, 1f, 0.9039409f),
        new(0.054187194f, 0.056f, 0.89162564f, 0.944f),
    };
    public static readonly Rect[] NSA_iPhoneXsMax =
    {
        new(0f, 0.03794643f, 1f, 0.9129464f),
        new(0.04910714f, 0.050724637f, 0.90178573f, 0.9492754f),
    };
    public static readonly Rect[] NSA_Pixel3XL_LSL =
    {
        new(0f, 0f, 1f, 0.94222975f),
        new(0f, 0f, 0.94222975f, 1f),
    };
    public static readonly Rect[] NSA_Pixel3XL_LSR =
    {
        new(0f, 0f, 1f, 0.94222975f),
        new(0.05777027f, 0f, 0.94222975f, 1f),
    };

    public RectTransform? Panel;
    /// <summary>
    /// Starts empty, so the first area with any size counts as a change.
    /// </summary>
    public Rect LastSafeArea = new(0, 0, 0, 0);
    public bool ConformX = true;
    public bool ConformY = true;
    public bool realTime = true;
    public Vector3 startingPos;

    /// <summary>The area as last applied, conformed, with the screen's size: what followers lay out by.</summary>
    public Rect appliedArea { get; private set; }
    public Vector2 appliedScreen { get; private set; }
    /// <summary>
    /// Raised on changes only: a listener added later hears nothing until the next one.
    /// </summary>
    public event Action<SafeAreaGo>? applied;

    protected override void Awake()
    {
        Panel = transform as RectTransform;
        if (Panel == null)
        {
            Log.Error("Cannot apply safe area - no RectTransform found on " + gameObject.name);
            Destroy(gameObject);
        }
    }

    protected override void Start()
    {
        if (Panel == null) return;
        startingPos = transform.localPosition;
        Refresh();
    }

    protected override void Update()
    {
        if (Panel == null) return;
        Refresh();
    }

    void Refresh()
    {
        if (!realTime) return;
        var area = GetSafeArea();
        if (area != LastSafeArea) ApplySafeArea(area);
    }

    /// <summary>The screen's safe area in pixels, or the simulated device's when one is chosen.</summary>
    public static Rect GetSafeArea()
    {
        var area = Screen.safeArea;
        if (Sim == SimDevice.None) return area;
        var nsa = Sim switch
        {
            SimDevice.iPhoneX => NSA_iPhoneX,
            SimDevice.iPhoneXsMax => NSA_iPhoneXsMax,
            SimDevice.Pixel3XL_LSL => NSA_Pixel3XL_LSL,
            _ => NSA_Pixel3XL_LSR,
        };
        float w = Screen.width, h = Screen.height;
        // A square screen counts as landscape.
        var n = h > w ? nsa[0] : nsa[1];
        // iPhoneX at 1125 x 2436: y = 0.04187 * 2436 = 102 and height = 0.90394 * 2436 = 2202,
        // which leaves 132 pixels at the top.
        return new Rect(n.x * w, n.y * h, n.width * w, n.height * h);
    }

    void ApplySafeArea(Rect r)
    {
        // Kept as read, before the axes below are widened; otherwise Refresh would see a
        // difference every frame and apply and log again.
        LastSafeArea = r;
        int sw = Screen.width, sh = Screen.height;
        // An axis that does not conform spans the whole screen, so its insets become 0.
        if (!ConformX)
        {
            r.x = 0;
            r.width = sw;
        }
        if (!ConformY)
        {
            r.y = 0;
            r.height = sh;
        }
        appliedArea = r;
        appliedScreen = new Vector2(sw, sh);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            gameObject.name, r.x, r.y, r.width, r.height, sw, sh));
        // Comes last because listeners read the two properties set above.
        applied?.Invoke(this);
    }
}
