using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Audio;

/// <summary>
/// Keeps the audio device going once per frame: streams the music and takes sounds as they finish
/// being made. A system of the world, so every host runs it the same way.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public override int order => SystemOrder.Audio;

    protected override void AfterFrame() => AudioManager.instance.Update();
}
