using GameRoot;
using Msg;
using VePlayer;

namespace UI;

/// <summary>Holds one head card per other player in the room, from its creation to its release.</summary>
public sealed class PlayerHeadController : BaseController<PlayerHeadModel, PlayerHeadView>
{
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        var players = PlayerMgr.Inst()?.GetPlayers();
        if (players == null) return;
        string me = VeTools.GetMyGuid();
        foreach (var p in players.ToArray())
            if (!string.Equals(p.GetGuid(), me, StringComparison.Ordinal)) AddHead(p);
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.PlayerCreated, OnPlayerCreated);
        AddEventCallback(MsgType.PlayerReleased, OnPlayerReleased);
        AddEventCallback(MsgType.ProfileUpdate, OnProfileUpdate);
    }

    private void OnPlayerCreated(MsgParam p)
    {
        if (VeTools.IsSwitchingState() || string.Equals(p.mStringParam1, VeTools.GetMyGuid(), StringComparison.Ordinal)) return;
        var player = PlayerMgr.Inst()?.GetPlayer(p.mStringParam1, (PlayerType)p.mIntParam1);
        if (player != null) AddHead(player);
    }

    private void OnPlayerReleased(MsgParam p)
    {
        var head = mModel.Find(p.mStringParam1, (PlayerType)p.mIntParam1);
        if (head == null) return;
        mModel.mPlayerHeadList.Remove(head);
        VeTools.RecycleRes(head.Owner, 0);
    }

    private void OnProfileUpdate(MsgParam p)
    {
        var player = PlayerMgr.Inst()?.GetPlayer(p.mStringParam1, PlayerType.RealPlayer);
        if (player == null) return;
        var head = mModel.Find(p.mStringParam1, PlayerType.RealPlayer);
        if (head == null) return;
        head.SetPlayer(player);
    }

    private void AddHead(XPlayer player)
    {
        if (mView == null || mView.mPlayerHeadTemplate == null) return;
        // A dialog's preview of a player's figure (the profile's) stands on its own stage, not in the room:
        // a card for it hung at the screen's edge, naming a second figure that is not there.
        if (player.GetPlayerType() == PlayerType.ShowPlayer) return;
        // One card per player, even when a creation is announced twice.
        if (mModel.Find(player.GetGuid(), player.GetPlayerType()) != null) return;
        var card = VeTools.InstTemplateFromPool(mView.mPlayerHeadTemplate);
        var head = card?.GetComponent<PlayerHeadMono>();
        if (card == null || head == null) return;
        VeTools.AttachParent(card, mView.Owner, true);
        card.SetActive(true);
        head.SetPlayer(player);
        mModel.mPlayerHeadList.Add(head);
    }

    public IReadOnlyList<PlayerHeadMono> Heads => mModel.mPlayerHeadList;

    public override void Release()
    {
        foreach (var h in mModel.mPlayerHeadList)
            if (h.IsAlive) VeTools.RecycleRes(h.Owner, 0);
        mModel.mPlayerHeadList.Clear();
        base.Release();
    }
}
