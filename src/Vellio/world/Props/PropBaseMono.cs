using GameRoot;
using UI;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;

namespace Prop;

/// <summary>
/// A prop: a networked object whose owner uses it and whose copies follow its state stream.
/// Drawing stops while any dialog of <see cref="mBlackList"/> is open.
/// </summary>
public abstract class PropBaseMono : Component, INetStreamed, INetworkBinder
{
    public DialogType[] mBlackList =
    [
        DialogType.Avatar, DialogType.LoadingCircle, DialogType.Loading, DialogType.MessageBox, DialogType.News,
        DialogType.PlayersList, DialogType.Prop, DialogType.RoomCreate, DialogType.RoomSelect, DialogType.Shop,
        DialogType.GetGolds, DialogType.Profile, DialogType.RoomCreate, DialogType.Profile,
    ];
    public string mResID = "";
    public bool mUsing;
    public NetView? mNetView;

    public virtual void Init(string resID) => SetResID(resID);

    public virtual void Release() { }
    public virtual void OnBeginUse() => mUsing = true;
    public virtual void OnEndUse() => mUsing = false;
    public virtual void UpdateMine() { }
    public virtual void UpdateRemote() { }
    public virtual void UpdateCommon() { }

    protected override void Update()
    {
        if (IsMine()) UpdateMine(); else UpdateRemote();
        UpdateCommon();
    }

    /// <summary>The state stream: written on the owner, read on every copy.</summary>
    public abstract void OnSerializeView(NetStream stream, NetView view);

    // ---- queries ----

    /// <summary>The network view of this object: the one it was spawned with, else the one the network objects know it by.</summary>
    public NetView? View()
    {
        if (mNetView is { IsDestroyed: false }) return mNetView;
        var v = GameContext.Current?.Get<RealtimeNetworkObjects>()?.GetView(Owner);
        if (v != null) Attach(v);
        return v;
    }

    public bool IsMine() => View() is { } v && !v.ViewId.IsNone && v.IsMine;
    public int GetID() => View() is { } v && !v.ViewId.IsNone ? v.ViewId.Value : 0;
    public string GetResID() => mResID;

    public void SetResID(string id)
    {
        id ??= "";
        if (string.Equals(id, mResID, StringComparison.Ordinal)) return;
        mResID = id;
        if (View()?.Owner is { } owner)
            Owner.Name = "Prop_" + id + "_ActorID" + owner.ActorNumber.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool IsInputBlackList()
    {
        var screen = UIMgr.Inst()?.GetCurScreen();
        if (screen == null) return false;
        foreach (var dt in mBlackList)
            if (screen.IsDialogOpened(dt)) return true;
        return false;
    }

    // ---- network ----

    private void Attach(NetView view)
    {
        mNetView = view;
        view.Observed = this;
    }

    public void OnNetSpawned(NetView view) => Attach(view);

    /// <summary>The object goes back to the pool: the next spawn starts from nothing.</summary>
    public void OnNetRecycled(NetView view)
    {
        Release();
        if (ReferenceEquals(view.Observed, this)) view.Observed = null;
        view.ClearViewId();
        mNetView = null;
        mResID = "";
        mUsing = false;
    }

    protected override void OnDestroy() => Release();
}
