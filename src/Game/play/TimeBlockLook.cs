using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Play;

/// <summary>
/// A phase's block of the time bar: a neutral block, lighter the faster its phase, with one to
/// four rising ticks for its pace, so the bar never borrows the colours the buttons stand for.
/// </summary>
public sealed class TimeBlockLook : Component
{
    public const int MaxTicks = 4;

    public Image block = null!;
    public Image[] ticks = Array.Empty<Image>();

    static readonly Color[] shades = { Color.Hex(0x2B3462), Color.Hex(0x39437A), Color.Hex(0x4A5594), Color.Hex(0x5E68AE) };
    static readonly Color tickColour = Color.Hex(0xE8ECFF, 0.9f);

    /// <summary>The pace of a phase as 1 (calm) to 4 (frantic), from how fast it makes the bullets.</summary>
    public static int Intensity(LevelPhaseType type)
    {
        float m = type.speedMultiplier;
        if (m < 0.9f) return 1;
        if (m < 1.15f) return 2;
        if (m < 1.45f) return 3;
        return 4;
    }

    public int shown { get; private set; }

    public void show(LevelPhaseType type)
    {
        shown = Intensity(type);
        block.color = shades[shown - 1];
        // The block is stretched along the bar; its ticks are not.
        var s = transform.localScale;
        if (ticks.Length > 0 && ticks[0].transform.parent is Transform holder)
        {
            holder.localScale = new Vector3(s.X != 0f ? 1f / s.X : 1f, s.Y != 0f ? 1f / s.Y : 1f, 1f);
        }
        const float step = 13f;
        float x0 = -(shown - 1) * step * 0.5f;
        for (int i = 0; i < ticks.Length; i++)
        {
            bool on = i < shown;
            ticks[i].gameObject.SetActive(on);
            if (!on) continue;
            ticks[i].color = tickColour;
            var rt = ticks[i].rectTransform;
            // Rising bars sit on one baseline.
            rt.anchoredPosition = new Vector2(x0 + i * step, -(MaxTicks - 1 - i) * 2f + 2f);
        }
    }
}
