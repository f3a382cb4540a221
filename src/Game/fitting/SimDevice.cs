namespace PrismSiege.Game.Fitting;

/// <summary>Phone screens whose safe area can be simulated on the desktop (--device).</summary>
public enum SimDevice { None = 0, iPhoneX = 1, iPhoneXsMax = 2, Pixel3XL_LSL = 3, Pixel3XL_LSR = 4 }

/// <summary>The simulated phones' screens.</summary>
public static class SimDevices
{
    /// <summary>The phone's screen in portrait, in pixels; None has none.</summary>
    public static (int width, int height)? ScreenOf(SimDevice device) => device switch
    {
        SimDevice.iPhoneX => (1125, 2436),
        SimDevice.iPhoneXsMax => (1242, 2688),
        SimDevice.Pixel3XL_LSL or SimDevice.Pixel3XL_LSR => (1440, 2960),
        _ => null,
    };

    /// <summary>A window of the phone's shape, <paramref name="height"/> pixels tall.</summary>
    public static (int width, int height)? WindowOf(SimDevice device, int height = 960) =>
        ScreenOf(device) is var (w, h) ? ((int)MathF.Round(height * (float)w / h), height) : null;
}
