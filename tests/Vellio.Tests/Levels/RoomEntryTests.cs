/*
 * Starts loopback services and a live game, logs in, posts a join request for one level type and
 * steps the game until the room's level exists. It then checks the level class, the room's level
 * type and a prop found by name. Last, it places an avatar near the camera and then far off, to
 * show that distance drives its detail level and spring bones. An error handler on the world's log
 * listens throughout, and its list must be empty at the end.
 */
using GameRoot;
using Level;
using Msg;
using Vellio.Engine;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using VeNet;
using VeRoom;
using Xunit;

namespace Vellio.Tests.Levels;

/// <summary>Entering a room in the real game on loopback services: the right place and level, and nothing logged as an error.</summary>
public class RoomEntryTests
{
    [Theory]
    [InlineData((int)LevelType.Chat, typeof(LevelChat), "Plaza Decor")]
    [InlineData((int)LevelType.CommunityDefend, typeof(LevelDefend), "Arena Decor")]
    public async Task Entering_a_room_builds_its_level_types_place_and_logs_no_error(int levelType, Type levelClass, string place)
    {
        await using var services = await TestServices.StartAsync();
        using var game = new LiveGame(services, "room-entry-" + levelType);
        var errors = new List<string>();
        // Taken after the await, which may resume on another thread; nothing below awaits, so the
        // test body keeps this one. The handler drops errors logged from other threads.
        int thread = Environment.CurrentManagedThreadId;
        Action<LogKind, string, string> log = (k, m, _) => { if (k >= LogKind.Error && Environment.CurrentManagedThreadId == thread) errors.Add(m); };
        game.World.Log.MessageReceived += log;
        try
        {
            game.Login();
            game.Until(() => game.InLobby, what: "lobby");
            var p = VeTools.GetMsgParam()!;
            p.mIntParam1 = levelType;
            VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p);
            // Being in the room state is not enough: the state switch must have ended, the client
            // joined and the level been made, or the lookups below could run too early.
            game.Until(() => VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState() && NetService.Client.InRoom && LevelMgr.Inst()?.mLevel != null, what: "in the room with its level");
            game.Run(0.5);

            var mgr = LevelMgr.Inst()!;
            Assert.IsType(levelClass, mgr.mLevel);
            Assert.Equal(levelType, RoomMgr.Inst()!.GetLevelType());
            Assert.NotNull(game.World.Find(place));
            // The app's room scene never connects by itself.
            Assert.False(mgr.mAutoConnector!.mAutoConnect);

            // The room's camera drives every avatar's detail, and with it the spring bones, through the scene's driver.
            var config = VeAvatars.AvatarTemplates.Register(game.World);
            var cam = mgr.mCameraController!.Transform;
            // Four units ahead of the camera, flattened to floor height; the later move to forty
            // must switch the bones off.
            var near = (cam.Position + cam.Forward * 4f) with { Y = 0 };
            var avatar = Vellio.CharacterKit.ObjectPool.Of(game.World).Instantiate(game.World, VeAvatars.VRMConfig.TemplatePath(config.mAvatar2VRMs[0].VRM_ID), near, System.Numerics.Quaternion.Identity)!;
            var lod = avatar.GetComponent<VeAvatars.AvatarLODMono>()!;
            game.Until(() => lod.mCurrentLOD == 1, 5, "the near avatar at full detail");
            Assert.All(lod.mLOD1Bones, b => Assert.True(b.Enabled));
            avatar.GetComponent<Vellio.CharacterKit.CharacterLocomotion>()!.SetPosition((cam.Position + cam.Forward * 40f) with { Y = 0 });
            game.Until(() => lod.mCurrentLOD > 1, 5, "the far avatar at less detail");
            Assert.All(lod.mLOD1Bones, b => Assert.False(b.Enabled));
            Assert.Empty(errors);
        }
        finally { game.World.Log.MessageReceived -= log; }
    }
}
