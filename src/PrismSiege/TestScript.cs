using System.Diagnostics;
using System.Globalization;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Menu;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Game.Services;
using PrismSiege.Game.Skills;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;

namespace PrismSiege;

/// <summary>
/// For the windowed tests only (the hidden --test-script switch): at given seconds of real time
/// after start-up it does what a player or the system would (start a level, hit, miss, use a
/// skill, let a bullet through, open an ad, send the window to the background) through the
/// game's own paths, and prints each step with the wall-clock time and the sound output's frame,
/// so a recording of the output can be lined up with what happened.
/// </summary>
public sealed class TestScript : Component
{
    public readonly record struct Step(float at, string action);

    public static readonly string[] actions =
    {
        "mark", "level", "endless", "menu", "options", "hit", "miss", "slow", "clear", "disable", "leak", "storm",
        "ad-open", "ad-close", "background", "foreground", "quit", "state",
    };

    /// <summary>The latest second a step may be at: an hour, for a measurement that plays a long run.</summary>
    public const float LatestStep = 3600f;

    /// <summary>Reads "SECONDS:ACTION,SECONDS:ACTION,..."; the message names what is wrong.</summary>
    public static List<Step> Parse(string script)
    {
        var steps = new List<Step>();
        foreach (var part in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0
                || !float.TryParse(part.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out float at)
                || !float.IsFinite(at) || at < 0f || at > LatestStep
                || Array.IndexOf(actions, part[(colon + 1)..]) < 0)
                throw new CommandLineException("--test-script needs SECONDS:ACTION steps with an action of "
                    + string.Join(", ", actions) + "; not '" + part + "'.");
            steps.Add(new Step(at, part[(colon + 1)..]));
        }
        steps.Sort((a, b) => a.at.CompareTo(b.at));
        return steps;
    }

    public List<Step> steps = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    int next;
    float retryUntil = -1f, stormUntil = -1f;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        float now = (float)clock.Elapsed.TotalSeconds;
        if (now < stormUntil)
            foreach (var g in GameSounds.groups) AudioManager.instance.PlaySfx(g);
        if (next >= steps.Count || now < steps[next].at) return;
        var step = steps[next];
        if (retryUntil < 0f) retryUntil = now + 10f;
        bool done = Do(step.action, now);
        if (!done && now < retryUntil) return; // not possible yet (no bullet to hit): try again
        // The output's own clock too, for lining a recording up with the steps.
        long frames = AudioManager.instance.backend is MixerBackend m ? m.mixer.framesRendered : -1;
        Report(step.action == "state" ? State() : step.action + (done ? "" : "(could-not-be-done)"), frames);
        retryUntil = -1f;
        next++;
    }

    /// <summary>One line a step: its name, the wall-clock time in milliseconds and the output's frame then.</summary>
    public static void Report(string what, long frame) =>
        Console.WriteLine("test-script: " + what + " at " + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)
            + " frame " + frame.ToString(CultureInfo.InvariantCulture));

    bool Do(string action, float now)
    {
        var controller = FindObjectOfType<GameController>();
        switch (action)
        {
            case "mark": return true; // only the time is wanted
            case "level": World.current.LoadSceneNow(Global.levelSceneName); return true;
            case "menu": World.current.LoadSceneNow(Global.menuSceneName); return true;
            case "options":
                {
                    var pages = FindObjectOfType<MenuNavigationController>();
                    if (pages == null) return false;
                    pages.onClick(MenuType.OPTIONS);
                    return true;
                }
            case "endless":
                {
                    var menu = FindObjectOfType<MainMenu>();
                    if (menu == null) return false;
                    menu.playEndless();
                    return true;
                }
            case "hit":
            case "miss":
                {
                    if (controller == null) return false;
                    Span<bool> atFront = stackalloc bool[Lanes.Colours];
                    EnemyLine? lowest = null;
                    foreach (var e in controller.enemies)
                    {
                        if (e.line.bullets.Count == 0) continue;
                        var front = e.line.bullets.Peek();
                        atFront[(int)front.color] = true;
                        if (lowest == null || front.transform.position.Y < lowest.bullets.Peek().transform.position.Y) lowest = e.line;
                    }
                    if (action == "hit")
                    {
                        if (lowest == null) return false;
                        FindObjectOfType<Player>()?.shot(lowest.bullets.Peek().color);
                        return true;
                    }
                    for (int c = 0; c < Lanes.Colours; c++)
                        if (!atFront[c]) { FindObjectOfType<Player>()?.shot((MyColor)c); return true; }
                    return false;
                }
            case "slow": return Skill(s => s.slowEnemiesAndBullets());
            case "clear": return Skill(s => s.clearButtonClicked());
            case "disable": return Skill(s => s.disableRandomEnemy());
            case "leak":
                {
                    // The lowest bullet is put just above the player's line; the line's own trigger does the rest.
                    var shredder = FindObjectOfType<PlayerShredder>();
                    if (controller == null || shredder == null) return false;
                    foreach (var e in controller.enemies)
                    {
                        if (e.line.bullets.Count == 0) continue;
                        var b = e.line.bullets.Peek();
                        var p = b.transform.position;
                        b.transform.position = new System.Numerics.Vector3(p.X, shredder.transform.position.Y + 5f, p.Z);
                        return true;
                    }
                    return false;
                }
            case "storm": stormUntil = now + 1f; return true;
            case "ad-open": Ads.instance?.HandleRewardBasedVideoOpened(null, EventArgs.Empty); return true;
            case "ad-close": Ads.instance?.HandleRewardBasedVideoClosed(null, EventArgs.Empty); return true;
            case "background": World.current.SetApplicationPaused(true); return true;
            case "foreground": World.current.SetApplicationPaused(false); return true;
            case "quit": Application.Quit(); return true;
        }
        return false;
    }

    /// <summary>
    /// What the game is doing, in one word for the report's line: the scene, whether a level is
    /// being played (not paused, not ending), in endless mode, its score and health, and the
    /// frames so far, e.g. "state:scene=Level,playing=yes,endless=yes,score=120,health=100,frame=3000".
    /// A long measurement shows with it that its run started and was still going at the end.
    /// </summary>
    static string State()
    {
        var controller = FindObjectOfType<GameController>();
        var player = FindObjectOfType<Player>();
        bool playing = controller != null && controller.state == GameState.RUN && controller.ending == LevelEnding.None;
        bool endless = controller != null && LevelsContainer.instance?.endless == true;
        return string.Create(CultureInfo.InvariantCulture,
            $"state:scene={World.current.activeScene.name},playing={(playing ? "yes" : "no")},endless={(endless ? "yes" : "no")},"
            + $"score={player?.score.Value ?? -1},health={player?.health?.Value ?? -1},frame={Time.frameCount}");
    }

    static bool Skill(Action<SpecialSkills> use)
    {
        var skills = FindObjectOfType<SpecialSkills>();
        if (skills == null) return false;
        use(skills);
        return true;
    }
}
