using System.Collections;
using VeNet;

/// <summary>Reconnection state shared by the network sub-objects, and the "Reconnecting" messages.</summary>
public sealed class NetInfo
{
    public const float RECONNECT_RECNET_CD_TIME = 2.0f;

    public float mReJoinedTime = -2f;
    public bool mReconnecting;
    public IEnumerator? mReconnectCrroutine;
    public int mDotCount;
    public IEnumerator? mReconnectManuallyCrroutine;
    public bool mReconnectingManually;

    public bool IsReconnecting() => mReconnecting;
    public bool IsReconnectingManually() => mReconnectingManually;

    private static float Now() => (float)(GameRoot.GameContext.Current?.World.Time.UnscaledTime ?? 0);

    public void SetAutoReconnecting(bool b)
    {
        if (b == mReconnecting) return;
        mReconnecting = b;
        if (b)
        {
            mReconnectCrroutine = ReconnectingMessageRoutine();
            VeTools.StartCoroutine(mReconnectCrroutine);
        }
        else
        {
            VeTools.ShowMessage("Reconnect successful!", true, 3.0f, true);
            mReJoinedTime = Now();
        }
    }

    public void SetReconnectingManually(bool b)
    {
        if (b == mReconnectingManually) return;
        mReconnectingManually = b;
        if (b)
        {
            mReconnectManuallyCrroutine = ReconnectingMessageRoutine();
            VeTools.StartCoroutine(mReconnectManuallyCrroutine);
        }
        else
        {
            VeTools.ShowMessage("Reconnect successful!", true, 3.0f, true);
            mReJoinedTime = Now();
        }
    }

    public bool IsReconnectRecently() => Now() < mReJoinedTime + RECONNECT_RECNET_CD_TIME;

    public void Reset()
    {
        VeTools.StopCoroutine(mReconnectCrroutine);
        VeTools.StopCoroutine(mReconnectManuallyCrroutine);
        mReconnectCrroutine = null;
        mReconnectManuallyCrroutine = null;
        mReconnecting = false;
        mReconnectingManually = false;
    }

    private IEnumerator ReconnectingMessageRoutine()
    {
        while (mReconnecting || mReconnectingManually)
        {
            VeTools.ShowMessage("Reconnecting" + GetDotString(), true, 3.0f, false);
            yield return new Vellio.Engine.WaitForSeconds(0.2f);
        }
    }

    public string GetDotString()
    {
        mDotCount = (mDotCount + 1) % 3;
        return (mDotCount switch { 0 => ".", 1 => "..", _ => "..." }) + GetDebugMsg();
    }

    public string GetDebugMsg()
    {
#if DEBUG
        // Development builds show it only when the debug options ask for it.
        if (!NetService.HasClient || GameRoot.GameContext.Current?.World.Settings.GetInt("ShowNetDebug") != 1) return "";
        var c = NetService.Client;
        return "\nbManually " + (mReconnectingManually ? "True" : "False") + "\n ClientState " + c.State + "\n PeerState " + c.PeerState;
#else
        return "";
#endif
    }
}
