using System.Collections;
using System.Globalization;
using GameRoot;
using Msg;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace VeNet;

/// <summary>Connects to the realtime service with the session ticket, notices losses and reconnects.</summary>
public class NetGameConnection : NetListener, IRealtimeCallbacks
{
    public const string LOADING_JOIN_LOBBY = "JoinLobby";
    public const int DEFAULT_TIMEOUT_MS = 60000;

    public bool mIsReviewVer;
    public IEnumerator? mReconnectCoroutine;
    public IEnumerator? mReconnectMamuallyCoroutine;
    public float mLostFocusTime;
    public bool mMustBeKickedFromRoom;
    private Action? mOnQuit;

    private static RealtimeClient Client => NetService.Client;
    /// <summary>The pause of the waiting loops; the defaults serve when the asset is missing.</summary>
    private float ReconnectCD => (mNetConfig ?? NetConfig.Defaults).mReconnectCD;

    public override void Init(NetConfig? config, NetInfo netInfo)
    {
        base.Init(config, netInfo);
        var world = GameRoot.GameContext.Current?.World;
        if (world != null) { mOnQuit = OnApplicationQuit; world.Quitting += mOnQuit; }
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.MinVersionPassed, _ => { Connect(); VeTools.SwitchState(GameState.Lobby); });
        AddEventCallback(MsgType.DisconnectNet, _ => DisConnect());
        AddEventCallback(MsgType.ReconnectManually, _ => StartManualReconnect());
        AddEventCallback(MsgType.FocusChange, OnFocusChange);
        AddEventCallback(MsgType.AfterEnterState, OnAfterEnterState);
    }

    public const string HOST_CLOSED = "The host of this game closed it";
    public const string SERVICE_LOST_RETRYING = "Cannot reach the game service: retrying…";
    /// <summary>
    /// A server heard from not at all for this long has gone (its transport pings every second): the loss is
    /// noticed in seconds, while the title data's time-out (60 s) still bounds everything else.
    /// </summary>
    public const int HOST_SILENCE_MS = 5000;
    /// <summary>Game time between automatic sign-ins while the service cannot be reached.</summary>
    public const float RETRY_S = 5f;
    /// <summary>What to tell the player once sign-in is reached (the switch there closes what is open).</summary>
    private string? mNoticeAtSignIn;

    /// <summary>Game time between checks that a host on this machine still runs.</summary>
    private const float HOST_CHECK_S = 1f;
    private float mHostCheckIn = HOST_CHECK_S;

    public override void Update(float delta)
    {
        base.Update(delta);
        mHostCheckIn -= delta;
        if (mHostCheckIn > 0) return;
        mHostCheckIn = HOST_CHECK_S;
        if (!IsConnectFinished() || !Services.GameServices.IsDiscoveredHostGone()) return;
        VeLogger.LogError("the process hosting the game services has ended");
        OnDisconnected(DisconnectCause.ServerShutdown);
    }

    private void OnAfterEnterState(MsgParam p)
    {
        if (p.mIntParam1 != (int)GameState.Login) { StopRetrying(); return; }
        ResetReconnect();
        if (mRetryAtSignIn)
        {
            mRetryAtSignIn = false;
            StartRetrying();
        }
        else if (mNoticeAtSignIn is { } notice)
        {
            mNoticeAtSignIn = null;
            VeTools.ShowMessageBox(notice, null, null);
        }
    }

    // ---- an unreachable service, tried again from sign-in ----

    private bool mRetryAtSignIn;
    private IEnumerator? mRetryRoutine;
    public bool IsRetrying => mRetryRoutine != null;

    /// <summary>
    /// The service went away and could not be reached again: at sign-in the player is told so, and the game
    /// signs in again every few seconds until it gets through; Retry tries at once, Cancel stops trying.
    /// </summary>
    private void StartRetrying()
    {
        StopRetrying();
        mRetryRoutine = RetryRoutine();
        VeTools.StartCoroutine(mRetryRoutine);
        AskRetry();
    }

    private void StopRetrying()
    {
        VeTools.StopCoroutine(mRetryRoutine);
        mRetryRoutine = null;
    }

    private void AskRetry() =>
        VeTools.ShowMessageBox(SERVICE_LOST_RETRYING, SignInAgain, StopRetrying, "Retry");

    private IEnumerator RetryRoutine()
    {
        while (true)
        {
            yield return new Vellio.Engine.WaitForSeconds(RETRY_S);
            if (VeTools.GetGameState() != GameState.Login) break;
            if (UI.UIMgr.Inst()?.GetCurScreen()?.IsDialogOpened(UI.DialogType.MessageBox) != true) AskRetry();
            SignInAgain();
        }
        mRetryRoutine = null;
    }

    /// <summary>A device sign-in, unless one is already on its way (the loading keys of the sign-in are held).</summary>
    private static void SignInAgain()
    {
        if (VeTools.GetGameState() != GameState.Login || VeTools.IsSwitchingState()) return;
        if (Loading.LoadingMgr.Inst()?.HasLoading() == true) return;
        var q = VeTools.GetMsgParam();
        if (q == null) return;
        q.mIntParam1 = (int)Auth.VeAuthType.DeviceID;
        VeTools.BoardcastEvent(MsgType.Login, q);
    }

    public bool IsConnectFinished() => NetService.HasClient && Client.IsConnectFinished;

    public virtual bool Connect()
    {
        VeTools.RegistLoading(LOADING_JOIN_LOBBY, false);
        mNetInfo.Reset();
        var title = TitleData.TitleDataMgr.Inst();
        int timeout = title?.GetTitleDataAsInt("RealtimeClientTimeout") ?? 0;
        if (timeout <= 0) timeout = DEFAULT_TIMEOUT_MS;
        int protocol = title?.GetTitleDataAsInt("ConnectionProtocol") ?? 0;
        string version = VeTools.GetVersion();
        mIsReviewVer = title != null && title.GetTitleDataAsString("ReviewVer") == version && version.Length > 0;
        string server = title?.GetTitleDataAsString("MasterServerIP") ?? "";
        int port = title?.GetTitleDataAsInt(protocol == 0 ? "MasterServerPortUDP" : "MasterServerPortTCP") ?? 0;
        // A realtime address given on this machine (embedded, discovered or on the command line) wins.
        var ep = Services.GameServices.Endpoints;
        if (ep is { HasRealtime: true }) { server = ep.RealtimeHost!; port = ep.RealtimePort; }

        Analytics.AnalyticsMgr.Inst()?.LogEvent("Connect", new Dictionary<string, string>
        {
            ["Guid"] = VeTools.GetMyGuid(),
            ["DisconnectTimeout"] = timeout.ToString(CultureInfo.InvariantCulture),
            ["IsReviewVer"] = mIsReviewVer ? "True" : "False",
            // Our own deployment only: there is no hosted cloud with a name server.
            ["UseNameServer"] = "False",
            ["Server"] = server,
            ["Port"] = port.ToString(CultureInfo.InvariantCulture),
        });
        var backend = Services.GameServices.Backend;
        var ticket = backend?.RealtimeToken ?? "";
        return Client.Connect(new ConnectSettings
        {
            Address = server,
            Port = port,
            Protocol = (ConnectionProtocol)protocol,
            DisconnectTimeoutMs = timeout,
            SilenceLimitMs = HOST_SILENCE_MS,
            Ticket = ticket,
            SessionKey = backend?.RealtimeKey ?? [],
            AppVersion = version,
        });
    }

    public virtual void DisConnect()
    {
        VeTools.BoardcastEmptyEvent(MsgType.ClearLoading);
        if (NetService.HasClient) Client.Disconnect();
    }

    public void ResetReconnect()
    {
        mNetInfo.Reset();
        VeTools.StopCoroutine(mReconnectCoroutine);
        VeTools.StopCoroutine(mReconnectMamuallyCoroutine);
        mReconnectCoroutine = null;
        mReconnectMamuallyCoroutine = null;
    }

    public override void Release()
    {
        base.Release();
        StopRetrying();
        DisConnect();
        var world = GameRoot.GameContext.Current?.World;
        if (world != null && mOnQuit != null) world.Quitting -= mOnQuit;
    }

    private void OnApplicationQuit() => DisConnect();

    // ---- service callbacks ----

    public virtual void OnConnected() { }

    public virtual void OnConnectedToMaster() => Client.JoinLobby();

    public virtual void OnDisconnected(DisconnectCause cause)
    {
        var p = VeTools.GetMsgParam();
        if (p != null)
        {
            p.mIntParam1 = (int)cause;
            p.mStringParam1 = cause.ToString();
            VeTools.BoardcastEvent(MsgType.NetDisconnected, p);
        }
        // One server of several shut down on purpose: the others carry on, so reconnect through them.
        if (cause == DisconnectCause.ServerShutdown && Client.OtherServers.Count == 0)
        {
            // Nothing to reconnect to: say so at sign-in, where the game looks for services again.
            ResetReconnect();
            mNoticeAtSignIn = HOST_CLOSED;
            VeTools.GoToAuth();
            return;
        }
        if (cause == DisconnectCause.ServerFull)
        {
            VeTools.ShowMessageBox("Server is full!", VeTools.GoToAuth, VeTools.GoToAuth);
            return;
        }
        // A reconnect whose server cannot be reached counts as refused; retrying for ever would hold the player.
        bool reconnectRefused = (mNetInfo.IsReconnecting() || mNetInfo.IsReconnectingManually())
            && cause is DisconnectCause.ExceptionOnConnect or DisconnectCause.DnsOrNetworkFailure;
        ResetReconnect();
        // The service went quiet or away and the reconnection could not reach it: sign-in says so and keeps trying.
        if (reconnectRefused) mRetryAtSignIn = true;
        if (reconnectRefused || cause is DisconnectCause.DisconnectByServerLogic or DisconnectCause.DisconnectByClientLogic
                or DisconnectCause.InvalidAuthentication or DisconnectCause.ProtocolMismatch or DisconnectCause.DuplicateLogin)
        {
            // Refused tickets, versions and second logins cannot get better by retrying: sign in again.
            VeTools.GoToAuth();
            return;
        }
        mReconnectCoroutine = ReconnectRoutine();
        VeTools.StartCoroutine(mReconnectCoroutine);
    }

    private IEnumerator WaitForNetworkAndDisconnect()
    {
        // Only the low-level connection: a full disconnect would report "client logic" and end at sign-in.
        Client.DisconnectPeer();
        while (!NetService.IsReachable())
        {
            VeTools.ShowMessage("Please check your network...", true, 3.0f, false);
            yield return new Vellio.Engine.WaitForSeconds(ReconnectCD);
        }
        while (Client.PeerState != PeerState.Disconnected)
        {
            VeTools.ShowMessage("Reconnecting...", true, 3.0f, false);
            yield return new Vellio.Engine.WaitForSeconds(ReconnectCD);
        }
    }

    private IEnumerator ReconnectRoutine()
    {
        VeTools.BoardcastEmptyEvent(MsgType.Reconnecting);
        yield return WaitForNetworkAndDisconnect();
        if (VeTools.GetGameState() == GameState.Room)
        {
            if (mMustBeKickedFromRoom) { StartManualReconnect(); yield break; }
            if (Client.ReconnectAndRejoin()) mNetInfo.SetAutoReconnecting(true);
            else VeTools.GoToAuth();
            yield break;
        }
        if (Client.ReconnectToMaster()) mNetInfo.SetAutoReconnecting(true);
        else VeTools.GoToAuth();
    }

    private void StartManualReconnect()
    {
        mNetInfo.Reset();
        VeTools.StopCoroutine(mReconnectMamuallyCoroutine);
        mReconnectMamuallyCoroutine = ManualReconnectRoutine();
        VeTools.StartCoroutine(mReconnectMamuallyCoroutine);
    }

    private IEnumerator ManualReconnectRoutine()
    {
        yield return WaitForNetworkAndDisconnect();
        if (!Client.ReconnectToMaster()) { VeTools.GoToAuth(); yield break; }
        mNetInfo.SetReconnectingManually(true);
        while (!Client.InLobby) yield return Vellio.Engine.WaitForEndOfFrame.Instance;
        var last = Client.LastRoomEntry;
        if (last == null || string.IsNullOrEmpty(last.RoomName))
        {
            VeTools.GoToAuth();
            mNetInfo.SetReconnectingManually(false);
            yield break;
        }
        Client.JoinRoom(last.RoomName);
        while (!Client.InRoom) yield return Vellio.Engine.WaitForEndOfFrame.Instance;
        mNetInfo.SetReconnectingManually(false);
    }

    private void OnFocusChange(MsgParam p)
    {
        if (VeTools.GetGameState() != GameState.Room || mNetConfig == null) return;
        if (!p.mBoolParam1) { mLostFocusTime = p.mFloatParam1; return; }
        mMustBeKickedFromRoom = false;
        float timeoutS = (Client.Settings?.DisconnectTimeoutMs ?? DEFAULT_TIMEOUT_MS) / 1000f;
        if (mLostFocusTime > 0 && p.mFloatParam1 - mLostFocusTime > timeoutS + mNetConfig.mPlayerReconnectWaitTimeMS / 1000f + 10f)
            mMustBeKickedFromRoom = true;
    }
}
