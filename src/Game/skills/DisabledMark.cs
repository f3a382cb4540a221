using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Skills;

/// <summary>The mark over a silenced turret: a ring running down and the whole seconds it stays silent.</summary>
public sealed class DisabledMark : Component
{
    public Image? ring;
    public Text? seconds;
    float endsAt;

    protected override void OnEnable() => endsAt = Time.time + Global.disableTurretDuration;

    /// <summary>Game seconds left of the silence, as the mark shows them.</summary>
    public int secondsLeft => Math.Max(0, (int)MathF.Ceiling(endsAt - Time.time - 1e-4f));

    protected override void Update()
    {
        float left = endsAt - Time.time;
        if (ring != null) ring.fillAmount = Math.Clamp(left / Global.disableTurretDuration, 0f, 1f);
        seconds?.SetText(secondsLeft);
    }
}
