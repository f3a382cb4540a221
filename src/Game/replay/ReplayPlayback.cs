using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.Sdk;
using PrismSiege.Platform.UI;
using PrismSiege.Platform.Storage;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Replay;

/// <summary>
/// Plays a recorded run back in a run of its own (the boot's <c>RunSwitch</c> makes it), its level
/// fed the taped input and frame lengths in place of the window's. In a window the window's own keys pause it (Space), double
/// its speed (F), step one frame (. or the right arrow) and leave it (Esc).
/// </summary>
public sealed class ReplayPlayback : IFrameDriver
{
    public readonly ReplayFile file;
    /// <summary>The window's keys steer the playback; headless it just runs.</summary>
    public readonly bool controls;
    /// <summary>What leaving does (back to the game, or quit); runs after the frame's step.</summary>
    public Action? onLeave;

    /// <summary>The next taped frame to play, and the one being played (counted from 1).</summary>
    public int next { get; private set; }
    public int currentFrame { get; private set; }
    public bool paused, fast;
    /// <summary>The result the playback came to, once it came to it.</summary>
    public ReplayResult? reached { get; private set; }
    public bool over => reached != null || next >= file.frameCount;
    /// <summary>The playback came to the recorded result exactly.</summary>
    public bool matches => reached != null && reached.SameAs(file.result);
    public bool left { get; private set; }

    internal ReplayBanner? banner;

    public ReplayPlayback(ReplayFile file, bool controls)
    {
        this.file = file;
        this.controls = controls;
    }

    public void Frame(World world, float realDeltaSeconds)
    {
        int steps = 1;
        if (controls)
        {
            if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace) || Input.GetPadButtonDown(PadButton.East))
            {
                Leave();
                return;
            }
            if (Input.GetKeyDown(KeyCode.Space) || Input.GetPadButtonDown(PadButton.Start)) paused = !paused;
            if (Input.GetKeyDown(KeyCode.F) || Input.GetPadButtonDown(PadButton.RightShoulder)) fast = !fast;
            bool step = Input.GetKeyDown(KeyCode.Period) || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetPadButtonDown(PadButton.South);
            if (step) paused = true;
            steps = paused ? (step ? 1 : 0) : fast ? 2 : 1;
        }

        Input.SwapBanks();
        for (int i = 0; i < steps && !over; i++)
        {
            Input.BeginFrame();
            var (start, end) = file.EventsOf(next);
            for (int e = start; e < end; e++) InputTape.Apply(file.events[e], world);
            currentFrame = next + 1;
            float dt = file.frameTimes[next];
            next++;
            world.Step(dt);
        }
        Input.SwapBanks();
        banner?.Show(this);
    }

    /// <summary>Ends the playback: back to what started it.</summary>
    public void Leave()
    {
        if (left) return;
        left = true;
        if (onLeave != null) GameLoop.AfterStep(onLeave);
    }

    internal void Reached(ReplayResult result)
    {
        reached ??= result;
        if (result.SameAs(file.result)) Log.Info("The replay came to the recorded result: " + result + ".");
        else Log.Warning("The replay came to " + result + "; it was recorded as " + file.result + ".");
    }
}

/// <summary>The strip over a level played back: that it is a replay, its controls and where it stands.</summary>
public sealed class ReplayBanner : Component
{
    public Text title = null!, status = null!;
    string shown = "";
    int shownFrame = -1;

    internal void Show(ReplayPlayback p)
    {
        // Rebuilt only when it changes: a playing replay changes its frame only a few times a second on screen.
        int frame = p.currentFrame / 30;
        string state = p.over ? (p.reached == null ? "over" : p.matches ? "same" : "differs") : p.paused ? "paused" : p.fast ? "fast" : "play";
        if (state == shown && frame == shownFrame) return;
        shown = state;
        shownFrame = frame;
        string where = p.currentFrame + " / " + p.file.frameCount;
        status.text = state switch
        {
            "same" => "Replay over: the same result as recorded (score " + p.file.result.score + "). Esc: leave",
            "differs" => "Replay over, but it came to another result than recorded. Esc: leave",
            "over" => "Replay over. Esc: leave",
            "paused" => "PAUSED  " + where + "   Space: play   Right: step   F: speed   Esc: leave",
            "fast" => "x2 SPEED  " + where + "   Space: pause   F: normal   Esc: leave",
            _ => "PLAYING  " + where + "   Space: pause   Right: step   F: x2   Esc: leave",
        };
    }

    /// <summary>The strip at the top of the level, over everything of it.</summary>
    public static ReplayBanner Build(ReplayFile file)
    {
        var canvas = Ui.Canvas("Replay banner", DrawLayer.RunBanner);
        var strip = PracticeRun.Strip("Replay strip", canvas);
        var banner = canvas.gameObject.AddComponent<ReplayBanner>();
        string marks = (file.practice ? "  PRACTICE" : "") + (file.assisted ? "  ASSISTED" + (file.speedPercent < 100 ? " " + file.speedPercent + " %" : "") : "");
        banner.title = Ui.Label("Replay title", strip.transform, "REPLAY  level " + (file.endless ? "endless" : (file.level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) + marks,
            40, new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(1040, 54), Ui.AccentWarm, bold: true);
        // One line: the keys fit across the strip at this size.
        banner.status = Ui.Label("Replay status", strip.transform, "", 26, new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(1060, 40), Ui.Ink);
        return banner;
    }
}
