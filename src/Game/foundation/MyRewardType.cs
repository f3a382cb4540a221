namespace PrismSiege.Game.Foundation;

/// <summary>What a daily reward grants.</summary>
public enum MyRewardType { MONEY = 0, SLOW = 1, CLEAR = 2, DISABLE = 3 }
