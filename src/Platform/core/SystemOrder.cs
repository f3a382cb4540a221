namespace PrismSiege.Platform.Core;

/// <summary>
/// The order the engine systems run in within each phase of a frame, low first; systems of one
/// order keep the order they were made in.
/// </summary>
public static class SystemOrder
{
    /// <summary>The pointer first: a click lands on what the player saw last frame, before anything moves.</summary>
    public const int Pointer = -100;
    /// <summary>Keys and pad after the pointer, so a press with the pointer has already moved the focus.</summary>
    public const int Focus = -90;
    /// <summary>The stand-ins' delayed answers, before tweens and physics, as callbacks of the frame they arrive in.</summary>
    public const int StandIns = 50;
    public const int Tweens = 100;
    /// <summary>Physics after tweens, so a body moved by a tween is tested for triggers where it now is.</summary>
    public const int Physics = 200;
    /// <summary>The draw list, of what the frame ended with.</summary>
    public const int Rendering = 1000;
    /// <summary>The audio device, once the frame is over.</summary>
    public const int Audio = 1000;
    /// <summary>Saving last of all, so whatever the frame changed is on disk before the next one.</summary>
    public const int Saving = 1001;
}
