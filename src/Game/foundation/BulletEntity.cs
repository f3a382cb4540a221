using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>A bullet kind: how fast it falls, how much it hurts, what object it is.</summary>
public sealed class BulletEntity
{
    public readonly string name;
    public readonly BulletSpeed speed;
    public readonly BulletDamage damage;
    public readonly Prefab prefab;

    public BulletEntity(string name, BulletSpeed speed, BulletDamage damage, Prefab prefab)
    {
        this.name = name;
        this.speed = speed;
        this.damage = damage;
        this.prefab = prefab;
    }

    public override string ToString() => name;
}
