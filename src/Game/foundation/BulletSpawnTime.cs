namespace PrismSiege.Game.Foundation;

/// <summary>A named base interval between shots, shared by every firing phase that names it.</summary>
public sealed class BulletSpawnTime
{
    public readonly string name;
    /// <summary>Base shot interval in seconds.</summary>
    public readonly float spawnTime;

    public BulletSpawnTime(string name, float spawnTime)
    {
        this.name = name;
        this.spawnTime = spawnTime;
    }

    public override string ToString() => name;
}
