using System.Numerics;
using PrismSiege.Game.Play;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using Color = PrismSiege.Platform.Core.Color;

namespace PrismSiege.Game.Replay;

/// <summary>
/// Notes the score at each whole second of the level's clock for the run's replay and, when the
/// player asked for it and the level has a best run, shows beside the score how far this run is
/// ahead of (+) or behind (−) that best run at the same second. It changes a label only when the
/// second or the score changes, and builds no text on the way.
/// </summary>
public sealed class PaceLine : Component
{
    public Text? number, plus;
    public int[]? best;
    Play.Timer? timer;
    Player? player;
    int noted = -1, shownSecond = -1, shownScore = int.MinValue;

    public static readonly Color Ahead = Color.Hex(0x5FD68A), Behind = Color.Hex(0xFF6B7D), Level = Color.Hex(0x9AA3C7);

    /// <summary>The line's labels go just above the score, small; without a best to race only the noting is added.</summary>
    public static PaceLine Build(int[]? best)
    {
        var go = new GameObject("Pace line");
        var pace = go.AddComponent<PaceLine>();
        pace.best = best;
        var hud = FindObjectOfType<CanvasGameHandler>()?.scoreText;
        if (best == null || hud == null) return pace;
        var score = hud.gameObject.rectTransform;
        var at = score.anchoredPosition + new Vector2(0f, 46f);
        var anchor = score.anchorMin;
        pace.number = Ui.Label("Pace", hud.transform.parent!, "0", 28, anchor, at, new Vector2(score.sizeDelta.X, 36), Level, TextAlign.Left, bold: true);
        // The plus stands just left of the number's first digit; a minus is the number's own.
        pace.plus = Ui.Label("Pace plus", hud.transform.parent!, "+", 28, anchor, at - new Vector2(score.sizeDelta.X * 0.5f + 12f, 0f),
            new Vector2(24, 36), Ahead, TextAlign.Right, bold: true);
        pace.plus.gameObject.SetActive(false);
        return pace;
    }

    protected override void Start()
    {
        timer = FindObjectOfType<Play.Timer>();
        player = FindObjectOfType<Player>();
    }

    protected override void Update()
    {
        if (timer == null || player == null) return;
        int second = timer.timer, score = player.score.Value;
        if (second != noted)
        {
            noted = second;
            Replays.NoteSecond(second, score);
        }
        if (best == null || number == null || (second == shownSecond && score == shownScore)) return;
        shownSecond = second;
        shownScore = score;
        int diff = score - best[Math.Min(second, best.Length - 1)];
        number.SetText(diff);
        number.color = diff > 0 ? Ahead : diff < 0 ? Behind : Level;
        plus!.gameObject.SetActive(diff > 0);
    }
}
