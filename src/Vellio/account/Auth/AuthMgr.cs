using GameRoot;
using Msg;
using Services;
using Vellio.Backend.Contracts;

namespace Auth;

/// <summary>
/// Turns a login request of the entry dialog into a player logged in to the backend: an
/// identity from the provider, the stable login id derived from it, the backend login with
/// this install's secret, and the result announced on the bus.
/// </summary>
public sealed class AuthMgr : BaseModule<AuthMgr>
{
    public const string LOADING_AUTH = "Auth";
    public const string LOADING_LOGIN = "Login";
    /// <summary>Stored setting: 1 = live backend, 0 = development.</summary>
    public const string SETTING_BACKEND_ENV = "BackendEnvironment";
    private const string SECRET_PREFIX = "InstallSecret|";

    private IAuth? mCurrentAuth;
    private LoginResult? mLoginResult;
    public const string SOCIAL_NOT_SERVED = "Signing in with Facebook or Twitter is not available yet. Please sign in with Device ID.";
    private VeAuthType mAuthType = VeAuthType.DeviceID;
    private AuthConfig? mConfig;
    private int mAttempt;

    private Func<string>? mGuidSource;

    public VeAuthType GetAuthType() => mAuthType;
    /// <summary>The provider's identity, or the empty string without a provider.</summary>
    public string GetAuthID() => mCurrentAuth?.GetAuthID() ?? "";
    /// <summary>The provider's friend ids, or null without a provider (the device provider has none).</summary>
    public List<string>? GetAuthFriends() => mCurrentAuth?.GetFriends();
    /// <summary>Whether the provider lists this id among the player's friends; false without a list.</summary>
    public bool IsAuthFriend(string? guid) => guid != null && GetAuthFriends()?.Contains(guid) == true;
    public LoginResult? GetLoginResult() => mLoginResult;
    // Asked many times a frame (every player's "is this me"): the text is made once per login.
    public string GetGuid() => mLoginResult == null ? "" : mGuidText ??= mLoginResult.PlayerId.ToString();
    private string? mGuidText;

    public override void Init(string name)
    {
        base.Init(name);
        mGuidSource ??= GetGuid;
        if (Game != null) Game.Wiring.MyGuidSource = mGuidSource;
        mConfig = Game?.World.Assets.Load<AuthConfig>(AuthConfig.ASSET_PATH);
        VeTools.DelayAction(ShowEnvironmentWarning, 1f);
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.Login, OnLogin);
        AddEventCallback(MsgType.AfterEnterState, OnAfterEnterState);
    }

    protected override void Clear()
    {
        base.Clear();
        mCurrentAuth?.Release();
        mCurrentAuth = null;
        mLoginResult = null;
        mGuidText = null;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        mCurrentAuth?.Update(delta);
    }

    public override void Release()
    {
        base.Release();
        if (Game != null && Game.Wiring.MyGuidSource == mGuidSource) Game.Wiring.MyGuidSource = null;
    }

    /// <summary>
    /// Back at sign-in after having signed in (a lost host, a refused connection): the services may be
    /// elsewhere now. With --auto-login the game signs in with the device each time it arrives here.
    /// </summary>
    private void OnAfterEnterState(MsgParam p)
    {
        if (p.mIntParam1 != (int)GameState.Login) return;
        if (mAttempt > 0) GameServices.FindAgain();
        if (GameBoot.Options.AutoLogin) AutoLoginSoon(AUTO_LOGIN_DELAY_S);
    }

    private const float AUTO_LOGIN_DELAY_S = 0.5f;
    /// <summary>Pause before an automatic sign-in that failed is tried again.</summary>
    private const float AUTO_LOGIN_RETRY_S = 3f;

    private void AutoLoginSoon(float delayS)
    {
        // A sign-in started meanwhile (by the player, or an earlier retry) wins.
        int attempt = mAttempt;
        VeTools.DelayAction(() =>
        {
            if (!IsLive || VeTools.GetGameState() != GameState.Login || VeTools.IsSwitchingState() || mAttempt != attempt) return;
            // As the sign-in button does: without a network the player is told, and the game tries again later.
            if (!VeTools.IsNetworkReachable())
            {
                VeTools.ShowMessage(UI.EntryController.NETWORK_MESSAGE, true, 3, true);
                AutoLoginSoon(AUTO_LOGIN_RETRY_S);
                return;
            }
            var q = VeTools.GetMsgParam();
            if (q == null) return;
            q.mIntParam1 = (int)VeAuthType.DeviceID;
            VeTools.BoardcastEvent(MsgType.Login, q);
        }, delayS);
    }

    private void OnLoginFailed(BackendError e)
    {
        // Unreachable services may have moved or gone: the next attempt looks for them again.
        if (e.Code == (int)BackendErrorCode.ServiceUnavailable) GameServices.FindAgain();
        VeTools.FeedbackBackendError(e);
        if (GameBoot.Options.AutoLogin) AutoLoginSoon(MathF.Max(AUTO_LOGIN_RETRY_S, RetryAfterS(e)));
    }

    /// <summary>The wait a refusing service asked for, so retries do not keep the install locked out.</summary>
    private static float RetryAfterS(BackendError e) =>
        e.Details != null && e.Details.TryGetValue("RetryAfter", out var v) && v.Count > 0
        && float.TryParse(v[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0f;

    private void OnLogin(MsgParam p)
    {
        Clear();
        mAttempt++;
        mAuthType = (VeAuthType)p.mIntParam1;
        if (mAuthType != VeAuthType.DeviceID)
        {
            // Offered on the entry screen but not served: say so rather than leave the button doing nothing.
            VeTools.ShowMessage(SOCIAL_NOT_SERVED, true, 3f, true);
            return;
        }
        var auth = new AuthDeviceID();
        mCurrentAuth = auth;
        int attempt = mAttempt;
        VeTools.RegistLoading(LOADING_AUTH, true);
        auth.Init(() => OnInited(auth, attempt));
    }

    private void OnInited(IAuth auth, int attempt)
    {
        if (attempt != mAttempt || auth != mCurrentAuth) return;
        auth.Auth(() => OnAuthSuccess(auth, attempt), msg =>
        {
            VeTools.UnRegistLoading(LOADING_AUTH);
            VeTools.ShowMessage(msg, true, 3, true);
        });
    }

    private void OnAuthSuccess(IAuth auth, int attempt)
    {
        if (attempt != mAttempt) return;
        VeTools.UnRegistLoading(LOADING_AUTH);
        VeTools.RegistLoading(LOADING_LOGIN, false);
        string authId = auth.GetAuthID();
        if (string.IsNullOrEmpty(authId))
        {
            VeLogger.LogError("AuthMgr:OnAuthSuccess authID is null or empty");
            return;
        }
        string keyText = KeyText();
        if (keyText.Length == 0)
        {
            VeLogger.LogError("AuthMgr: the login id key text is missing from " + AuthConfig.ASSET_PATH);
            VeTools.FeedbackBackendError(new BackendError { Code = (int)BackendErrorCode.InvalidParams, Message = "The game is missing its sign-in settings." });
            return;
        }
        string customId = CustomIdDerivation.AuthID2CustomID(auth.GetType().FullName!, authId, keyText);
        var store = Game?.World.SecureStore;
        string? secret = store?.GetString(SECRET_PREFIX + customId, "");
        if (string.IsNullOrEmpty(secret) && store != null)
        {
            // Kept before the first login goes out, so a lost answer cannot lock this install out of its account.
            secret = Vellio.Backend.Client.BackendClient.NewInstallSecret();
            store.Put(SECRET_PREFIX + customId, secret);
        }
        if (string.IsNullOrEmpty(secret)) secret = null;
        BackendCall.Run(this,
            c => c.LoginWithCustomIdAsync(customId, secret, InfoRequestParameters.Everything),
            r => OnLoginResult(r, customId, attempt),
            e => { if (attempt == mAttempt) OnLoginFailed(e); else VeTools.FeedbackBackendError(e); });
    }

    private string KeyText()
    {
        var env = Environment.GetEnvironmentVariable("VELLIO_LOGIN_KEY_TEXT");
        return !string.IsNullOrEmpty(env) ? env : mConfig?.mCustomIdKeyText ?? "";
    }

    private void OnLoginResult(LoginResult r, string customId, int attempt)
    {
        if (attempt != mAttempt) return;
        if (!string.IsNullOrEmpty(r.InstallSecret))
            Game?.World.SecureStore.Put(SECRET_PREFIX + customId, r.InstallSecret);
        mLoginResult = r;
        mGuidText = null;
        string guid = GetGuid();
        var p = VeTools.GetMsgParam();
        if (p != null)
        {
            p.mSystemObjectParam1 = r;
            p.mStringParam4 = guid;
            VeTools.BoardcastEvent(MsgType.LoginSuccess, p);
        }
        p = VeTools.GetMsgParam();
        if (p != null)
        {
            p.mStringParam1 = guid;
            p.mSystemObjectParam1 = r.InfoResultPayload;
            p.mBoolParam1 = r.NewlyCreated;
            VeTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, p);
        }
        if (r.NewlyCreated)
            VeTools.DelayAction(() =>
            {
                var q = VeTools.GetMsgParam();
                if (q == null) return;
                q.mStringParam1 = guid;
                VeTools.BoardcastEvent(MsgType.RequestProfile, q);
            }, 1.5f);
        VeTools.UnRegistLoading(LOADING_LOGIN);
    }

    private static void ShowEnvironmentWarning()
    {
        var settings = GameRoot.GameContext.Current?.World.Settings;
        if (settings == null) return;
#if DEBUG
        int env = settings.GetInt(SETTING_BACKEND_ENV, 0);
        if (env == 1) VeTools.ShowMessage("Debug build on the LIVE backend", true, 3, false);
#else
        int env = settings.GetInt(SETTING_BACKEND_ENV, 1);
        if (env != 1) VeTools.ShowMessage("Release build on the DEVELOPMENT backend", true, 3, false);
#endif
    }
}
