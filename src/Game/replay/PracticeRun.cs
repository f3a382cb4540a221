using System.Globalization;
using System.Numerics;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Replay;

/// <summary>A level played for practice: which one, how fast, from where in its timeline.</summary>
public sealed class PracticeRun
{
    public const int MinSpeedPercent = 60;

    /// <summary>Skill charges a practice run has: as many as it could use.</summary>
    public const int FreeSkills = 99;

    public int level;
    public int speedPercent = 100;
    /// <summary>Seconds into the level's timeline where play starts.</summary>
    public float startSeconds;
    /// <summary>
    /// Seconds into the timeline where a section ends; 0 plays to the level's end, once. A section
    /// is played again and again from its start, after reaching its end and after a loss alike,
    /// until the player leaves it from the pause card.
    /// </summary>
    public float endSeconds;
    /// <summary>Which time this section is being played, from 1.</summary>
    public int attempt = 1;

    public bool isSection => endSeconds > startSeconds;

    /// <summary>Back to the game's run; set by the switch that started the practice.</summary>
    public Action? home;
    internal bool leaving;
    /// <summary>The level is being started again in this run: its scene going is no way back.</summary>
    internal bool restarting;

    /// <summary>Starts the practice again from its start point, in this run, between two frames.</summary>
    public void Restart()
    {
        if (restarting) return;
        restarting = true;
        GameLoop.AfterStep(() =>
        {
            var world = World.current;
            // A loss leaves the level paused; the new attempt starts running.
            Time.timeScale = 1f;
            attempt++;
            world.LoadSceneNow(Global.levelSceneName);
            restarting = false;
            if (startSeconds > 0) SkipTo(world);
        });
    }

    /// <summary>
    /// Plays the level's first seconds unseen and unheard, up to the start point, then gives the
    /// player a clean board: full health, no score or combo, no bullets. A run started part way
    /// cannot be replayed from its start, so it is not recorded.
    /// </summary>
    public void SkipTo(World world)
    {
        Replays.StopRecording();
        var player = EngineObject.FindObjectOfType<Play.Player>();
        var gc = EngineObject.FindObjectOfType<Play.GameController>();
        if (player == null || gc == null) return;
        int fullHealth = player.health.Value;
        var audio = Platform.Audio.AudioManager.instance;
        bool wasMuted = audio.IsSfxMuted;
        if (!wasMuted) audio.ToggleSfxMute();
        const float step = 1f / 60f;
        // Game time at the level's own speed; a tutorial's pause stops it, and the skip with it.
        int frames = (int)MathF.Ceiling(startSeconds / Time.simulationScale / step);
        for (int i = 0; i < frames && gc.state == GameState.RUN; i++)
        {
            // Whatever reaches the line while skipping costs nothing.
            player.health.Value = 1_000_000;
            world.Step(step);
        }
        if (!wasMuted) audio.ToggleSfxMute();
        foreach (var enemy in gc.enemies)
        {
            lock (enemy.line.bullets)
            {
                while (enemy.line.bullets.Count > 0) EngineObject.Destroy(enemy.line.bullets.Dequeue().gameObject);
            }
        }
        player.health.Value = fullHealth;
        player.combo.Value = 0;
        player.score.Value = 0;
        player.maxCombo = 0;
    }

    /// <summary>The strip over a practice level that says plainly it is practice.</summary>
    public static void BuildBanner()
    {
        var p = Replays.practice!;
        var canvas = Ui.Canvas("Practice banner", DrawLayer.RunBanner);
        var strip = Strip("Practice strip", canvas);
        Ui.Label("Practice title", strip.transform, "PRACTICE  level " + (p.level + 1).ToString(CultureInfo.InvariantCulture), 40,
            new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(1040, 54), Ui.AccentWarm, bold: true);
        var inv = CultureInfo.InvariantCulture;
        string where = p.isSection
            ? "  |  section " + p.startSeconds.ToString("0", inv) + "-" + p.endSeconds.ToString("0", inv) + " s, try " + p.attempt.ToString(inv)
            : p.startSeconds > 0 ? "  |  from " + p.startSeconds.ToString("0", inv) + " s" : "";
        Ui.Label("Practice terms", strip.transform,
            "Nothing is saved or scored  |  skills free  |  speed " + p.speedPercent.ToString(inv) + " %" + where,
            26, new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(1060, 40), Ui.Ink);
        if (p.isSection) new GameObject("Practice section").AddComponent<PracticeSection>().practice = p;
    }

    /// <summary>
    /// The strip that says what kind of run this is: between the time bar, which stays in sight,
    /// and the turrets' tops. It names the level itself, so the level's own label gives way to it.
    /// </summary>
    internal static Image Strip(string name, Canvas canvas)
    {
        var strip = Ui.Panel(name, canvas.transform, new Vector2(0.5f, 1f), new Vector2(0, -112 - StripHeight / 2), new Vector2(1080, StripHeight), Color.Hex(0x0A0D1C, 0.85f));
        EngineObject.FindObjectOfType<LevelTitle>()?.giveWay();
        Ui.SafeArea(canvas.transform);
        return strip;
    }

    const float StripHeight = 116f;
}
