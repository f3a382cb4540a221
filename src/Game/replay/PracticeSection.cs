using PrismSiege.Game.Play;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Replay;

/// <summary>
/// Keeps a practised section going round: when the level's clock reaches the section's end, or the
/// player loses, the section starts again from its start point. Only leaving ends it.
/// </summary>
public sealed class PracticeSection : Component
{
    public PracticeRun practice = null!;
    GameController? gc;
    Play.Timer? timer;

    protected override void Start()
    {
        gc = FindObjectOfType<GameController>();
        timer = FindObjectOfType<Play.Timer>();
    }

    protected override void Update()
    {
        if (gc == null || timer == null || practice.restarting || practice.leaving) return;
        bool lost = gc.ending == LevelEnding.Lost;
        bool through = gc.ending == LevelEnding.None && Time.time - timer.startTime >= practice.endSeconds;
        if (lost || through) practice.Restart();
    }
}
