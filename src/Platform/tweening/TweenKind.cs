namespace PrismSiege.Platform.Tweening;

/// <summary>What a tween writes to; one switch instead of a delegate keeps a running tween free of allocation.</summary>
internal enum TweenKind : byte
{
    Position,
    LocalPosition,
    PositionX,
    PositionY,
    LocalPositionX,
    LocalPositionY,
    Scale,
    Rotation,
    Alpha,
    Value,
    Color,
    DelayedCall,
}
