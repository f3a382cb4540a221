using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Play;

/// <summary>A lane: its bullets in firing order (the front is the only one that can be shot), its turret, whether it is in place.</summary>
public sealed class EnemyLine
{
    /// <summary>Every operation that reads and changes the queue holds its lock.</summary>
    public readonly Queue<Bullet> bullets = new();
    public GameObject turret;
    public bool isActive;

    public EnemyLine(GameObject turret)
    {
        this.turret = turret;
    }
}
