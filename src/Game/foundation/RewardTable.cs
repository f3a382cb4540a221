namespace PrismSiege.Game.Foundation;

/// <summary>The daily reward table from rewards.json, checked when it is read.</summary>
public static class RewardTable
{
    public const string fileName = "rewards.json";

    /// <summary>Reads the table; a fault names the file, the entry and what is wrong.</summary>
    public static (List<MyReward>? rewards, ContentError? error) Load(string dir)
    {
        var file = ContentFile.Read(dir, fileName, ContentJsonContext.Default.RewardsFile, out var error);
        if (file == null) return (null, error);
        var list = new List<MyReward>();
        bool anyMoney = false;
        for (int i = 0; i < file.rewards.Length; i++)
        {
            var r = file.rewards[i];
            string place = "reward " + (i + 1);
            if (!Enum.TryParse<MyRewardType>(r.type, false, out var type) || !Enum.IsDefined(type) || int.TryParse(r.type, out _))
                return (null, new ContentError(fileName, place + ", type", "\"" + r.type + "\" is not MONEY, SLOW, CLEAR or DISABLE"));
            if (r.value < 1 || r.value > 100000) return (null, new ContentError(fileName, place + ", value", "must be 1 to 100000"));
            if (r.chance < 0 || r.chance > 1000) return (null, new ContentError(fileName, place + ", chance", "must be 0 to 1000"));
            if (type == MyRewardType.MONEY && r.chance > 0) anyMoney = true;
            list.Add(new MyReward(r.value, type, r.chance));
        }
        // Coin entries are never left out, so one of them with a weight makes sure a draw finds something.
        if (!anyMoney) return (null, new ContentError(fileName, "rewards", "needs a MONEY entry with a chance above 0"));
        return (list, null);
    }
}

internal sealed class RewardsFile
{
    public required RewardJson[] rewards { get; init; }
}

internal sealed class RewardJson
{
    public required int value { get; init; }
    public required string type { get; init; }
    public required int chance { get; init; }
}
