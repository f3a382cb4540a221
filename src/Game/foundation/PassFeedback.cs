using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// Carries the last level's result from the level scene to the menu; −1 in the three numbers
/// means no result is waiting. The live instance keeps its object across scene loads.
/// </summary>
public sealed class PassFeedback : Component
{
    public static PassFeedback? instance
    {
        get => instanceOfRun.value;
        set => instanceOfRun.value = value;
    }

    static readonly RunLocal<PassFeedback?> instanceOfRun = new();

    public int lastScore = -1;
    public int lastMaxCombo = -1;
    public int lastLevel = -1;
    public bool lastSuccess;

    protected override void Awake()
    {
        if (!ClaimSingleInstance(instanceOfRun, this)) return;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void finishedScreenShowed()
    {
        lastLevel = -1;
        lastScore = -1;
        lastMaxCombo = -1;
        lastSuccess = false;
    }
}
