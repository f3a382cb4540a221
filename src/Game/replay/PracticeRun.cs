using System.Globalization;
using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Replay;

/// <summary>A level played for practice: which one, how fast, from where in its timeline.</summary>
public sealed class PracticeRun
{
    public const int MinSpeedPercent = 60;

    public int level;
    public int speedPercent = 100;
    /// <summary>Seconds into the level's timeline where play starts.</summary>
    public float startSeconds;

    /// <summary>The strip over a practice level that says plainly it is practice.</summary>
    public static void BuildBanner()
    {
        var p = Replays.practice!;
        var canvas = Ui.Canvas("Practice banner", DrawLayer.RunBanner);
        var strip = Ui.Panel("Practice strip", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1080, 140), Color.Hex(0x0A0D1C, 0.86f));
        Ui.Label("Practice title", strip.transform, "PRACTICE", 50, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1040, 60), Ui.AccentWarm, bold: true);
        Ui.Label("Practice terms", strip.transform,
            "Nothing is saved or scored  |  skills free  |  speed " + p.speedPercent.ToString(CultureInfo.InvariantCulture) + " %"
            + (p.startSeconds > 0 ? "  |  from " + p.startSeconds.ToString("0", CultureInfo.InvariantCulture) + " s" : ""),
            30, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(1040, 50), Ui.Ink);
    }
}
