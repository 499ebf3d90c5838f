using System.Globalization;
using GameRoot;
using Msg;
using Services;
using Vellio.Backend.Contracts;
using Vellio.Engine;

namespace Profile;

/// <summary>
/// The backend profiles of every player the game has met: display names, portraits and locations.
/// A new account gets a generated name and a random portrait once; the name dialog's changes go
/// through here. The game's wiring asks it for every player's name and portrait while it runs.
/// </summary>
public sealed class ProfileMgr : BaseModule<ProfileMgr>
{
    public const int PORTRAIT_MIN_ID = BackendNames.PortraitMinId;
    public const int PORTRAIT_MAX_ID = BackendNames.PortraitMaxId;
    public const string DEFAULT_NAMES_PATH = "Configs/DefaultDisplayNames";
    public const string DEFAULT_NAME = "NewUser";
    public const string LOADING_NAME = "NameSetting";
    public const float REFRESH_DELAY = 0.5f;

    public readonly Dictionary<string, PlayerProfile> mPlayerProfiles = new(StringComparer.Ordinal);
    public Dictionary<string, string> mCountryCode2Country = new(StringComparer.Ordinal);
    public Random mRandom = new();

    // Defaults on their way, so the profile updates that arrive meanwhile do not send them again.
    private bool mDefaultNamePending;
    private bool mDefaultPortraitPending;
    private Func<string, string>? mPrevNameOf, mPrevPortraitOf, mNameOf, mPortraitOf;
    private Func<string?>? mPrevNameSource, mNameSource;

    public override void Init(string name)
    {
        base.Init(name);
        InitCountryCode();
        if (Game == null) return;
        var w = Game.Wiring;
        mNameOf = GetDisplayName;
        mPortraitOf = GetPortrait;
        mNameSource = () => GetDisplayName(VeTools.GetMyGuid());
        (mPrevNameOf, mPrevPortraitOf, mPrevNameSource) = (w.DisplayNameOf, w.PortraitOf, w.DisplayNameSource);
        (w.DisplayNameOf, w.PortraitOf, w.DisplayNameSource) = (mNameOf, mPortraitOf, mNameSource);
    }

    public override void Release()
    {
        VeTools.UnRegistLoading(LOADING_NAME);
        if (Game != null)
        {
            // The stand-ins the boot wired take over again.
            var w = Game.Wiring;
            if (w.DisplayNameOf == mNameOf) w.DisplayNameOf = mPrevNameOf;
            if (w.PortraitOf == mPortraitOf) w.PortraitOf = mPrevPortraitOf;
            if (w.DisplayNameSource == mNameSource) w.DisplayNameSource = mPrevNameSource;
        }
        base.Release();
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.PlayerCombinedInfoResult, OnPlayerCombinedInfoResult);
        AddEventCallback(MsgType.RequestProfile, p => RequestProfile(p.mStringParam1));
        AddEventCallback(MsgType.ProfileUpdate, p => OnProfileUpdate(p.mStringParam1));
        AddEventCallback(MsgType.NameSetting, p => SetDisplayName(p.mStringParam1));
        AddEventCallback(MsgType.FriendsInfoUpdated, _ => OnFriendsInfoUpdated());
    }

    /// <summary>The friends list brings each friend's profile: stored under the friend's id, in list order.</summary>
    private void OnFriendsInfoUpdated()
    {
        if (Friend.FriendMgr.Inst()?.GetFriendsList() is not { } friends) return;
        foreach (var f in friends.ToArray())
            if (f != null) UpdateProfile(f.FriendPlayerId.ToString(), f.Profile);
    }

    public void InitCountryCode() => mCountryCode2Country = CountryNames.BuildLookup();

    public PlayerProfile? GetProfile(string? guid) =>
        !string.IsNullOrEmpty(guid) && mPlayerProfiles.TryGetValue(guid, out var p) ? p : null;

    public string GetDisplayName(string? guid) => GetProfile(guid)?.DisplayName ?? "";

    public string GetPortrait(string? guid) => GetProfile(guid)?.AvatarUrl ?? "";

    public string CountryCode2Country(string? code) =>
        code != null && mCountryCode2Country.TryGetValue(code, out var name) ? name : "";

    public static string ContinentCode2Continent(string? code) => CountryNames.Continent(code);

    /// <summary>"country,continent", or "city,country,continent"; empty parts keep their commas.</summary>
    public string GetGeographicalPosition(string? guid, bool bWithCity)
    {
        if (GetProfile(guid)?.Locations is not { Count: > 0 } locations || locations[0] is not { } loc) return "";
        var continent = string.IsNullOrEmpty(loc.ContinentCode) ? "" : ContinentCode2Continent(loc.ContinentCode);
        var country = string.IsNullOrEmpty(loc.CountryCode) ? "" : CountryCode2Country(loc.CountryCode);
        return bWithCity ? (loc.City ?? "") + "," + country + "," + continent : country + "," + continent;
    }

    /// <summary>Stores a profile (a null one is not stored) and tells everyone that shows this player.</summary>
    public void UpdateProfile(string guid, PlayerProfile? profile)
    {
        if (profile != null && !string.IsNullOrEmpty(guid)) mPlayerProfiles[guid] = profile;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = guid ?? "";
        VeTools.BoardcastEvent(MsgType.ProfileUpdate, p);
    }

    public void RequestProfile(string? guid)
    {
        if (!Guid.TryParse(guid, out var id))
        {
            if (!string.IsNullOrEmpty(guid)) VeLogger.LogError("ProfileMgr: no profile fetch for a malformed player id " + guid);
            return;
        }
        BackendCall.Run(this, c => c.GetPlayerProfileAsync(id), r =>
        {
            if (r.PlayerProfile is { } profile) UpdateProfile(profile.PlayerId.ToString(), profile);
        });
    }

    private void OnPlayerCombinedInfoResult(MsgParam p)
    {
        if (p.mSystemObjectParam1 is CombinedInfoPayload { PlayerProfile: { } profile })
            UpdateProfile(profile.PlayerId.ToString(), profile);
    }

    /// <summary>Only the local player's own profile ever gets defaults.</summary>
    private void OnProfileUpdate(string guid)
    {
        var me = VeTools.GetMyGuid();
        if (me.Length == 0 || !string.Equals(guid, me, StringComparison.Ordinal) || GetProfile(me) == null) return;
        if (GetDisplayName(me).Length == 0 && !mDefaultNamePending)
        {
            mDefaultNamePending = true;
            SendDisplayName(GenerateDefaultDisplayName(), registerLoading: false);
        }
        if (GetPortrait(me).Length == 0 && !mDefaultPortraitPending)
        {
            mDefaultPortraitPending = true;
            var portrait = mRandom.Next(PORTRAIT_MIN_ID, PORTRAIT_MAX_ID + 1).ToString(CultureInfo.InvariantCulture);
            BackendCall.Run(this, c => c.UpdateAvatarUrlAsync(portrait), _ =>
            {
                mDefaultPortraitPending = false;
                // The menu shows it at once instead of waiting for the next fetch of the profile.
                if (GetProfile(me) is { } mine && string.IsNullOrEmpty(mine.AvatarUrl)) UpdateProfile(me, mine with { AvatarUrl = portrait });
            }, e =>
            {
                mDefaultPortraitPending = false;
                VeTools.FeedbackBackendError(e);
            });
        }
    }

    /// <summary>One base name drawn from the asset's lines, an underscore and a number; "NewUser" without the asset.</summary>
    public string GenerateDefaultDisplayName()
    {
        var text = Game?.World.Assets.Load<TextAsset>(DEFAULT_NAMES_PATH)?.Text;
        if (text == null) return DEFAULT_NAME;
        var lines = text.Split('\n');
        var name = lines[mRandom.Next(lines.Length)].Replace("\r", "", StringComparison.Ordinal);
        return name + "_" + mRandom.Next(0, 999999).ToString(CultureInfo.InvariantCulture);
    }

    private void SetDisplayName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        SendDisplayName(name, registerLoading: true);
    }

    private void SendDisplayName(string name, bool registerLoading)
    {
        if (registerLoading) VeTools.RegistLoading(LOADING_NAME, false);
        BackendCall.Run(this, c => c.UpdateDisplayNameAsync(name), r =>
        {
            mDefaultNamePending = false;
            VeTools.UnRegistLoading(LOADING_NAME);
            // The cache has the new name at once, so nothing sends a default for the old empty one meanwhile.
            var me = VeTools.GetMyGuid();
            if (GetProfile(me) is { } mine) UpdateProfile(me, mine with { DisplayName = r.DisplayName });
            VeTools.DelayAction(() =>
            {
                VeTools.BoardcastEmptyEvent(MsgType.NetProfileChanged);
                RequestProfile(VeTools.GetMyGuid());
            }, REFRESH_DELAY);
        }, e =>
        {
            mDefaultNamePending = false;
            VeTools.FeedbackBackendError(e);
        });
    }
}
