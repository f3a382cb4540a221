namespace PrismSiege.Game.Fitting;

/// <summary>The text sizes a player can choose: key badges and the labels that have room to grow follow it.</summary>
public static class TextSize
{
    public static readonly string[] names = { "Normal", "Large", "Larger" };
    static readonly float[] scales = { 1f, 1.2f, 1.4f };
    static readonly float[] labelScales = { 1f, 1.1f, 1.2f };

    /// <summary>The chosen size's factor for key badges; an unknown choice is normal.</summary>
    public static float scale => Pick(scales);

    /// <summary>The chosen size's factor for the labels that follow it (see <see cref="FollowsTextSize"/>).</summary>
    public static float labelScale => Pick(labelScales);

    static float Pick(float[] table)
    {
        int i = UserSettings.textSize;
        return i >= 0 && i < table.Length ? table[i] : 1f;
    }
}
