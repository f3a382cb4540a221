namespace PrismSiege.Game.Foundation;

/// <summary>A named fall speed shared by every bullet kind that names it.</summary>
public sealed class BulletSpeed
{
    public readonly string name;
    /// <summary>Base fall speed factor.</summary>
    public readonly float speed;

    public BulletSpeed(string name, float speed)
    {
        this.name = name;
        this.speed = speed;
    }

    public override string ToString() => name;
}
