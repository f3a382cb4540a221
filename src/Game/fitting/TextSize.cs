namespace PrismSiege.Game.Fitting;

/// <summary>The text sizes a player can choose: key badges and the labels that have room to grow follow it.</summary>
public static class TextSize
{
    public static readonly string[] names = { "Normal", "Large", "Larger" };
    static readonly float[] scales = { 1f, 1.2f, 1.4f };

    /// <summary>The chosen size's factor; an unknown choice is normal.</summary>
    public static float scale
    {
        get
        {
            int i = UserSettings.textSize;
            return i >= 0 && i < scales.Length ? scales[i] : 1f;
        }
    }
}
