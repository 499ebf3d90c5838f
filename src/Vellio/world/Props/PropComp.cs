using Msg;

namespace Prop;

/// <summary>
/// A player's prop slot: turns a change of the player's equipped prop into the prop module's
/// <see cref="MsgType.ReleaseProp"/> and <see cref="MsgType.CreateProp"/>.
/// </summary>
public sealed class PropComp
{
    public string mCurrentPropId = "";
    public string mGuid = "";

    public void SetID(string guid) => mGuid = guid ?? "";

    public void SetProp(string id)
    {
        id ??= "";
        if (string.Equals(id, mCurrentPropId, StringComparison.Ordinal)) return;
        // Just back from a reconnection: the props of the old connection are still there.
        if (VeNet.NetMgr.Inst()?.GetNetInfo().IsReconnectRecently() == true)
        {
            mCurrentPropId = id;
            return;
        }
        ReleaseProp();
        mCurrentPropId = id;
        InitProp();
    }

    public void InitProp()
    {
        if (mCurrentPropId.Length == 0) return;
        Send(MsgType.CreateProp);
    }

    public void ReleaseProp() => Send(MsgType.ReleaseProp);

    public void Update(float delta) { }

    public void Release() => ReleaseProp();

    private void Send(MsgType type)
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = mCurrentPropId;
        p.mStringParam2 = mGuid;
        VeTools.BoardcastEvent(type, p);
    }
}
