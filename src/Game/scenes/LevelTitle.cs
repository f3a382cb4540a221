using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Scenes;

/// <summary>Names the level being played under the time bar.</summary>
public sealed class LevelTitle : Component
{
    protected override void Start()
    {
        var label = GetComponent<Text>();
        var catalogue = LevelsContainer.instance;
        var prefs = Prefs.instance;
        if (label == null || catalogue == null || prefs == null) return;
        if (catalogue.endless) label.text = "ENDLESS";
        else
        {
            int n = Math.Min(prefs.nextLevelIndex.Value + 1, catalogue.allLevels.Count);
            label.text = "LEVEL " + n;
        }
    }
}
