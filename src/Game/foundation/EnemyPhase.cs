namespace PrismSiege.Game.Foundation;

/// <summary>One stretch of an enemy's firing schedule.</summary>
public sealed class EnemyPhase
{
    /// <summary>How long, in game seconds, the enemy stays in this phase.</summary>
    public readonly float seconds;
    public readonly BulletSpawnTime bulletSpawnTime;

    public EnemyPhase(float seconds, BulletSpawnTime bulletSpawnTime)
    {
        this.seconds = seconds;
        this.bulletSpawnTime = bulletSpawnTime;
    }

    public override string ToString() => bulletSpawnTime.name + " " + seconds + " s";
}
