using System.Globalization;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Tutorial;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Menu;

/// <summary>
/// The practice card of the menu: any level reached so far, at 60 to 100 % speed, from a start
/// point within its timeline, to its end or to an end point of its own: a section, played again
/// and again. Practice saves nothing, scores nothing and shows no advertisement.
/// </summary>
public sealed class PracticeCard : Dialog
{
    public const int MinSpeed = 60, SpeedStep = 5, StartStep = 5;

    public Text levelText = null!, speedText = null!, startText = null!;
    public Text? endText;
    public int level, speed = 100, startSeconds;
    /// <summary>Where a section ends; 0 plays on to the level's end.</summary>
    public int endSeconds;

    /// <summary>The highest level index that may be practised: every level reached so far.</summary>
    public static int highestLevel
    {
        get
        {
            var catalogue = LevelsContainer.instance;
            int reached = Prefs.instance?.nextLevelIndex.Value ?? 0;
            int count = catalogue?.allLevels.Count ?? 1;
            return Math.Clamp(reached, 0, Math.Max(0, count - 1));
        }
    }

    /// <summary>The length of a level's timeline in seconds.</summary>
    public static int LevelSeconds(int index)
    {
        var catalogue = LevelsContainer.instance;
        if (catalogue == null || index < 0 || index >= catalogue.allLevels.Count) return 0;
        float sum = 0f;
        foreach (var p in catalogue.allLevels[index].phases) sum += p.seconds;
        return (int)sum;
    }

    /// <summary>The latest start offered: some time before the end, so there is something to practise.</summary>
    public static int LatestStart(int index) => Math.Max(0, (LevelSeconds(index) - 10) / StartStep * StartStep);

    /// <summary>The end points offered after the start: every step up to the level's last seconds, then "to the end" (0).</summary>
    static int LatestEnd(int index) => (LevelSeconds(index) - 1) / StartStep * StartStep;

    void keepEndAfterStart()
    {
        if (endSeconds != 0 && (endSeconds <= startSeconds || endSeconds > LatestEnd(level))) endSeconds = 0;
    }

    public void open()
    {
        level = highestLevel;
        startSeconds = Math.Min(startSeconds, LatestStart(level));
        keepEndAfterStart();
        refresh();
        show();
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
    }

    public void close() => hide();

    public void changeLevel(int by)
    {
        level = Math.Clamp(level + by, 0, highestLevel);
        startSeconds = Math.Min(startSeconds, LatestStart(level));
        keepEndAfterStart();
        refresh();
    }

    public void changeSpeed(int by)
    {
        speed = Math.Clamp(speed + by * SpeedStep, MinSpeed, 100);
        refresh();
    }

    public void changeStart(int by)
    {
        startSeconds = Math.Clamp(startSeconds + by * StartStep, 0, LatestStart(level));
        keepEndAfterStart();
        refresh();
    }

    /// <summary>Moves the end point a step: down from "to the end" to the last step, up past the last step to "to the end".</summary>
    public void changeEnd(int by)
    {
        int first = startSeconds + StartStep, last = LatestEnd(level);
        if (first > last) endSeconds = 0;
        else if (endSeconds == 0) endSeconds = by < 0 ? last : 0;
        else
        {
            int next = endSeconds + by * StartStep;
            endSeconds = next > last ? 0 : Math.Max(first, next);
        }
        refresh();
    }

    public void start()
    {
        hide();
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        RunHooks.startPractice?.Invoke(level, speed, startSeconds, endSeconds);
    }

    void refresh()
    {
        var inv = CultureInfo.InvariantCulture;
        levelText.text = "Level " + (level + 1).ToString(inv) + " of " + (highestLevel + 1).ToString(inv);
        speedText.text = "Speed " + speed.ToString(inv) + " %";
        startText.text = startSeconds == 0 ? "From the start" : "From " + startSeconds.ToString(inv) + " s of " + LevelSeconds(level).ToString(inv) + " s";
        if (endText != null)
            endText.text = endSeconds == 0 ? "To the end" : "To " + endSeconds.ToString(inv) + " s, again";
    }
}
