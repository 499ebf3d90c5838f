using System.Globalization;
using System.Numerics;
using GameRoot;
using Msg;
using UserData;
using VeAvatars;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;
using Transform = Vellio.Engine.Transform;

namespace VePlayer;

/// <summary>
/// One shown player: its id, whether and how its avatar is loaded, the avatar object once it
/// is bound (made here, or arrived through the network), and the player's state for others.
/// </summary>
public sealed class XPlayer : MsgListener, Level.ILevelPlayer
{
    public const string HOLSTER_UNDER_ROOT = "Root/";
    public const string HOLSTER_UNDER_POSITION = "Root/Global/Position/";
    /// <summary>Below this height the local avatar is taken to have sunk through the floor.</summary>
    public const float SINK_HEIGHT = -0.01f;
    public const float RESCUE_HEIGHT = 0.02f;

    public string mGuid = "";
    public NetView? mNetView;
    public Player? mNetPlayer;
    public readonly Prop.PropComp mPropComp;
    public CharacterLocomotion? mController;
    public Health? mHealth;
    public VRMConfig? mVRMConfig;
    public PlayerType mPlayerType;
    public Transform? mParent;
    public SceneObject? mHoster;
    public string mForceAvatar = "";
    public Avatar2VRM? mAvatar2VRM;
    public List<Material> mMaterials = new();
    public Vector3 mOldPosition = Vector3.Zero;
    public Quaternion mOldRotate = Quaternion.Identity;
    public bool mLocalCreated;
    public bool mFocus = true;

    private bool mReleased;
    // Answers to a load request that a newer request or a release has overtaken are given back.
    private int mLoadRequest;

    public XPlayer() => mPropComp = new Prop.PropComp();

    public void Init(PlayerType type, string guid, string avatarID, VRMConfig? config, Transform? parent)
    {
        base.Init();
        mPlayerType = type;
        mGuid = guid ?? "";
        mForceAvatar = avatarID ?? "";
        mVRMConfig = config;
        mParent = parent;
        mPropComp.SetID(mGuid);
        // Someone whose avatar arrived before this object was made: its binding has gone by.
        if (mPlayerType == PlayerType.RealPlayer && !ShouldLoadController() && PlayerViews.FindAvatarView(mGuid) is { } view) Bind(view);
        Refresh();
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.UserDataUpdate, OnUserDataUpdate);
        AddEventCallback(MsgType.BindPlayer, OnBindPlayer);
        AddEventCallback(MsgType.UnBindPlayer, OnUnBindPlayer);
        AddEventCallback(MsgType.AfterEnterState, _ => Refresh());
    }

    // ---- queries ----

    public string GetGuid() => mGuid;
    public PlayerType GetPlayerType() => mPlayerType;
    public bool IsLocalCreated() => mLocalCreated;
    public bool IsFrontGround() => mFocus;
    public void SetFocusChange(bool b) => mFocus = b;
    public int GetActorNumber() => mNetPlayer?.ActorNumber.Value ?? -1;
    public bool IsAlive() => mHealth != null && mHealth.Value > 0;
    /// <summary>The service's speaking flag of this player (the voice transport reports it per player).</summary>
    public bool IsSpeaking() => mNetPlayer?.IsSpeaking ?? false;
    public SceneObject? GetControllerRoot() => mController is { IsAlive: true } c ? c.Owner : null;
    public AvatarHeightType GetAvatarHeightType() => mAvatar2VRM?.HeightType ?? AvatarHeightType.Height175;
    public bool IsMainPlayer() => mPlayerType == PlayerType.RealPlayer && mGuid.Length > 0 && string.Equals(mGuid, VeTools.GetMyGuid(), StringComparison.Ordinal);
    public bool ShouldLoadController() => mPlayerType == PlayerType.ShowPlayer || IsMainPlayer();

    public string GetChatMessage() => GetStringFromCustomProperties(PlayerCustomProperty.ChatMessage);
    public void SetChatMessage(string text) => SetCustomProperties(PlayerCustomProperty.ChatMessage, text);

    public void SetCustomProperties(string key, string value)
    {
        if (mNetPlayer == null || string.IsNullOrEmpty(key)) return;
        mNetPlayer.SetCustomProperties(new Dictionary<string, object?> { [key] = value ?? "" });
    }

    public string GetStringFromCustomProperties(string key) =>
        mNetPlayer != null && mNetPlayer.CustomProperties.TryGetValue(key, out var v) && v is string s && s.Length > 0 ? s : "";

    public int GetIntFromCustomProperties(string key) =>
        int.TryParse(GetStringFromCustomProperties(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public float GetFloatFromCustomProperties(string key) =>
        float.TryParse(GetStringFromCustomProperties(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;

    public void SetPosition(Vector3 pos) => mController?.SetPosition(pos);

    public void AttachToNode(SceneObject? obj, string path) { }
    public void UpdateMainPlayerInfo() { }
    public void UpdateProp(float delta) => mPropComp.Update(delta);
    public void ReleaseProp() => mPropComp.Release();

    /// <summary>The avatar template of the forced avatar, else of the player's saved one; empty without a table row.</summary>
    public string GetVRMPath(string forceAvatarID)
    {
        if (mVRMConfig == null) return "";
        string id = string.IsNullOrEmpty(forceAvatarID) ? SavedAvatar() : forceAvatarID;
        mAvatar2VRM = mVRMConfig.GetAvatar2VRM(id);
        return mAvatar2VRM == null ? "" : VRMConfig.TemplatePath(mAvatar2VRM.VRM_ID);
    }

    private string SavedAvatar() => UserDataMgr.Inst()?.GetUserDataString(mGuid, UserDataType.Avatar) ?? "";

    // ---- avatar ----

    /// <summary>Loads the avatar once the player's data is known, or changes it when the saved avatar changed.</summary>
    public void Refresh()
    {
        if (mReleased || VeTools.IsLoadingScene()) return;
        var data = UserDataMgr.Inst();
        if (data == null || !data.HasUserData(mGuid)) return;
        CheckAvatarChange();
        if (IsMainPlayer()) mPropComp.SetProp(Prop.PropMgr.EquippedProp(data.GetUserDataString(mGuid, UserDataType.Prop)));
    }

    private void CheckAvatarChange()
    {
        if (!ShouldLoadController()) return;
        string saved = SavedAvatar();
        var root = GetControllerRoot();
        if (root != null && (saved.Length == 0 || root.Name.Contains(saved, StringComparison.Ordinal))) return;
        InitController();
    }

    private void InitController()
    {
        ReleaseController();
        var pos = Vector3.Zero;
        var rot = Quaternion.Identity;
        if (IsMainPlayer() && mOldRotate == Quaternion.Identity && mOldPosition == Vector3.Zero && BornPoints.Random() is { } born)
            (pos, rot) = born;
        string path = GetVRMPath(mForceAvatar);
        int request = ++mLoadRequest;
        if (path.Length == 0)
        {
            VeLogger.LogError("XPlayer: no avatar table row for avatar '" + (mForceAvatar.Length > 0 ? mForceAvatar : SavedAvatar()) + "' of " + mGuid);
            return;
        }
        EngineObjCallback answer = o =>
        {
            if (o is not SceneObject root) return;
            // Released, or a newer avatar asked for meanwhile: this one is nobody's.
            if (mReleased || request != mLoadRequest) { VeTools.NetDestroyRes(root); return; }
            BindRoot(root);
        };
        if (mPlayerType == PlayerType.RealPlayer && VeTools.GetGameState() == GameState.Room)
        {
            mLocalCreated = false;
            VeTools.RequestNetInstRes(path, pos, rot, 0, answer);
        }
        else
        {
            mLocalCreated = true;
            VeTools.RequestRes(path, pos, rot, true, answer);
        }
    }

    private void ReleaseController()
    {
        var root = GetControllerRoot();
        // Remembered here too, not only on the network's unbind: that may come after the new avatar is bound.
        if (root != null) RememberPlace(root.Transform);
        if (root != null && ShouldLoadController()) VeTools.NetDestroyRes(root);
        mMaterials.Clear();
        mController = null;
        mHealth = null;
        mHoster = null;
        mNetView = null;
    }

    /// <summary>Takes an avatar object as this player's: its kit components, network view, holster and materials.</summary>
    public void BindRoot(SceneObject? root)
    {
        if (root != null && root.IsAlive)
        {
            // The network announces our own avatar again a round trip after it was made: by then it may have walked.
            bool again = GetControllerRoot() == root;
            root.GetComponent<NetworkLocomotionHandler>()?.Init();
            mHealth = root.GetComponent<Health>();
            mController = root.GetComponent<CharacterLocomotion>();
            if (mController != null)
            {
                mController.ForceGrounded = mPlayerType == PlayerType.ShowPlayer;
                if (!again && ShouldLoadController() && (mOldRotate != Quaternion.Identity || mOldPosition != Vector3.Zero))
                {
                    root.Transform.Position = mOldPosition;
                    mController.SetPosition(mOldPosition);
                }
            }
            mNetView = PlayerViews.ViewOf(root);
            mNetPlayer = mNetView?.Owner ?? mNetPlayer;
            if (mParent != null) VeTools.AttachParent(root, mParent.Owner, true);
            var t = mController?.Owner ?? root;
            mHoster = t.Find(HOLSTER_UNDER_ROOT + AvatarBones.HOLSTER_PATH) ?? t.Find(HOLSTER_UNDER_POSITION + AvatarBones.HOLSTER_PATH);
            mMaterials = VeTools.GetMaterials(root);
            if (mPlayerType == PlayerType.RealPlayer) PlayerTrace.Bound(mGuid);
        }
        if (IsMainPlayer())
        {
            VeTools.BoardcastEmptyEvent(MsgType.MainPlayerAvatarChanged);
            if (mController != null)
            {
                mController.LoadMovementTypes();
                mController.SetMovementType(mController.ThirdPersonMovementTypeFullName);
            }
        }
    }

    private void OnBindPlayer(MsgParam p)
    {
        if (p.mEngineObjectParam1 is not NetView view || mPlayerType != PlayerType.RealPlayer) return;
        var owner = view.Owner;
        if (owner == null || view.ViewId.IsNone || !string.Equals(owner.UserId.ToString(), mGuid, StringComparison.Ordinal)) return;
        Bind(view);
    }

    private void Bind(NetView view)
    {
        if (PlayerViews.ObjectOf(view) is not { } root) return;
        mNetView = view;
        mNetPlayer = view.Owner;
        BindRoot(root);
    }

    private void OnUnBindPlayer(MsgParam p)
    {
        if (p.mEngineObjectParam1 is not NetView view || !ReferenceEquals(view, mNetView) || mController == null) return;
        RememberPlace(mController.Owner.Transform);
        mController = null;
        mHealth = null;
    }

    private void RememberPlace(Transform t)
    {
        if (t.Position != Vector3.Zero) mOldPosition = t.Position;
        if (t.Rotation != Quaternion.Identity) mOldRotate = t.Rotation;
    }

    private void OnUserDataUpdate(MsgParam p)
    {
        // A shown figure follows the player's avatar too (a profile open while the player changes it).
        if (p.mStringParam1.Length > 0 && mPlayerType != PlayerType.None && string.Equals(p.mStringParam1, mGuid, StringComparison.Ordinal))
            Refresh();
    }

    public override void Update(float delta)
    {
        UpdateProp(delta);
        if (mHoster != null && mHoster.IsAlive && mHoster.ActiveSelf) mHoster.SetActive(false);
        // The sink guard: a local avatar that fell through the floor is put back on it.
        if (IsMainPlayer() && mHealth != null && mHealth.Value > 0 && GetControllerRoot() is { } root && root.Transform.Position.Y < SINK_HEIGHT)
        {
            var pos = root.Transform.Position;
            var back = new Vector3(pos.X, RESCUE_HEIGHT, pos.Z);
            root.Transform.Position = back;
            mController!.SetPosition(back);
        }
    }

    public override void Release()
    {
        base.Release();
        mReleased = true;
        ReleaseProp();
        ReleaseController();
    }
}
