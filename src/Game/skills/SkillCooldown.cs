using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Skills;

/// <summary>The cooldown overlay of one skill button: full when the skill was just used, empty when it is ready.</summary>
public sealed class SkillCooldown : Component
{
    public Image imageCooldown = null!;
    public bool isCooldown;

    /// <summary>Starting a cooldown fills the overlay; ending one only clears the flag.</summary>
    public bool IsCooldown
    {
        get => isCooldown;
        set
        {
            if (value) imageCooldown.fillAmount = 1f;
            isCooldown = value;
        }
    }

    protected override void Update()
    {
        if (!isCooldown) return;
        // Scaled time: a pause holds the cooldown where it is.
        imageCooldown.fillAmount -= Time.deltaTime / Global.cooldown;
        if (imageCooldown.fillAmount <= 0f)
        {
            imageCooldown.fillAmount = 0f;
            isCooldown = false;
        }
    }
}
