/*
 * Tracks pending waits by key and turns them into one of two loading views. Bus messages reach
 * Regist, UnRegist and ClearLoading, which change the key list and call RefreshViews. Opening a
 * view happens there at once, while closing is only requested through mNeedClose and carried out
 * by the next Update. Update also compares the time of the last change with the limit and raises
 * the message that ends in BackToAuth.
 */
using GameRoot;
using Msg;
using UI;
using Vellio.Engine;

namespace Loading;

/// <summary>
/// Keys of work the player waits for: while any is held a loading view shows (full screen
/// for long keys, a small circle otherwise); 35 seconds without any register or release
/// while keys are pending shows the poor-network message, which leads back to sign-in.
/// </summary>
public sealed class LoadingMgr : BaseModule<LoadingMgr>
{
    public const float mLoadingTimeOut = 35.0f;
    public const string TIME_OUT_MESSAGE = "Poor network quality, please try again";

    public float mLastLoadingUpdateTime;
    /// <summary>
    /// A key registered twice is listed twice and needs two releases.
    /// </summary>
    public readonly List<string> mLoadingRecords = new();
    /// <summary>
    /// Stops Update from raising the message again every frame; it stays set until ClearLoading.
    /// </summary>
    public bool mErrorShowed;
    public bool mEnableTimeOut = true;
    public bool mLongLoading;
    public bool mNeedClose;

    private static float Now => (float)(GameRoot.GameContext.Current?.World.Time.Time ?? 0);

    protected override void InitEventCallbacks()
    {
        AddEventCallback(MsgType.RegistLoading, p => Regist(p.mStringParam1, p.mBoolParam1));
        AddEventCallback(MsgType.UnRegistLoading, p => UnRegist(p.mStringParam1));
        AddEventCallback(MsgType.ClearLoading, _ => ClearLoading());
        AddEventCallback(MsgType.EnableLoadingTimeOut, _ => mEnableTimeOut = true);
        AddEventCallback(MsgType.DisableLoadingTimeOut, _ => mEnableTimeOut = false);
    }

    public bool HasLoading() => mLoadingRecords.Count > 0;

    public void Regist(string key, bool longLoading)
    {
        // One long key keeps the full-screen view for later short keys too, until Update has
        // closed the views.
        mLongLoading = mLongLoading || longLoading;
        mLastLoadingUpdateTime = Now;
        mLoadingRecords.Add(key ?? "");
        RefreshViews();
    }

    public void UnRegist(string key)
    {
        mLastLoadingUpdateTime = Now;
        if (mLoadingRecords.Remove(key ?? "")) RefreshViews();
    }

    public void ClearLoading()
    {
        mLoadingRecords.Clear();
        RefreshViews();
        mErrorShowed = false;
    }

    private void RefreshViews()
    {
        if (mLoadingRecords.Count == 0) { mNeedClose = true; return; }
        if (mLongLoading)
        {
            VeTools.CloseDialog(DialogType.LoadingCircle);
            VeTools.OpenDialog(DialogType.Loading);
        }
        else VeTools.OpenDialog(DialogType.LoadingCircle);
        // Cancels a close still waiting for Update, so releasing the last key and registering
        // another in between leaves the view open.
        mNeedClose = false;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        // With the last change at 10 s, the message comes in the first Update after 45 s.
        if (mLoadingRecords.Count > 0 && mEnableTimeOut && Now > mLastLoadingUpdateTime + mLoadingTimeOut && !mErrorShowed)
        {
            mErrorShowed = true;
            VeTools.ShowMessageBox(TIME_OUT_MESSAGE, BackToAuth, BackToAuth);
        }
        if (mNeedClose)
        {
            VeTools.CloseDialog(DialogType.Loading);
            VeTools.CloseDialog(DialogType.LoadingCircle);
            mLongLoading = false;
            mNeedClose = false;
        }
    }

    private void BackToAuth()
    {
        ClearLoading();
        VeTools.GoToAuth();
    }
}
