using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// The desktop stand-in of the game service: a local player profile, sign-in after a short delay
/// (or a failure, a throw, or no answer at all, when told to), the leaderboards' reports and the event counters, all
/// kept in services.json in the data folder. A leaderboard page is shown in the window.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public float signInSeconds = 0.8f;
    public bool signInFails;
    public bool signInThrows;
    /// <summary>A sign-in is started and never answered (a service that hangs): its callback never comes.</summary>
    public bool signInNeverAnswers;
    public bool availableOnDevice = true;
    /// <summary>Score reports fail (offline).</summary>
    public bool reportsFail;

    readonly PersistentStore store;
    readonly LocalPlayer player;
    public bool activated { get; private set; }

    public LocalGameServices(PersistentStore store)
    {
        this.store = store;
        if (!store.HasKey("player.id"))
        {
            // One profile per data folder, like a device's account.
            store.SetString("player.id", "local-" + Guid.NewGuid().ToString("N")[..12]);
            store.SetString("player.name", Environment.UserName is { Length: > 0 } u ? u : "Player");
            store.Save();
        }
        player = new LocalPlayer(this);
    }

    /// <summary>The record in the file; read-only leaves the file as it is, whatever changes.</summary>
    public static LocalGameServices Open(string filePath, bool readOnly = false) =>
        new(readOnly ? PersistentStore.OpenReadOnly(filePath) : PersistentStore.Open(filePath));
    public static LocalGameServices InMemory() => new(PersistentStore.InMemory());

    public PersistentStore data => store;
    public ILocalPlayer localUser => player;

    public void Activate() => activated = true;

    public bool IsSignedIn() => player.authenticated;

    public void SignOut() => player.signedIn = false;

    public bool IsAvailableOnDevice() => availableOnDevice;

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        Schedule(0.2f, () =>
        {
            bool ok = !reportsFail;
            if (ok)
            {
                string key = "board." + leaderboardId + "." + player.id;
                int value = (int)Math.Clamp(score, int.MinValue, int.MaxValue);
                // The service keeps each player's best; a lower report changes nothing.
                if (!store.HasKey(key) || store.GetInt(key, int.MinValue) < value) store.SetInt(key, value);
                int reports = store.GetInt("reports." + leaderboardId, 0);
                store.SetInt("reports." + leaderboardId, reports == int.MaxValue ? reports : reports + 1);
                store.Save();
            }
            callback?.Invoke(ok);
        });
    }

    /// <summary>The player's best on a board, or null before any report.</summary>
    public int? BestOf(string leaderboardId)
    {
        string key = "board." + leaderboardId + "." + player.id;
        return store.HasKey(key) ? store.GetInt(key, 0) : null;
    }

    public int ReportCount(string leaderboardId) => store.GetInt("reports." + leaderboardId, 0);

    public void IncrementEvent(string eventId, uint amount)
    {
        string key = "event." + eventId;
        long now = (long)store.GetInt(key, 0) + amount;
        store.SetInt(key, (int)Math.Min(now, int.MaxValue));
        store.Save();
    }

    public int EventCount(string eventId) => store.GetInt("event." + eventId, 0);

    readonly Dictionary<string, (string title, (string name, int score)[] rivals)> boards = new();

    /// <summary>Names a board and gives it the other players' entries shown beside the player's own.</summary>
    public void SetBoard(string leaderboardId, string title, params (string name, int score)[] rivals) =>
        boards[leaderboardId] = (title, rivals);

    /// <summary>The board's entries, best first, the local player's best among them.</summary>
    public List<(string name, int score, bool mine)> Entries(string leaderboardId)
    {
        var list = new List<(string name, int score, bool mine)>();
        if (boards.TryGetValue(leaderboardId, out var b))
            foreach (var r in b.rivals) list.Add((r.name, r.score, false));
        if (BestOf(leaderboardId) is int mine) list.Add((player.userName, mine, true));
        list.Sort(static (x, y) => y.score.CompareTo(x.score));
        return list;
    }

    /// <summary>Whether the board was given other players' entries, or holds only this computer's.</summary>
    public bool HasRivals(string leaderboardId) => boards.TryGetValue(leaderboardId, out var b) && b.rivals.Length > 0;

    public string TitleOf(string leaderboardId) => boards.TryGetValue(leaderboardId, out var b) ? b.title : "Leaderboard";

    public void ShowLeaderboard(string leaderboardId) => LeaderboardCard.Open(this, leaderboardId);

    internal void Schedule(float seconds, Action action) =>
        World.current.GetSystem<StandInScheduler>().Add(Time.unscaledTimeAsDouble + seconds, action);

    sealed class LocalPlayer(LocalGameServices service) : ILocalPlayer
    {
        public bool signedIn;
        public string id => service.store.GetString("player.id", "local");
        public string userName => service.store.GetString("player.name", "Player");
        public bool authenticated => signedIn;

        public void Authenticate(Action<bool> callback)
        {
            if (service.signInThrows) throw new InvalidOperationException("The game service is not reachable");
            if (service.signInNeverAnswers) return;
            service.Schedule(service.signInSeconds, () =>
            {
                signedIn = !service.signInFails;
                callback?.Invoke(signedIn);
            });
        }
    }
}
