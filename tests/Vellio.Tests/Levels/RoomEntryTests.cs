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
        using var seams = new RoomSeams();
        using var game = new LiveGame(services, "room-entry-" + levelType);
        var errors = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        Action<LogKind, string, string> log = (k, m, _) => { if (k >= LogKind.Error && Environment.CurrentManagedThreadId == thread) errors.Add(m); };
        EngineLog.MessageReceived += log;
        try
        {
            game.Login();
            game.Until(() => game.InLobby, what: "lobby");
            var p = VeTools.GetMsgParam()!;
            p.mIntParam1 = levelType;
            VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p);
            game.Until(() => VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState() && NetService.Client.InRoom && LevelMgr.Inst()?.mLevel != null, what: "in the room with its level");
            game.Run(0.5);

            var mgr = LevelMgr.Inst()!;
            Assert.IsType(levelClass, mgr.mLevel);
            Assert.Equal(levelType, RoomMgr.Inst()!.GetLevelType());
            Assert.NotNull(game.World.Find(place));
            // The app's room scene never connects by itself.
            Assert.False(mgr.mAutoConnector!.mAutoConnect);
            Assert.Empty(errors);
        }
        finally { EngineLog.MessageReceived -= log; }
    }
}
