using System.Globalization;
using Msg;
using Vellio.Engine;
using Vellio.Engine.UI;
using Vellio.Realtime.Client;
using VeRoom;

namespace UI;

/// <summary>One room of the list: its name, how full it is, and a join button while the room still exists.</summary>
public sealed class RoomSelectItemMono : Component
{
    public const string ITEM_NAME = "RoomSelectItem";

    public Label? mRoomName;
    public Label? mPlayerNumber;
    public Button? mJoin;
    public SceneObject? mRoot;
    public RoomInfo? mRoomInfo;
    /// <summary>Shows which kind of room it is.</summary>
    public Image? mKindIcon;

    public void SetRoomInfo(RoomInfo info)
    {
        mRoomInfo = info;
        if (mRoot == null) return;
        // A recycled row must not keep another room's name when this one has none.
        if (mRoomName != null) mRoomName.Text = RoomProps.NameOf(info.CustomProperties) ?? "";
        if (mKindIcon != null) mKindIcon.Icon = RoomProps.LevelTypeOf(info.CustomProperties) == (int)Level.LevelType.CommunityDefend ? "shield" : "chat";
        if (mPlayerNumber != null)
            mPlayerNumber.Text = info.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + info.MaxPlayers.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Removed: marked so by the service, or gone from the lobby's list since the row was filled.</summary>
    public static bool IsRemoved(RoomInfo? info)
    {
        if (info == null || info.RemovedFromList) return true;
        var listed = VeNet.NetMgr.Inst()?.GetRoomInfos();
        return listed != null && !listed.Exists(r => string.Equals(r.Name, info.Name, StringComparison.Ordinal));
    }

    protected override void Update()
    {
        if (mJoin != null) mJoin.Interactable = !IsRemoved(mRoomInfo);
    }

    protected override void OnEnable() => VeTools.BindUI(mJoin, OnJoin);

    protected override void OnDisable() => VeTools.UnBindUI(mJoin, OnJoin);

    private void OnJoin()
    {
        if (mRoomInfo == null) return;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = mRoomInfo.Name;
        VeTools.BoardcastEvent(MsgType.JoinSpecificRoom, p);
    }
}
