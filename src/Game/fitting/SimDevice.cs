namespace PrismSiege.Game.Fitting;

/// <summary>Phone screens whose safe area can be simulated on the desktop (--device).</summary>
public enum SimDevice { None = 0, iPhoneX = 1, iPhoneXsMax = 2, Pixel3XL_LSL = 3, Pixel3XL_LSR = 4 }
