using System.Globalization;
using GameRoot;
using Msg;
using Services;
using Vellio.Backend.Contracts;

namespace Analytics;

/// <summary>
/// The game's analytics session: events with string parameters, payments, and the signed-in
/// player's session properties. Events go to the backend's analytics call in batches, in the
/// order they happened; until the backend can take them (no sign-in yet, no network) they wait
/// in a file of the data folder, and they are sent later without loss or repeats.
/// </summary>
public sealed class AnalyticsMgr : BaseModule<AnalyticsMgr>
{
    /// <summary>Seconds of game time between sends.</summary>
    public const float FLUSH_INTERVAL = 10f;
    /// <summary>The longest wait before trying again after the backend could not be reached.</summary>
    public const float MAX_RETRY_INTERVAL = 300f;
    public const string OUTBOX_FILE = "outbox.jsonl";

    public readonly string ANALYTICS_API_KEY;

    public sealed record AnalyticsEvent(string Name, Dictionary<string, string> Params, DateTimeOffset At);

    /// <summary>Every event logged, as it is logged (diagnostics and tests).</summary>
    public event Action<AnalyticsEvent>? EventLogged;

    private AnalyticsOutbox? mOutbox;
    private AnalyticsMessagingListener? mListener;
    private readonly Dictionary<string, string> mSessionProperties = new(StringComparer.Ordinal);
    private string mSessionId = "";
    private string mUserId = "";
    private float mSinceFlush;
    private float mRetryInterval = FLUSH_INTERVAL;

    public AnalyticsMgr()
    {
        ANALYTICS_API_KEY = GameContext.Current?.World.Assets.Load<AnalyticsConfig>(AnalyticsConfig.ASSET_PATH)?.mApiKey ?? "";
    }

    public AnalyticsOutbox? Outbox => mOutbox;
    public string SessionId => mSessionId;
    public string UserId => mUserId;
    public IReadOnlyDictionary<string, string> SessionProperties => mSessionProperties;

    public override void Init(string name)
    {
        base.Init(name);
        var world = Game?.World;
        mOutbox = new AnalyticsOutbox(world == null ? null : Path.Combine(world.Paths.DataDir, "analytics", OUTBOX_FILE));
        // Crash and error reports come through the root's log forwarding ("LogError"); the desktop
        // has no push messaging and no location service to report, and counts no background time.
        mListener = new AnalyticsMessagingListener();
        mSessionId = Guid.NewGuid().ToString("N")[..12];
        mSessionProperties["AppKey"] = ANALYTICS_API_KEY;
        mSessionProperties["AppVersion"] = VeTools.GetVersion();
        LogEvent("SessionStart", new Dictionary<string, string>(mSessionProperties));
    }

    protected override void InitEventCallbacks()
    {
        AddEventCallback(MsgType.LoginSuccess, OnLoginSuccess);
    }

    public AnalyticsMessagingListener? GetMessagingListener() => mListener;

    private void OnLoginSuccess(MsgParam p)
    {
        if (p.mSystemObjectParam1 is not LoginResult result) return;
        mUserId = result.PlayerId.ToString();
        mSessionProperties["UserID"] = mUserId;
        mSessionProperties["NewlyCreated"] = result.NewlyCreated ? "True" : "False";
        mSessionProperties["AppStore"] = VeTools.GetAppStore();
        LogEvent("SessionProperties", new Dictionary<string, string>(mSessionProperties));
    }

    /// <summary>An event with its string parameters; each event also names its session.</summary>
    public void LogEvent(string name, Dictionary<string, string>? para = null)
    {
        if (!IsLive || mOutbox == null) return;
        var parameters = para ?? new Dictionary<string, string>(StringComparer.Ordinal);
        var at = DateTimeOffset.UtcNow;
        EventLogged?.Invoke(new AnalyticsEvent(name, parameters, at));
        var sent = new Dictionary<string, string>(parameters, StringComparer.Ordinal) { ["session"] = mSessionId };
        mOutbox.Add(new Vellio.Backend.Contracts.AnalyticsEvent { Id = Guid.NewGuid().ToString("N"), Name = name, Params = sent, Timestamp = at });
    }

    /// <summary>A purchase record: the event "Payment".</summary>
    public void LogPayment(string productName, string productId, int quantity, double price, string currency, string transactionId, Dictionary<string, string>? parameters = null)
    {
        var ci = CultureInfo.InvariantCulture;
        var map = parameters == null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(parameters, StringComparer.Ordinal);
        map["productName"] = productName ?? "";
        map["productId"] = productId ?? "";
        map["quantity"] = quantity.ToString(ci);
        map["price"] = price.ToString("R", ci);
        map["currency"] = currency ?? "";
        map["transactionId"] = transactionId ?? "";
        LogEvent("Payment", map);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        mSinceFlush += delta;
        bool full = mOutbox != null && mOutbox.Count >= AnalyticsOutbox.MAX_BATCH && !mOutbox.IsSending && mRetryInterval <= FLUSH_INTERVAL;
        if (mSinceFlush >= mRetryInterval || full) Flush();
    }

    /// <summary>Keeps what was logged in the file and sends the oldest batch when the backend can take it.</summary>
    public void Flush()
    {
        mSinceFlush = 0;
        if (mOutbox == null) return;
        mOutbox.Save();
        // The analytics call names the player by the session ticket: nothing goes before a sign-in.
        if (GameServices.Backend?.SessionTicket == null) return;
        var batch = mOutbox.TakeBatch();
        if (batch == null) return;
        var outbox = mOutbox;
        BackendCall.Run<WriteAnalyticsEventsResult>(c => c.WriteAnalyticsEventsAsync(batch), _ =>
        {
            outbox.Done();
            mRetryInterval = FLUSH_INTERVAL;
            // More waiting: the next batch goes in the next frame.
            if (outbox.Count > 0) mSinceFlush = mRetryInterval;
        }, e => OnSendFailed(outbox, e));
    }

    private void OnSendFailed(AnalyticsOutbox outbox, BackendError e)
    {
        if (e.Kind is BackendErrorCode.InvalidParams or BackendErrorCode.RequestTooLarge)
        {
            // Sent again it would be refused again and hold back every later event.
            outbox.Done();
            VeLogger.LogError("Analytics: the backend refused a batch of events, which are dropped: " + e);
            return;
        }
        outbox.Failed();
        // Unreachable, busy or over the day's limit: the events wait, and the game asks less often.
        mRetryInterval = Math.Min(MAX_RETRY_INTERVAL, mRetryInterval * 2);
        Vellio.Engine.EngineLog.Warning("analytics: events not sent, tried again in " + mRetryInterval.ToString("0", CultureInfo.InvariantCulture) + " s: " + e);
    }

    public override void Release()
    {
        mOutbox?.Save();
        base.Release();
    }
}
