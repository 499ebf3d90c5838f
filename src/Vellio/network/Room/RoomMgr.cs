using GameRoot;
using Msg;
using VeNet;

namespace VeRoom;

/// <summary>The module of the room state: starts the level that the room's property "t" names.</summary>
public sealed class RoomMgr : BaseModule<RoomMgr>
{
    private int mLevelType;
    private Level.LevelMgr? mLevel;

    public int GetLevelType() => mLevelType;

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.BeforeLoadScene, _ => ReleaseLevel());
        AddEventCallback(MsgType.AfterLoadScene, _ => StartLevel());
        AddEventCallback(MsgType.MainPlayerAvatarChanged, _ => OnMainPlayerAvatarChanged());
    }

    /// <summary>The level type of the current room: its property "t", or Chat outside a room.</summary>
    public static int CurrentRoomLevelType()
    {
        if (NetMgr.Inst()?.IsInRoom() != true) return (int)Level.LevelType.Chat;
        return RoomProps.LevelTypeOf(NetService.Client.CurrentRoom?.CustomProperties) ?? (int)Level.LevelType.Chat;
    }

    private void StartLevel()
    {
        ReleaseLevel();
        mLevelType = CurrentRoomLevelType();
        // The loaded room scene's manager; a scene without one runs no level.
        mLevel = Level.LevelMgr.Inst();
        if (mLevel == null) return;
        mLevel.mLevelType = mLevelType;
        mLevel.Init();
    }

    private void ReleaseLevel()
    {
        var level = mLevel;
        mLevel = null;
        level?.Release();
    }

    private void OnMainPlayerAvatarChanged()
    {
        var root = VePlayer.PlayerMgr.Inst()?.GetMainPlayer()?.GetControllerRoot();
        if (root != null) mLevel?.OnCharacterCreate(root);
    }

    public override void Release()
    {
        base.Release();
        // The root releases this module before the next scene loads, so no scene-load message reaches it then.
        ReleaseLevel();
    }
}
