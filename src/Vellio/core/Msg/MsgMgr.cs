using System.Globalization;
using System.Numerics;
using GameRoot;
using UI;

namespace Msg;

/// <summary>
/// The message bus: handlers per message type called synchronously in registration order,
/// pooled payload records, and one analytics event per message outside the black list.
/// </summary>
public sealed class MsgMgr : BaseModule<MsgMgr>
{
    private sealed class Walk
    {
        public List<EventListenerDeletate> mList = null!;
        public int mIndex;
    }

    private Dictionary<MsgType, List<EventListenerDeletate>>? mEventListeners;
    private Queue<MsgParam>? mMsgParamsPool;
    private readonly List<MsgParam> mMsgParamInUse = new();
    // Dispatches under way, innermost last: an unregistration inside a handler moves their cursors.
    private readonly List<Walk> mWalks = new();
    private readonly Stack<Walk> mFreeWalks = new();

    /// <summary>Records created since start (the pool's size once warmed up).</summary>
    public int CreatedRecords { get; private set; }
    public int PooledRecords => mMsgParamsPool?.Count ?? 0;

    /// <summary>Raised for every message that is not black-listed, with its analytics name and fields (also without an analytics module).</summary>
    public event Action<MsgType, MsgParam>? Dispatched;

    /// <summary>True from Init to Release: the bus exists for the facade.</summary>
    public bool IsInitialised { get; private set; }

    public override void Init(string name)
    {
        base.Init(name);
        mEventListeners = new Dictionary<MsgType, List<EventListenerDeletate>>();
        mMsgParamsPool = new Queue<MsgParam>();
        IsInitialised = true;
    }

    public override void Release()
    {
        base.Release();
        IsInitialised = false;
    }

    public MsgParam GetMsgParam()
    {
        if (mMsgParamsPool != null && mMsgParamsPool.Count > 0)
        {
            var p = mMsgParamsPool.Dequeue();
            p.Reset();
            return p;
        }
        CreatedRecords++;
        return new MsgParam();
    }

    public void RegistListener(MsgType ge, EventListenerDeletate callback)
    {
        if (mEventListeners == null || callback == null) return;
        if (!mEventListeners.TryGetValue(ge, out var list))
        {
            mEventListeners[ge] = new List<EventListenerDeletate> { callback };
            return;
        }
        if (!list.Contains(callback)) list.Add(callback);
    }

    public void UnRegistListener(MsgType ge, EventListenerDeletate callback)
    {
        if (mEventListeners == null || callback == null) return;
        if (!mEventListeners.TryGetValue(ge, out var list)) return;
        int at = list.IndexOf(callback);
        if (at < 0) return;
        list.RemoveAt(at);
        // A handler removed at or before a walk's cursor would make that walk skip the next one.
        foreach (var w in mWalks)
            if (ReferenceEquals(w.mList, list) && at <= w.mIndex) w.mIndex--;
    }

    public void BoardcastEvent(MsgType ge, MsgParam para)
    {
        if (para == null) return;
        if (mMsgParamInUse.Contains(para)) VeLogger.LogError("MsgMgr:MsgParam repeat use!");
        mMsgParamInUse.Add(para);
        ReportAnalytics(ge, para);
        if (mEventListeners != null && mEventListeners.TryGetValue(ge, out var list))
        {
            var walk = mFreeWalks.Count > 0 ? mFreeWalks.Pop() : new Walk();
            walk.mList = list;
            walk.mIndex = 0;
            mWalks.Add(walk);
            try
            {
                for (; walk.mIndex < list.Count; walk.mIndex++)
                {
                    var h = list[walk.mIndex];
                    if (h == null) continue;
                    try { h(para); }
                    catch (Exception e) { VeLogger.LogException(e); }
                }
            }
            finally
            {
                mWalks.Remove(walk);
                walk.mList = null!;
                mFreeWalks.Push(walk);
            }
        }
        RecycleMsgParam(para);
    }

    public void RecycleMsgParam(MsgParam para)
    {
        if (para == null) return;
        mMsgParamInUse.Remove(para);
        if (mMsgParamsPool == null) return;
        if (mMsgParamsPool.Contains(para))
        {
            VeLogger.LogError("MsgMgr:RecycleMsgParam Repeat!");
            return;
        }
        mMsgParamsPool.Enqueue(para);
    }

    public static bool IsBlackListed(MsgType mt, MsgParam para)
    {
        switch (mt)
        {
            case MsgType.LoadRes or MsgType.InstRes or MsgType.RecycleRes or MsgType.DialogOpened:
            case >= MsgType.RegistLoading and <= MsgType.DisableLoadingTimeOut:
                return true;
            case MsgType.OpenDialog or MsgType.CloseDialog:
                if (para.mIntParam1 == (int)DialogType.LoadingCircle) return true;
                if (para.mIntParam1 == (int)DialogType.Message)
                {
                    var s = para.mStringParam1;
                    return string.IsNullOrEmpty(s) || s.Contains("Reconnecting", StringComparison.Ordinal)
                        || s.Contains("Please check your network", StringComparison.Ordinal);
                }
                return false;
            default:
                return false;
        }
    }

    private void ReportAnalytics(MsgType mt, MsgParam para)
    {
        if (IsBlackListed(mt, para)) return;
        switch (mt)
        {
            case MsgType.OpenDialog or MsgType.CloseDialog:
                para.mStringParam4 = ((DialogType)para.mIntParam1).ToString();
                break;
            case MsgType.GotoScreen:
                para.mStringParam4 = ((ScreenType)para.mIntParam1).ToString();
                break;
            case MsgType.BeforeEnterState or MsgType.AfterEnterState:
                para.mStringParam3 = ((GameState)para.mIntParam1).ToString();
                para.mStringParam4 = ((GameState)para.mIntParam2).ToString();
                break;
        }
        Dispatched?.Invoke(mt, para);
        var analytics = Analytics.AnalyticsMgr.Inst();
        if (analytics == null || !analytics.IsLive) return;
        analytics.LogEvent(mt.ToString(), BuildAnalyticsMap(mt, para));
    }

    /// <summary>Whether the first two text fields of the message hold what a player typed, or a shown text that is no term of the game.</summary>
    public static bool CarriesPlayerText(MsgType mt, MsgParam p) => mt switch
    {
        MsgType.Login or MsgType.SendChatMessage or MsgType.NameSetting or MsgType.HomePageSetting
            or MsgType.CreateRoom or MsgType.JoinSpecificRoom => true,
        MsgType.OpenDialog when p.mIntParam1 is (int)DialogType.Message or (int)DialogType.MessageBox => !Localization.Languages.IsTerm(p.mStringParam1),
        _ => false,
    };

    /// <summary>The fields of a record that differ from blank, as analytics parameters.</summary>
    public static Dictionary<string, string> BuildAnalyticsMap(MsgType mt, MsgParam p)
    {
        var ci = CultureInfo.InvariantCulture;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (p.mHasBoolParam)
        {
            map["mBoolParam1"] = p.mBoolParam1 ? "True" : "False";
            map["mBoolParam2"] = p.mBoolParam2 ? "True" : "False";
        }
        if (p.mIntParam1 != 0) map["mIntParam1"] = p.mIntParam1.ToString(ci);
        if (p.mIntParam2 != 0) map["mIntParam2"] = p.mIntParam2.ToString(ci);
        if (p.mIntParam3 != 0) map["mIntParam3"] = p.mIntParam3.ToString(ci);
        if (p.mFloatParam1 != 0) map["mFloatParam1"] = p.mFloatParam1.ToString("R", ci);
        if (p.mFloatParam2 != 0) map["mFloatParam2"] = p.mFloatParam2.ToString("R", ci);
        // What players type (names, passwords, chat, home pages, room names) and shown texts that are
        // not the game's own words never leave the device.
        bool personal = CarriesPlayerText(mt, p);
        if (p.mStringParam1.Length > 0 && !personal) map["mStringParam1"] = p.mStringParam1;
        if (p.mStringParam2.Length > 0 && !personal) map["mStringParam2"] = p.mStringParam2;
        if (p.mStringParam3.Length > 0) map["mStringParam3"] = p.mStringParam3;
        if (p.mStringParam4.Length > 0) map["mStringParam4"] = p.mStringParam4;
        if (IsAliveObject(p.mEngineObjectParam1)) map["mEngineObjectParam1"] = p.mEngineObjectParam1!.ToString() ?? "";
        if (IsAliveObject(p.mEngineObjectParam2)) map["mEngineObjectParam2"] = p.mEngineObjectParam2!.ToString() ?? "";
        // By kind only: a record's text form holds all its members (a login result's session ticket, a profile's name).
        if (p.mSystemObjectParam1 != null) map["mSystemObjectParam1"] = p.mSystemObjectParam1.GetType().Name;
        if (p.mSystemObjectParam2 != null) map["mSystemObjectParam2"] = p.mSystemObjectParam2.GetType().Name;
        if (p.mPosParam1 != Vector3.Zero) map["mPosParam1"] = string.Create(ci, $"({p.mPosParam1.X:0.###}, {p.mPosParam1.Y:0.###}, {p.mPosParam1.Z:0.###})");
        if (p.mRotateParam1 != Quaternion.Identity) map["mRotateParam1"] = string.Create(ci, $"({p.mRotateParam1.X:0.####}, {p.mRotateParam1.Y:0.####}, {p.mRotateParam1.Z:0.####}, {p.mRotateParam1.W:0.####})");
        return map;
    }

    private static bool IsAliveObject(object? o) => o switch
    {
        null => false,
        Vellio.Engine.SceneObject so => so.IsAlive,
        Vellio.Engine.Component c => c.IsAlive,
        _ => true,
    };
}
