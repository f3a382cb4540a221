namespace PrismSiege.Platform.Sdk;

/// <summary>The signed-in player as the game service reports it.</summary>
public interface ILocalPlayer
{
    string id { get; }
    string userName { get; }
    bool authenticated { get; }
    /// <summary>Starts a sign-in; the callback comes later on the main thread with its success.</summary>
    void Authenticate(Action<bool> callback);
}

/// <summary>The platform's game service as the game sees it: sign-in, leaderboards and event counters.</summary>
public interface IGameServices : IGameServiceEvents
{
    /// <summary>Builds the default client configuration and makes the service the active one.</summary>
    void Activate();
    ILocalPlayer localUser { get; }
    bool IsSignedIn();
    void SignOut();
    void ShowLeaderboard(string leaderboardId);
    void ReportScore(long score, string leaderboardId, Action<bool> callback);
    /// <summary>Whether the service can be used on this device.</summary>
    bool IsAvailableOnDevice();
}
