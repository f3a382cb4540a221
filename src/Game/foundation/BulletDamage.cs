namespace PrismSiege.Game.Foundation;

/// <summary>A named damage shared by every bullet kind that names it.</summary>
public sealed class BulletDamage
{
    public readonly string name;
    /// <summary>Health lost when such a bullet reaches the player's line.</summary>
    public readonly int damage;

    public BulletDamage(string name, int damage)
    {
        this.name = name;
        this.damage = damage;
    }

    public override string ToString() => name;
}
