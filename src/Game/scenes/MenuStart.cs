/*
 * Fills in the play button's level number from saved progress, then lets either button record the
 * mode and load the level scene.
 */
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Scenes;

/// <summary>Starts the next campaign level or endless mode from the menu.</summary>
public sealed class MenuStart : Component
{
    public Button playButton = null!;
    public Text playCaption = null!;
    public Button endlessButton = null!;

    protected override void Start()
    {
        var prefs = Prefs.instance!;
        var catalogue = LevelsContainer.instance!;
        // Capped at the number of levels: with 10 levels, an index of 9 and one of 10 both show
        // LEVEL 10.
        int n = Math.Min(prefs.nextLevelIndex.Value + 1, catalogue.allLevels.Count);
        playCaption.text = "LEVEL " + n;
        playButton.onClick.AddListener(() => start(false));
        endlessButton.onClick.AddListener(() => start(true));
    }

    void start(bool endless)
    {
        // Set before the load, as the choice travels in the shared container.
        LevelsContainer.instance!.endless = endless;
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        World.current.LoadScene(Global.levelSceneName);
    }
}
