using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Play;

/// <summary>The level's labels of health, combo and score, the canvases the tutorial lifts, and the dark end panel.</summary>
public sealed class CanvasGameHandler : Component
{
    public Text healthText = null!;
    public Text comboText = null!;
    /// <summary>Canvas units right of the combo's left edge that its swollen number may take (0: no limit).</summary>
    public float comboRoom;
    public Text scoreText = null!;
    public Canvas healthCanvas = null!;
    public Canvas timeCanvas = null!;
    public Image darkPanel = null!;
}
