using GameRoot;
using Msg;
using Vellio.Backend.Contracts;

namespace UserData;

/// <summary>
/// The backend's key/value data of every player the game has met, filled from combined-info
/// answers (the local player's at sign-in, the others' when the player manager asks for them).
/// </summary>
public sealed class UserDataMgr : BaseModule<UserDataMgr>
{
    /// <summary>The default avatar: it never expires.</summary>
    public const string DEFAULT_AVATAR = "0001";

    public bool mInited;
    public Dictionary<string, Dictionary<string, UserDataRecord>>? mUserDatas;

    public override void Init(string name)
    {
        base.Init(name);
        mUserDatas = new Dictionary<string, Dictionary<string, UserDataRecord>>(StringComparer.Ordinal);
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.PlayerCombinedInfoResult, OnPlayerCombinedInfoResult);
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
        int.TryParse(GetUserDataString(guid, type), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Whether player <paramref name="fromID"/> has blocked <paramref name="toID"/>: its "MutePlayer" list holds the id.</summary>
    public bool IsPlayerMuted(string? fromID, string? toID)
    {
        // Asked every frame per head: read the cache directly, without the not-ready complaint.
        if (string.IsNullOrEmpty(toID) || fromID == null || mUserDatas == null) return false;
        return mUserDatas.TryGetValue(fromID, out var data) && data.TryGetValue(nameof(UserDataType.MutePlayer), out var record)
            && record?.Value != null && record.Value.Contains(toID, StringComparison.Ordinal);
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
