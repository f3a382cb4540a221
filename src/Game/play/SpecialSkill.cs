using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Play;

/// <summary>One skill button of the control panel with the panel that shows its count.</summary>
public sealed class SpecialSkill : Component
{
    public Button button = null!;
    public GameObject countPanel = null!;

    /// <summary>Locks the skill: the button stops reacting and its count is hidden.</summary>
    public void deactivate()
    {
        button.interactable = false;
        countPanel.SetActive(false);
    }
}
