using GameRoot;
using Msg;
using VeNet;

namespace Vellio.Tests.Support;

/// <summary>
/// Complete headless games and the services they use, in this test process, on loopback, stepped
/// frame by frame. The services are the embedded ones (backend on SQLite in a throwaway folder, the
/// realtime server), both on one manual clock; every game runs its realtime connection inside its
/// frames on its own game clock. Nothing moves between steps, so a test is a script of actions and waits.
///
///   await using var rig = await GameRig.StartAsync();    // the services (title data laid over when given)
///   var ann = rig.AddGame("device-ann");                 // a game with its own device id and data folder
///   rig.Step();                                          // one frame of each game in turn, then of the services
///   rig.Until(() => ..., "what", maxFrames: 1200);       // steps until true; else fails saying what it waited
///                                                        // for and each game's last messages and dialogs
///   rig.SignIn(ann, bob);                                // device sign-in of each, until all are in the lobby
///   string room = rig.QuickPlay(ann);                    // quick play (level 0): ann ends in a room; its name
///   rig.Join(bob, room);                                 // bob joins that room by name, until he is in it
///   GameRig.PlayersIn(ann);                              // the user ids of the active players ann's room lists
///   ann.Do(() => ...); ann.Read(() => ...);              // game code with that game's context current
///
/// Frames run as fast as the machine allows; only while a game's backend answer (or the realtime
/// server's friend or voice lookup) is on its way does the next frame wait for it, so no wait depends
/// on the machine's speed. LiveGame's Until, Run, Frame and IsAwaitingServices serve one game alone;
/// within a rig step through the rig. Services.Clock is the services' manual clock, should a test
/// need to move it further than the frames do.
/// </summary>
public sealed class GameRig : IAsyncDisposable
{
    private readonly List<LiveGame> mGames = new();

    private GameRig(TestServices services) => Services = services;

    public TestServices Services { get; }
    public IReadOnlyList<LiveGame> Games => mGames;

    /// <summary>The services, connected to each other as the game's embedded ones are.</summary>
    public static async Task<GameRig> StartAsync(Dictionary<string, string>? titleData = null, int shards = 1) =>
        new(await TestServices.StartAsync(titleData, proxy: false, realtimeTimeout: "60000", wired: true, shards: shards));

    /// <summary>A game at its first frame, pointed at the rig's services, with more command-line options when given.</summary>
    public LiveGame AddGame(string deviceId, params string[] options)
    {
        var game = new LiveGame(Services, deviceId, extraArgs: options);
        mGames.Add(game);
        return game;
    }

    public void Step()
    {
        foreach (var g in mGames) g.Frame();
        Services.Step(TimeSpan.FromSeconds(LiveGame.FRAME));
    }

    public void Until(Func<bool> condition, string what, int maxFrames = 1200) =>
        Stepper.Until(Step, () => Services.IsAwaitingLookups || mGames.Any(g => g.IsAwaitingServices), condition, maxFrames, what,
            () => string.Join(" || ", mGames.Select(g => g.Describe())));

    /// <summary>Device sign-in of each game, until every one of them is in the lobby.</summary>
    public void SignIn(params LiveGame[] games)
    {
        Until(() => games.All(g => g.AtFirstScreen), "the sign-in screens");
        foreach (var g in games) g.SendLogin();
        Until(() => games.All(g => g.InLobby), "everyone signed in and in the lobby");
    }

    /// <summary>Quick play of the chat level: with no room to match the game creates one. Returns the room's name.</summary>
    public string QuickPlay(LiveGame game, int levelType = 0)
    {
        game.Do(() => Send(MsgType.JoinRandomRoom, "", levelType));
        Until(() => InRoom(game), "quick play of " + game.DeviceId);
        return game.Read(() => NetService.Client.CurrentRoom!.Name);
    }

    /// <summary>Joins a room by its name, until the game is in the room state.</summary>
    public void Join(LiveGame game, string room)
    {
        game.Do(() => Send(MsgType.JoinSpecificRoom, room));
        Until(() => InRoom(game), game.DeviceId + " joining " + room);
    }

    /// <summary>In the room state, done switching, with the connection in the room.</summary>
    public static bool InRoom(LiveGame game) =>
        game.Read(() => VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState() && NetService.Client.InRoom);

    /// <summary>The user ids of the active players the game's current room lists (none outside a room); a player who
    /// left as inactive keeps a seat for the room's player time-to-live but is not among them.</summary>
    public static List<Guid> PlayersIn(LiveGame game) =>
        game.Read(() => NetService.Client.CurrentRoom?.Players.Values.Where(p => !p.IsInactive).Select(p => p.UserId).ToList() ?? []);

    private static void Send(MsgType type, string s1, int i1 = 0)
    {
        var p = VeTools.GetMsgParam()!;
        p.mStringParam1 = s1;
        p.mIntParam1 = i1;
        VeTools.BoardcastEvent(type, p);
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = mGames.Count - 1; i >= 0; i--) mGames[i].Dispose();
        await Services.DisposeAsync();
    }
}
