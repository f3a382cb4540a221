namespace PrismSiege.Platform.Rendering;

/// <summary>A handler a clip calls once per play when its time passes <see cref="time"/>.</summary>
internal readonly struct AnimationEvent
{
    public readonly float time;
    public readonly Action handler;

    public AnimationEvent(float time, Action handler)
    {
        this.time = time;
        this.handler = handler;
    }
}
