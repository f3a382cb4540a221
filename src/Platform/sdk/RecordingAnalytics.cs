/*
 * Turns each analytics call into one AnalyticsRecord and keeps the records in memory in the order
 * they were made. Two services share the list and are told apart by the service name in each
 * record, so calls to both can be checked against each other in sequence. The public methods bring
 * their arguments into text form and hand the record to Write, which keeps the list within its
 * limit. A few calls also set plain state, such as started, userId and the two collection
 * switches, which Clear leaves as it is.
 */
namespace PrismSiege.Platform.Sdk;

/// <summary>
/// The analytics stand-ins' shared record of calls: the general service and the app-events service
/// append to it, in order. Tests read it; the local stand-ins also write it to a file.
/// </summary>
public class RecordingAnalytics : IAnalyticsService, IAppEventsService
{
    public const int DefaultLimit = 100_000;
    readonly int limit;
    readonly List<AnalyticsRecord> recordList = new();
    readonly List<(string errorId, string message, string errorClass)> errorList = new();
    public const string General = "analytics";
    public const string AppEvents = "appEvents";

    /// <param name="limit">How many records are kept in memory at most (the older half goes first); 0 keeps none.</param>
    public RecordingAnalytics(int limit = DefaultLimit) => this.limit = Math.Max(0, limit);

    /// <summary>
    /// A live view of the list, not a copy: it grows with later calls, and a call that records
    /// something while a caller is looping over it makes that loop throw.
    /// </summary>
    public IReadOnlyList<AnalyticsRecord> records => recordList;
    public IReadOnlyList<(string errorId, string message, string errorClass)> errors => errorList;

    public bool started { get; private set; }
    public string? userId { get; private set; }

    /// <summary>Forgets every record and gives back the room they took.</summary>
    public void Clear()
    {
        recordList.Clear();
        recordList.TrimExcess();
        errorList.Clear();
        errorList.TrimExcess();
    }

    /// <summary>The records of one service, in order.</summary>
    public IEnumerable<AnalyticsRecord> Of(string service)
    {
        // Runs lazily, while the caller enumerates, so it sees the list as it is then and not as
        // it was when Of was called.
        foreach (var r in recordList)
            if (r.service == service) yield return r;
    }

    /// <summary>
    /// Every record passes through here, so an override sees them all; one that does not call the
    /// base method leaves the list in memory empty.
    /// </summary>
    protected virtual void Write(AnalyticsRecord r)
    {
        if (limit == 0) return;
        // Dropping half at once keeps the costly shift of the list rare: with a limit of 100, the
        // 101st record removes the oldest 50 and leaves 51. Math.Max covers a limit of 1, where
        // half rounds down to 0 and nothing would be removed.
        if (recordList.Count >= limit) recordList.RemoveRange(0, Math.Max(1, limit / 2));
        recordList.Add(r);
    }

    // ----- general service -----

    public void Start(AnalyticsStartOptions options, string apiKey)
    {
        // The key opens the account: it is checked to be there but never kept or written.
        started = !string.IsNullOrEmpty(apiKey);
        // Recorded even when the key is empty; only the started flag tells the two cases apart.
        Write(new AnalyticsRecord(General, "Start", null, new Dictionary<string, string>
        {
            ["crashReporting"] = options.crashReporting ? "true" : "false",
            ["logging"] = options.logging ? "true" : "false",
            ["logLevel"] = options.logLevel.ToString(),
        }, null));
    }

    public void SetAutomaticPurchaseReporting(bool on) =>
        Write(new AnalyticsRecord(General, "SetAutomaticPurchaseReporting", on ? "on" : "off", null, null));

    public void SetUserId(string id)
    {
        userId = id;
        Write(new AnalyticsRecord(General, "SetUserId", id, null, null));
    }

    public int LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        // The parameters are copied so that a caller who reuses its dictionary cannot change a
        // record already made.
        Write(new AnalyticsRecord(General, "LogEvent", name, Copy(parameters), null));
        return 0;
    }

    public void LogPayment(string productName, string productId, int quantity, double price, string currency,
        string transactionId, IReadOnlyDictionary<string, string>? parameters = null)
    {
        var p = new Dictionary<string, string>
        {
            ["productId"] = productId,
            ["quantity"] = quantity.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["currency"] = currency,
            ["transactionId"] = transactionId,
        };
        // The caller's parameters go in last, so one named "quantity" or "currency" replaces the
        // value set above.
        if (parameters != null) foreach (var kv in parameters) p[kv.Key] = kv.Value;
        Write(new AnalyticsRecord(General, "LogPayment", productName, p, price));
    }

    public void LogError(string errorId, string message, string errorClass)
    {
        errorList.Add((errorId, message, errorClass));
        Write(new AnalyticsRecord(General, "LogError", errorId, new Dictionary<string, string>
        {
            ["message"] = message,
            ["class"] = errorClass,
        }, null));
    }

    // ----- app-events service -----

    bool initialised;
    public bool IsInitialized => initialised;

    public void Init(Action onInitComplete)
    {
        // Set and recorded before the callback, which runs inside this call: it sees IsInitialized
        // as true, and whatever it logs comes after the Init record.
        initialised = true;
        Write(new AnalyticsRecord(AppEvents, "Init", null, null, null));
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => Write(new AnalyticsRecord(AppEvents, "ActivateApp", null, null, null));

    public bool advertiserIdCollection { get; private set; }
    public bool autoLogAppEvents { get; private set; }

    public void SetAdvertiserIdCollectionEnabled(bool on)
    {
        advertiserIdCollection = on;
        Write(new AnalyticsRecord(AppEvents, "SetAdvertiserIdCollectionEnabled", on ? "on" : "off", null, null));
    }

    public void SetAutoLogAppEventsEnabled(bool on)
    {
        autoLogAppEvents = on;
        Write(new AnalyticsRecord(AppEvents, "SetAutoLogAppEventsEnabled", on ? "on" : "off", null, null));
    }

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
        Write(new AnalyticsRecord(AppEvents, "LogAppEvent", name, Texts(parameters), valueToSum));

    public void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object>? parameters = null)
    {
        var p = Texts(parameters) is { } t ? new Dictionary<string, string>(t) : new Dictionary<string, string>();
        // Written after the caller's parameters, so the currency argument wins over an entry of
        // the same name, the reverse of LogPayment.
        p["currency"] = currency;
        Write(new AnalyticsRecord(AppEvents, "LogPurchase", null, p, (double)amount));
    }

    static Dictionary<string, string>? Copy(IReadOnlyDictionary<string, string>? p) =>
        p == null ? null : new Dictionary<string, string>(p);

    static Dictionary<string, string>? Texts(IReadOnlyDictionary<string, object>? p)
    {
        if (p == null) return null;
        var d = new Dictionary<string, string>();
        // The invariant culture keeps records the same on every system, so 1.5 is "1.5" and never
        // "1,5"; a null value becomes an empty text.
        foreach (var kv in p)
            d[kv.Key] = Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return d;
    }
}
