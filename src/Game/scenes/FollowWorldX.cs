using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Scenes;

/// <summary>Keeps an element at the world x of a target (the time bar's marker follows its pointer).</summary>
public sealed class FollowWorldX : Component
{
    public Transform? target;

    protected override void LateUpdate()
    {
        if (target == null || target.gameObject.isDestroyed) return;
        var p = transform.position;
        float x = target.position.X;
        if (p.X != x) transform.position = new Vector3(x, p.Y, p.Z);
    }
}
