namespace PrismSiege.Game.Foundation;

/// <summary>One entry of the daily reward table: an amount of something, and its weight in the draw.</summary>
public sealed class MyReward
{
    public int value;
    public MyRewardType type = MyRewardType.MONEY;
    public int chanceMultiplier = 1;

    public MyReward() { }

    public MyReward(int value, MyRewardType type, int chanceMultiplier)
    {
        this.value = value;
        this.type = type;
        this.chanceMultiplier = chanceMultiplier;
    }

    public override string ToString() => value + " " + type + " (weight " + chanceMultiplier + ")";
}
