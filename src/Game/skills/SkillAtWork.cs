using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Skills;

/// <summary>
/// Shows a skill while it works: the slow tints the board cool and runs a ring down round its
/// button over its seconds; the disable greys the silenced turret and counts its seconds down on
/// its mark; the clear sweeps a band of light up the board. The slow and the disable follow game
/// time, as their effects do; the sweep is real time, as the shake beside it.
/// </summary>
public sealed class SkillAtWork : Component
{
    public const float SweepTime = 0.35f;
    static readonly Color offTint = new(0.42f, 0.44f, 0.52f, 0.55f);

    public Image? slowTint;
    public Image? slowRing;
    public RectTransform? sweep;
    public Image? sweepImage;
    /// <summary>Canvas units the sweep travels, from the player's line to the top.</summary>
    public float sweepFrom, sweepTo;

    float slowEndsAt = float.NegativeInfinity;
    float sweepAge = float.PositiveInfinity;

    /// <summary>Whether the slow's tint and ring show now.</summary>
    public bool slowShowing => slowTint != null && slowTint.gameObject.activeSelf;
    /// <summary>Whether the sweep of a clear is on its way.</summary>
    public bool sweeping => sweep != null && sweep.gameObject.activeSelf;

    protected override void Awake()
    {
        slowTint?.gameObject.SetActive(false);
        slowRing?.gameObject.SetActive(false);
        sweep?.gameObject.SetActive(false);
    }

    public void slowStarted()
    {
        slowEndsAt = Time.time + Global.slowDuration;
        slowTint?.gameObject.SetActive(true);
        slowRing?.gameObject.SetActive(true);
        Update();
    }

    public void slowEnded()
    {
        slowEndsAt = float.NegativeInfinity;
        slowTint?.gameObject.SetActive(false);
        slowRing?.gameObject.SetActive(false);
    }

    public void swept()
    {
        if (sweep == null) return;
        sweepTo = Canvas.ReferenceHeight + 95f;
        sweep.gameObject.SetActive(true);
        sweepAge = 0f;
        Place(0f);
    }

    /// <summary>The silenced turret looks off: its body greys; the old colour comes back with <see cref="turretBack"/>.</summary>
    public static Color turretOff(Enemy enemy)
    {
        var body = Body(enemy);
        if (body == null) return Color.white;
        var was = body.color;
        body.color = new Color(was.r * offTint.r, was.g * offTint.g, was.b * offTint.b, was.a * 0.8f);
        return was;
    }

    public static void turretBack(Enemy enemy, Color was)
    {
        var body = Body(enemy);
        if (body != null) body.color = was;
    }

    static SpriteRenderer? Body(Enemy enemy)
    {
        var t = enemy.transform;
        return t.childCount > 0 ? t.GetChild(0).gameObject.GetComponent<SpriteRenderer>() : null;
    }

    protected override void Update()
    {
        if (slowRing != null && slowRing.gameObject.activeSelf)
        {
            float left = slowEndsAt - Time.time;
            slowRing.fillAmount = Math.Clamp(left / Global.slowDuration, 0f, 1f);
        }
        if (sweep != null && !float.IsPositiveInfinity(sweepAge))
        {
            sweepAge += Time.unscaledDeltaTime;
            float k = sweepAge / SweepTime;
            if (k >= 1f)
            {
                sweepAge = float.PositiveInfinity;
                sweep.gameObject.SetActive(false);
            }
            else Place(k);
        }
    }

    void Place(float k)
    {
        if (sweep == null) return;
        float eased = 1f - (1f - k) * (1f - k);
        sweep.anchoredPosition = new Vector2(0f, sweepFrom + (sweepTo - sweepFrom) * eased);
        if (sweepImage != null) sweepImage.color = sweepImage.color.WithAlpha(k < 0.7f ? 0.85f : 0.85f * (1f - (k - 0.7f) / 0.3f));
    }
}
