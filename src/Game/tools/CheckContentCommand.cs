using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Tools;

/// <summary>The check-content command: loads and checks the content files of a folder.</summary>
public static class CheckContentCommand
{
    /// <summary>Prints the outcome; 0 when the content is sound, 2 on its first fault.</summary>
    public static int Run(string? dir, TextWriter output)
    {
        string folder = dir ?? Application.contentPath;
        var result = ContentLoader.Load(folder);
        if (!result.ok)
        {
            output.WriteLine(result.error.ToString());
            return 2;
        }
        var (_, settingsError) = GameSettings.Load(folder);
        var (_, rewardsError) = Menu.RewardTable.Load(folder);
        if ((settingsError ?? rewardsError) is { } fault)
        {
            output.WriteLine(fault.ToString());
            return 2;
        }
        output.WriteLine("content OK: " + result.content.levels.Length + " levels, "
            + result.content.endlessLevels.Length + " endless sets");
        return 0;
    }
}
