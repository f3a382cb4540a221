using System.Globalization;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;

namespace PrismSiege.Tools.Simulation;

/// <summary>
/// The check-content command: loads and checks the content files of a folder, then has the perfect
/// bot play every campaign level, since a level that even flawless play loses is broken content.
/// </summary>
public static class CheckContentCommand
{
    /// <summary>The seed of the perfect bot's runs, so the check gives the same verdict every time.</summary>
    public const int checkSeed = 1;

    /// <summary>
    /// Prints the outcome; 0 when the content is sound, 2 on its first fault. <paramref name="quick"/>
    /// skips the perfect bot's runs (the slow part). A fault goes to <paramref name="errors"/>
    /// (standard error from the command line), else to <paramref name="output"/>.
    /// </summary>
    public static int Run(string? dir, TextWriter output, bool quick = false, TextWriter? errors = null) => Run(dir, output, quick, PlayPerfect, errors);

    /// <summary>One perfect-bot run of campaign level i (0-based), as the check plays it.</summary>
    public static LevelRunResult PlayPerfect(GameContent content, int i) =>
        LevelSimulation.RunLevel(content, i, LevelSimulation.perfect, checkSeed);

    internal static int Run(string? dir, TextWriter output, bool quick, Func<GameContent, int, LevelRunResult> play, TextWriter? errors = null)
    {
        errors ??= output;
        string folder = dir ?? Application.contentPath;
        var result = ContentLoader.Load(folder, Templates.registry);
        if (!result.ok)
        {
            errors.WriteLine(result.error.ToString());
            return 2;
        }
        // settings.json is read with the content; the daily reward table has its own file.
        var (_, rewardsError) = RewardTable.Load(folder);
        if (rewardsError != null)
        {
            errors.WriteLine(rewardsError.ToString());
            return 2;
        }
        var content = result.content;
        if (!quick && PerfectBotFault(content, play) is ContentError fault)
        {
            errors.WriteLine(fault.ToString());
            return 2;
        }
        output.WriteLine("content OK: " + content.levels.Length + " levels, "
            + content.endlessLevels.Length + " endless sets" + (quick ? "" : ", each level won by the perfect bot"));
        return 0;
    }

    /// <summary>The first campaign level the perfect bot does not win, as a content fault; null when it wins them all.</summary>
    public static ContentError? PerfectBotFault(GameContent content) => PerfectBotFault(content, PlayPerfect);

    internal static ContentError? PerfectBotFault(GameContent content, Func<GameContent, int, LevelRunResult> play)
    {
        bool console = Log.console;
        Log.console = false;
        try
        {
            for (int i = 0; i < content.levels.Length; i++)
            {
                var run = play(content, i);
                if (run.won) continue;
                string how = run.timedOut
                    ? "it did not end within " + num(content.levels[i].seconds) + " s and the slack after"
                    : "lost with " + run.healthLeft + " health after " + num(run.seconds) + " s";
                return new ContentError(ContentLoader.levelsFile, "level " + (i + 1) + " \"" + content.levels[i].name + "\"",
                    "the perfect bot cannot win it (" + how + ", seed " + checkSeed + ")");
            }
            return null;
        }
        finally
        {
            Log.console = console;
        }
    }

    static string num(float x) => x.ToString("0.#", CultureInfo.InvariantCulture);
}
