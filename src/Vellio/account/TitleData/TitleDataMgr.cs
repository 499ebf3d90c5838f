using System.Diagnostics;
using System.Globalization;
using GameRoot;
using Msg;
using Services;
using Vellio.Backend.Contracts;

namespace TitleData;

/// <summary>The backend's title data, the title news and the server time fetched after login.</summary>
public sealed class TitleDataMgr : BaseModule<TitleDataMgr>
{
    public const string LOADING_NEWS = "InitTitleNews";
    public const string LOADING_TITLE_DATA = "InitTitleData";

    private Dictionary<string, string>? mTitleData;
    private List<TitleNewsItem>? mTitleNews;
    private DateTime mBackendServerTime;
    // The server time keeps running after the fetch with the local monotonic clock.
    private readonly Stopwatch mSinceServerTime = new();

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.LoginSuccess, OnLoginSuccess);
    }

    public override void Release()
    {
        // Answers still on their way are dropped: what they were loading is not waited for any more.
        VeTools.UnRegistLoading(LOADING_NEWS);
        VeTools.UnRegistLoading(LOADING_TITLE_DATA);
        base.Release();
    }

    protected override void Clear()
    {
        base.Clear();
        mTitleData = null;
        mTitleNews = null;
    }

    public string GetTitleDataAsString(string key) =>
        mTitleData != null && mTitleData.TryGetValue(key, out var v) ? v ?? "" : "";

    public int GetTitleDataAsInt(string key) =>
        int.TryParse(GetTitleDataAsString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    public float GetTitleDataAsFloat(string key) =>
        float.TryParse(GetTitleDataAsString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    public int GetNewsCount() => mTitleNews?.Count ?? 0;

    public TitleNewsItem? GetNews(int index) =>
        mTitleNews == null || index < 0 || index >= mTitleNews.Count ? null : mTitleNews[index];

    /// <summary>The backend's time now: the fetched instant plus the local time since the fetch.</summary>
    public DateTime GetBackendServerTime() =>
        mBackendServerTime == default ? default : mBackendServerTime + mSinceServerTime.Elapsed;

    public IReadOnlyDictionary<string, string>? TitleData => mTitleData;

    private void OnLoginSuccess(MsgParam p)
    {
        if (p.mSystemObjectParam1 is not LoginResult { InfoResultPayload: { } payload } result) return;
        UpdateTitleData(payload.TitleData ?? new Dictionary<string, string>());
        if (result.ServerTime != default) SetServerTime(result.ServerTime.UtcDateTime);
        VeTools.RegistLoading(LOADING_NEWS, false);
        BackendCall.Run(this, c => c.GetTitleNewsAsync(), r =>
        {
            VeTools.UnRegistLoading(LOADING_NEWS);
            SetNews(r.News);
        });
        BackendCall.Run(this, c => c.GetTimeAsync(), r => SetServerTime(r.Time.UtcDateTime));
    }

    /// <summary>Offered for a refresh; the login brings the title data already.</summary>
    public void InitTitleData()
    {
        VeTools.RegistLoading(LOADING_TITLE_DATA, false);
        BackendCall.Run(this, c => c.GetTitleDataAsync(), r =>
        {
            VeTools.UnRegistLoading(LOADING_TITLE_DATA);
            UpdateTitleData(r.Data);
        });
    }

    public void SetNews(List<TitleNewsItem>? news) => mTitleNews = news;

    private void SetServerTime(DateTime t)
    {
        mBackendServerTime = t;
        mSinceServerTime.Restart();
    }

    public void UpdateTitleData(Dictionary<string, string> data)
    {
        mTitleData = new Dictionary<string, string>(data, StringComparer.Ordinal);
        Game?.World.Settings.SetInt("LoginVideo", GetTitleDataAsInt("LoginVideo"));
        VeTools.BoardcastEmptyEvent(MsgType.TitleDataUpdate);
    }
}
