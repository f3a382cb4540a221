using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Tweening;

namespace PrismSiege.Game.Tutorial;

/// <summary>
/// The base of the game's modal dialogs: a layer over the screen with a box inside it. Showing
/// switches the layer on and pops the box in from 70 % in real time, so it also plays while the game
/// is paused; hiding switches the layer off at once.
/// </summary>
public class Dialog : Component
{
    /// <summary>The dialog's layer; active exactly while the dialog is shown.</summary>
    public GameObject panelObject = null!;
    /// <summary>The box inside the layer; its scale pops in.</summary>
    public GameObject dialogAlone = null!;
    public bool isShowed;
    public readonly Vector2 startingSize = new(0.7f, 0.7f);

    const float popInSeconds = 0.3f;

    Vector3 startingScale => new(startingSize.X, startingSize.Y, 1f);

    /// <summary>First-frame set-up: hidden, with the box at its starting size.</summary>
    protected override void Start()
    {
        isShowed = false;
        panelObject.SetActive(false);
        dialogAlone.transform.localScale = startingScale;
    }

    public void show()
    {
        if (isShowed) return;
        isShowed = true;
        // A pop-in still running from an earlier show must not finish this one early.
        Tweener.Cancel(dialogAlone);
        dialogAlone.transform.localScale = startingScale;
        panelObject.SetActive(true);
        Tweener.Scale(dialogAlone, new Vector3(1f, 1f, 1f), popInSeconds).SetIgnoreTimeScale(true);
    }

    public void hide()
    {
        isShowed = false;
        panelObject.SetActive(false);
    }
}
