using System.Globalization;
using GameRoot;
using Msg;
using Services;
using Vellio.Backend.Contracts;

namespace UserData;

/// <summary>
/// The backend's key/value data of every player the game has met, filled from combined-info
/// answers (the local player's at sign-in, the others' when the player manager asks for them) and
/// from its own fetches, one at a time. Writes only the local player's entries; the backend decides
/// what another player may read (public entries only) and that nobody writes another's data.
/// </summary>
public sealed class UserDataMgr : BaseModule<UserDataMgr>
{
    /// <summary>The default avatar: it never expires.</summary>
    public const string DEFAULT_AVATAR = "0001";
    public const string LOADING_UPDATE = "UpdateUserData";

    public bool mInited;
    public Dictionary<string, Dictionary<string, UserDataRecord>>? mUserDatas;
    public readonly List<string> mUserDataRequests = new();
    public string mCurrentRequestingGuid = "";

    public override void Init(string name)
    {
        base.Init(name);
        mUserDatas = new Dictionary<string, Dictionary<string, UserDataRecord>>(StringComparer.Ordinal);
        mCurrentRequestingGuid = "";
        mUserDataRequests.Clear();
    }

    public override void Release()
    {
        // An update still on its way is not waited for any more.
        VeTools.UnRegistLoading(LOADING_UPDATE);
        base.Release();
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.PlayerCombinedInfoResult, OnPlayerCombinedInfoResult);
        AddEventCallback(MsgType.RequestUserData, p => RequestUserData(p.mStringParam1));
        AddEventCallback(MsgType.AddFilterItem, p => UpdateList(p.mStringParam1, UserDataType.FilterItem, true));
        AddEventCallback(MsgType.RemoveFilterItem, p => UpdateList(p.mStringParam1, UserDataType.FilterItem, false));
        AddEventCallback(MsgType.AddMutePlayer, p => UpdateList(p.mStringParam1, UserDataType.MutePlayer, true));
        AddEventCallback(MsgType.RemoveMutePlayer, p => UpdateList(p.mStringParam1, UserDataType.MutePlayer, false));
        AddEventCallback(MsgType.HomePageSetting, p => SetHomePage(p.mStringParam1));
        AddEventCallback(MsgType.TryEquip, p => TryEquip(p.mStringParam1, true));
        AddEventCallback(MsgType.TryUnequip, p => TryEquip(p.mStringParam1, false));
        AddEventCallback(MsgType.InvetoryUpdate, p => RepairEquipment(p.mStringParam1));
        AddEventCallback(MsgType.UserDataUpdate, p => RepairEquipment(p.mStringParam1));
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mCurrentRequestingGuid.Length == 0 && mUserDataRequests.Count > 0) StartNextFetch();
    }

    protected override void Clear()
    {
        base.Clear();
        mUserDatas = null;
    }

    public bool IsInited() => mInited;

    public bool HasUserData(string? guid) => guid != null && mUserDatas != null && mUserDatas.ContainsKey(guid);

    /// <summary>The player's entry for the type's key; "0001" for a missing avatar, else empty when missing.</summary>
    public string GetUserDataString(string? guid, UserDataType type)
    {
        if (!mInited) VeLogger.LogError("UserDataMgr:UserDataMgr is not init yet");
        if (guid != null && mUserDatas != null && mUserDatas.TryGetValue(guid, out var data)
            && data.TryGetValue(type.ToString(), out var record) && record != null)
            return record.Value ?? "";
        return type == UserDataType.Avatar ? DEFAULT_AVATAR : "";
    }

    public int GetUserDataInt(string? guid, UserDataType type) =>
        int.TryParse(GetUserDataString(guid, type), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Whether the local player has hidden this avatar (a whole element of the list).</summary>
    public bool IsItemFiltered(string? itemID) =>
        UserDataList.Contains(GetUserDataString(VeTools.GetMyGuid(), UserDataType.FilterItem), itemID);

    /// <summary>Queues a fetch of a player's data, unless it is already waiting.</summary>
    public void RequestUserData(string? guid)
    {
        if (string.IsNullOrEmpty(guid) || mUserDataRequests.Contains(guid)) return;
        mUserDataRequests.Add(guid);
    }

    private void StartNextFetch()
    {
        var guid = mUserDataRequests[0];
        mUserDataRequests.RemoveAt(0);
        if (!Guid.TryParse(guid, out var id))
        {
            VeLogger.LogError("UserDataMgr: no fetch for a malformed player id " + guid);
            return;
        }
        mCurrentRequestingGuid = guid;
        BackendCall.Run(this, c => c.GetUserDataAsync(id), r =>
        {
            mCurrentRequestingGuid = "";
            AddUserData(guid, r.Data);
        }, e =>
        {
            // The queue goes on with the next player; this one keeps what the cache had.
            mCurrentRequestingGuid = "";
            VeTools.FeedbackBackendError(e);
        });
    }

    private void UpdateList(string? element, UserDataType type, bool add)
    {
        if (string.IsNullOrEmpty(element)) return;
        ShowListMessage(type, add, element);
        VeTools.RegistLoading(LOADING_UPDATE, false);
        var key = type.ToString();
        var permission = type == UserDataType.MutePlayer ? UserDataPermission.Public : UserDataPermission.Private;
        // The backend adds and removes whole elements in one transaction, so quick changes never overwrite each other.
        BackendCall.Run(this, c => c.UpdateUserDataListAsync(key, add ? [element] : null, add ? null : [element], permission),
            r =>
            {
                OnUpdated(key, r.Value, permission);
                // the voice relay decides who hears whom from this list: it reads it again now
                if (type == UserDataType.MutePlayer && VeNet.NetService.HasClient) VeNet.NetService.Client.SendBlocksChanged();
            }, VeTools.FeedbackBackendError);
    }

    private static void ShowListMessage(UserDataType type, bool add, string element)
    {
        string text = (type, add) switch
        {
            (UserDataType.FilterItem, true) => Localization.Languages.TranslateOrTerm("Filtering Avatar {0}...").Replace("{0}", element, StringComparison.Ordinal),
            (UserDataType.FilterItem, false) => Localization.Languages.TranslateOrTerm("Canceling Filter Avatar {0}...").Replace("{0}", element, StringComparison.Ordinal),
            (_, true) => Localization.Languages.TranslateOrTerm("Blocking Player..."),
            _ => Localization.Languages.TranslateOrTerm("Unblocking Player..."),
        };
        VeTools.ShowMessage(text, false, 3, true);
    }

    private void SetHomePage(string? address)
    {
        if (string.IsNullOrEmpty(address)) return;
        VeTools.RegistLoading(LOADING_UPDATE, false);
        var data = new Dictionary<string, string>(StringComparer.Ordinal) { [nameof(UserDataType.HomePage)] = address };
        BackendCall.Run(this, c => c.UpdateUserDataAsync(data, UserDataPermission.Public),
            _ => OnUpdated(nameof(UserDataType.HomePage), address, UserDataPermission.Public), VeTools.FeedbackBackendError);
    }

    /// <summary>
    /// Equips (or unequips) an item the inventory holds, under its catalogue class ("Avatar", "Prop"). The backend
    /// refuses an item the player does not own, whatever this game believes.
    /// </summary>
    private void TryEquip(string? id, bool equip)
    {
        if (string.IsNullOrEmpty(id)) return;
        var owned = Inventory.InventoryMgr.Inst()?.GetItem(id);
        string itemClass = owned?.ItemClass is { Length: > 0 } c ? c : Catalog.CatalogMgr.Inst()?.GetItem(id)?.ItemClass ?? "";
        // The default avatar is everyone's, also when the inventory holds no instance of it.
        if (owned == null && !(id == DEFAULT_AVATAR && equip)) return;
        if (id == DEFAULT_AVATAR) itemClass = nameof(UserDataType.Avatar);
        if (itemClass is not (nameof(UserDataType.Avatar) or nameof(UserDataType.Prop))) return;
        VeTools.RegistLoading(LOADING_UPDATE, false);
        var value = equip ? id : "";
        var data = new Dictionary<string, string>(StringComparer.Ordinal) { [itemClass] = value };
        BackendCall.Run(this, c => c.UpdateUserDataAsync(data, UserDataPermission.Public),
            _ => OnUpdated(itemClass, value, UserDataPermission.Public), VeTools.FeedbackBackendError);
    }

    /// <summary>An equipped avatar or prop whose time ran out (or that is no longer owned) gives way to the default.</summary>
    private void RepairEquipment(string? guid)
    {
        var me = VeTools.GetMyGuid();
        if (string.IsNullOrEmpty(guid) || guid != me || !VeTools.IsMyDataInited() || mRepairing) return;
        var inventory = Inventory.InventoryMgr.Inst()!;
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        var avatar = GetUserDataString(me, UserDataType.Avatar);
        if (avatar.Length == 0 || inventory.GetCurrentDaysLeft(avatar) <= 0) data[nameof(UserDataType.Avatar)] = DEFAULT_AVATAR;
        var prop = GetUserDataString(me, UserDataType.Prop);
        if (prop.Length > 0 && inventory.GetCurrentDaysLeft(prop) <= 0) data[nameof(UserDataType.Prop)] = "";
        if (data.Count == 0) return;
        // One repair at a time: the answers of this one bring the next data in.
        mRepairing = true;
        BackendCall.Run(this, c => c.UpdateUserDataAsync(data, UserDataPermission.Public), _ =>
        {
            mRepairing = false;
            foreach (var (k, v) in data) OnUpdated(k, v, UserDataPermission.Public, false);
        }, e => { mRepairing = false; VeTools.FeedbackBackendError(e); });
    }

    private bool mRepairing;

    /// <summary>
    /// The shared end of every write: the written value stands in the cache at once, the own data is
    /// fetched again for every listener, and the other players in the room are told.
    /// </summary>
    private void OnUpdated(string key, string value, UserDataPermission permission, bool held = true)
    {
        if (held) VeTools.UnRegistLoading(LOADING_UPDATE);
        var me = VeTools.GetMyGuid();
        if (mUserDatas != null && me.Length > 0 && mUserDatas.TryGetValue(me, out var mine))
            mine[key] = new UserDataRecord { Value = value, Permission = permission, LastUpdated = DateTimeOffset.UtcNow };
        RequestUserData(me);
        VeTools.BoardcastEmptyEvent(MsgType.NetUserDataChanged);
    }

    /// <summary>Whether player <paramref name="fromID"/> has blocked <paramref name="toID"/>: its "MutePlayer" list holds the id as a whole element.</summary>
    public bool IsPlayerMuted(string? fromID, string? toID)
    {
        // Asked every frame per head: read the cache directly, without the not-ready complaint.
        if (string.IsNullOrEmpty(toID) || fromID == null || mUserDatas == null) return false;
        return mUserDatas.TryGetValue(fromID, out var data) && data.TryGetValue(nameof(UserDataType.MutePlayer), out var record)
            && UserDataList.Contains(record?.Value, toID);
    }

    /// <summary>Stores a player's data (a null map or a missing cache is ignored) and tells everyone.</summary>
    public void AddUserData(string guid, Dictionary<string, UserDataRecord>? data)
    {
        if (data == null || mUserDatas == null || string.IsNullOrEmpty(guid)) return;
        mUserDatas[guid] = data;
        if (string.Equals(guid, VeTools.GetMyGuid(), StringComparison.Ordinal)) mInited = true;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = guid;
        VeTools.BoardcastEvent(MsgType.UserDataUpdate, p);
    }

    private void OnPlayerCombinedInfoResult(MsgParam p)
    {
        if (p.mSystemObjectParam1 is not CombinedInfoPayload payload) return;
        AddUserData(p.mStringParam1, payload.UserData);
    }
}
