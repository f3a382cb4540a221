using System.Numerics;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Tutorial;

/// <summary>
/// The tutorial overlay of the level: it dims the screen, shows a message with an optional OK
/// button between two points of interest, and carries a pointing hand for each skill button. Its
/// object is also the parent of the disabled-turret markers.
/// </summary>
public sealed class CanvasTutorialHandler : Dialog, ITutorialOverlay
{
    public delegate void OnTutorialOk();

    public GameObject messagePanel = null!;
    public Text text = null!;
    public Button button = null!;
    public Image slowHand = null!, clearHand = null!, disableHand = null!;

    protected override void Start()
    {
        base.Start();
        slowHand.gameObject.SetActive(false);
        clearHand.gameObject.SetActive(false);
        disableHand.gameObject.SetActive(false);
    }

    /// <summary>
    /// Sets the message and places its panel by the heights of two anchors; with a callback the OK
    /// button shows and calls it, without one the button is hidden. Visibility is left to the caller.
    /// </summary>
    public void adjustPositionSizeAndText(Transform t1, Transform t2, string text, OnTutorialOk? onTutorialOk)
    {
        this.text.text = text;
        var p = messagePanel.transform.position;
        messagePanel.transform.position = new Vector3(p.X, (t1.position.Y + t2.position.Y) / 3f, 0f);
        if (onTutorialOk != null)
        {
            button.gameObject.SetActive(true);
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => onTutorialOk());
        }
        else
        {
            button.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The basic-control step ends by switching the whole overlay object off. Anything that needs the
    /// overlay later (another step, a disabled-turret marker) brings it back first, hidden.
    /// </summary>
    public void bringBackHidden()
    {
        if (gameObject.activeSelf) return;
        hide();
        gameObject.SetActive(true);
    }
}
