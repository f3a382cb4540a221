using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Platform.Sdk.Online;

/// <summary>
/// The game service when a score server is configured: sign-in with a display name the player
/// picks (the server's id and secret are kept in services.json, for this server only), the runs'
/// replays sent through the outbox, and the server's boards, which rank only runs it has played
/// again. A score "post" asks the outbox to send what waits: the boards are what the server
/// computed from verified runs, never a number the game claims.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    public readonly Uri server;
    public readonly ScoreServerApi api;
    public readonly RunOutbox? outbox;
    readonly PersistentStore store;
    readonly OnlinePlayer player;
    /// <summary>The game's version, sent with each run.</summary>
    public readonly string version;

    /// <summary>Plays a downloaded replay (WATCH on a board); returns why it cannot, or null. Set by the game.</summary>
    public Func<byte[], string?>? watch;
    /// <summary>The levels a player can pick a board of (the game's count).</summary>
    public int levelCount = 1;
    /// <summary>What a name field starts with.</summary>
    public string suggestedName = Environment.UserName is { Length: >= 3 } u ? u : "";

    /// <summary>Why the last call could not reach the server; null after one that did.</summary>
    public volatile string? lastProblem;

    const string ServerKey = "online.server", IdKey = "online.id", NameKey = "online.name", SecretKey = "online.secret";

    public OnlineGameServices(Uri server, PersistentStore store, string? dataDir, string version)
    {
        this.server = server;
        this.store = store;
        this.version = version;
        api = new ScoreServerApi(server);
        player = new OnlinePlayer(this);
        kept = Read();
        if (dataDir != null && !store.readOnly) outbox = new RunOutbox(dataDir, api, version, () => account);
    }

    public PersistentStore data => store;
    /// <summary>The data folder the client was made for.</summary>
    public string? dataPath;

    /// <summary>The account kept for this server; an account of another server is never sent here.</summary>
    public OnlineAccount? account => kept;
    volatile OnlineAccount? kept;

    OnlineAccount? Read()
    {
        if (store.GetString(ServerKey, "") != server.ToString() || !store.HasKey(IdKey)) return null;
        return new OnlineAccount(store.GetString(IdKey, ""), store.GetString(NameKey, ""), store.GetString(SecretKey, ""));
    }

    /// <summary>Kept on the main thread only; the outbox's thread reads the copy.</summary>
    void Keep(OnlineAccount? a)
    {
        kept = a;
        if (a == null)
        {
            store.DeleteKey(ServerKey);
            store.DeleteKey(IdKey);
            store.DeleteKey(NameKey);
            store.DeleteKey(SecretKey);
        }
        else
        {
            store.SetString(ServerKey, server.ToString());
            store.SetString(IdKey, a.id);
            store.SetString(NameKey, a.name);
            store.SetString(SecretKey, a.secret);
        }
        store.Save();
    }

    public ILocalPlayer localUser => player;

    public void Activate() => World.current.GetSystem<StandInScheduler>();

    public bool IsSignedIn() => player.authenticated;

    /// <summary>Forgets the account here; the server keeps the player's runs and boards.</summary>
    public void SignOut()
    {
        player.signedIn = false;
        Keep(null);
    }

    public bool IsAvailableOnDevice() => true;

    public void ShowLeaderboard(string leaderboardId) => OnlineBoardCard.Open(this, leaderboardId);

    /// <summary>
    /// The game's post after a level: the run went into the outbox already; this sends what waits
    /// and answers whether it all reached the server.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        Activate();
        if (outbox == null || account == null)
        {
            MainThreadQueue.Post(() => callback?.Invoke(false));
            return;
        }
        outbox.SendNow(ok => MainThreadQueue.Post(() => callback?.Invoke(ok)));
    }

    /// <summary>Puts a finished run's replay in the outbox.</summary>
    public void SubmitRun(byte[] replay)
    {
        Activate();
        outbox?.Add(replay);
    }

    public void IncrementEvent(string eventId, uint amount)
    {
        string key = "event." + eventId;
        long now = (long)store.GetInt(key, 0) + amount;
        store.SetInt(key, (int)Math.Min(now, int.MaxValue));
        store.Save();
    }

    /// <summary>Signs up under a name; the answer (null, or the server's reason) comes on the main thread.</summary>
    public void SignUp(string name, Action<string?> done)
    {
        Activate();
        Task.Run(async () =>
        {
            var a = await api.SignUpAsync(name).ConfigureAwait(false);
            lastProblem = a.reached ? null : "the score server at " + server + " cannot be reached (" + a.error + ")";
            string? error = null;
            OnlineAccount? made = null;
            if (a.status == 201 && a.json.ValueKind == System.Text.Json.JsonValueKind.Object && a.json.TryGetProperty("id", out var id)
                && a.json.TryGetProperty("secret", out var secret) && a.json.TryGetProperty("name", out var kept))
                made = new OnlineAccount(id.GetString() ?? "", kept.GetString() ?? name, secret.GetString() ?? "");
            else error = a.reached ? a.error ?? "the server's answer cannot be read" : lastProblem;
            MainThreadQueue.Post(() =>
            {
                if (made != null)
                {
                    Keep(made);
                    player.signedIn = true;
                    outbox?.SendNow();
                }
                done(error);
            });
        });
    }

    public void Dispose()
    {
        outbox?.Dispose();
        api.Dispose();
    }

    sealed class OnlinePlayer(OnlineGameServices service) : ILocalPlayer
    {
        public bool signedIn;
        public string id => service.account?.id ?? "";
        public string userName => service.account?.name ?? "";
        public bool authenticated => signedIn;

        /// <summary>
        /// With an account for this server: checked with the server. Without one: the card that
        /// asks for a display name. The answer comes on the main thread.
        /// </summary>
        public void Authenticate(Action<bool> callback)
        {
            service.Activate();
            var a = service.account;
            if (a == null)
            {
                SignInCard.Open(service, ok =>
                {
                    signedIn = ok;
                    callback?.Invoke(ok);
                });
                return;
            }
            Task.Run(async () =>
            {
                var me = await service.api.MeAsync(a).ConfigureAwait(false);
                service.lastProblem = me.reached ? null : "the score server at " + service.server + " cannot be reached (" + me.error + ")";
                MainThreadQueue.Post(() =>
                {
                    // The server no longer knows this account (a new database): it is forgotten, and the next sign-in asks for a name.
                    if (me.status == 401) service.Keep(null);
                    signedIn = me.ok;
                    if (me.ok) service.outbox?.SendNow();
                    callback?.Invoke(me.ok);
                });
            });
        }
    }
}
