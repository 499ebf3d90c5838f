/*
 * Runs the player, camera and character spawn managers in one headless game, with the tests
 * playing the backend. PlayerGame starts the harness and brings it into the Lobby state. Tests
 * that need a local player then broadcast JoinedLobby, which creates it, and call GiveData, which
 * makes its avatar load; the order matters, as the player has to exist before its data comes.
 * Message counts start from an index taken out of Game.Messages.Count, so that mark must be set
 * just before the step under test.
 */
using System.Numerics;
using GameRoot;
using Msg;
using UserData;
using VeAvatars;
using VeCamera;
using Vellio.Backend.Contracts;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Tests.Support;
using VePlayer;
using Xunit;

namespace Vellio.Tests.Players;

/// <summary>
/// The player manager in a headless game without services: the lobby state with the bus,
/// resources, player data, players and camera, a scene with a level's camera and the kit's scene
/// manager, and the shipped avatar table.
/// </summary>
public sealed class PlayerGame : IDisposable
{
    /// <summary>
    /// The id that MyGuidSource hands out, so the player manager takes this player for the local
    /// one. OTHER is anybody else; it has to stay a well-formed Guid because the spawn tests parse
    /// it.
    /// </summary>
    public const string ME = "9a0c5f3e-1111-4d2b-8c43-0f3d7f6b2a01";
    public const string OTHER = "9a0c5f3e-2222-4d2b-8c43-0f3d7f6b2a02";
    public readonly GameHarness Game;

    public PlayerGame()
    {
        string modules = "[\"Msg.MsgMgr\",\"Res.ResMgr\",\"UserData.UserDataMgr\",\"VePlayer.PlayerMgr\",\"VeCamera.CameraMgr\",\"Permission.PermissionMgr\",\"AR.ARMgr\"]";
        string config = "{ \"mConfigs\": [ { \"mGameState\": \"Login\", \"mScene\": \"Lobby\", \"mScreen\": \"Login\", \"mModules\": " + modules + " },"
                      + " { \"mGameState\": \"Lobby\", \"mScene\": \"Lobby\", \"mScreen\": \"Lobby\", \"mModules\": " + modules + " } ] }";
        Game = new GameHarness(config, w =>
        {
            // There is no sign-in here, so the local player's id is supplied directly, before any
            // state is entered.
            GameContext.Of(w).Wiring.MyGuidSource = () => ME;
            var shipped = Path.Combine(AppContext.BaseDirectory, "assets", "Configs");
            var mine = Path.Combine(w.Assets.Root, "Configs");
            // The last argument overwrites what the harness has under the same names, so the tests
            // read the shipped avatar rows. The copy is made before the player config is
            // registered and before any module loads.
            foreach (var f in new[] { "VRMConfig.json", "PlayerConfig.json" }) File.Copy(Path.Combine(shipped, f), Path.Combine(mine, f), true);
            w.Assets.RegisterConfig<PlayerConfig>(PlayerConfig.ASSET_PATH);
            AvatarTemplates.Register(w);
            w.Scenes.Register("Lobby", s =>
            {
                var cam = s.Create("Main Camera");
                cam.AddComponent<Camera>();
                var controller = cam.AddComponent<CameraController>();
                cam.AddComponent<ObjectFader>();
                // The level manager is given the same controller that sits on the main camera, so
                // a test that finds the CameraController in the world looks at the one the level
                // uses.
                s.Create("LevelMgr").AddComponent<Level.LevelMgr>().mCameraController = controller;
                s.Create("Kit").AddComponent<KitSceneManager>();
            });
        });
        Game.Until(() => Game.Messages.Any(m => m.type == MsgType.AfterEnterState), what: "the login state");
        VeTools.SwitchState(GameState.Lobby);
        // The login state's AfterEnterState is still in the message list, so the check of i1 is
        // what keeps this wait from ending at once.
        Game.Until(() => Game.Messages.Any(m => m.type == MsgType.AfterEnterState && m.i1 == (int)GameState.Lobby), what: "the lobby state");
        Assert.Empty(Game.Errors);
    }

    public PlayerMgr Players => PlayerMgr.Inst()!;

    /// <summary>The backend's answer for a player: its data entries as given.</summary>
    public static void GiveData(string guid, params (string key, string value)[] entries)
    {
        var p = VeTools.GetMsgParam()!;
        p.mStringParam1 = guid;
        p.mSystemObjectParam1 = new CombinedInfoPayload
        {
            UserData = entries.ToDictionary(e => e.key, e => new UserDataRecord { Value = e.value }, StringComparer.Ordinal),
        };
        // The tests look at the avatar on the line after this call without running a frame, so the
        // whole handling has to take place within the broadcast.
        VeTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, p);
    }

    /// <summary>
    /// The value of since is an index into the recorded messages; 0 counts from the start of the
    /// game, the startup in the constructor included.
    /// </summary>
    public int Count(MsgType type, int since = 0) => Game.TypesSince(since).Count(t => t == type);

    public void Dispose() => Game.Dispose();
}

public class PlayerMgrTests
{
    [Fact]
    public void The_local_avatar_loads_once_the_players_data_is_known_and_is_followed_by_the_camera()
    {
        using var g = new PlayerGame();
        Assert.Equal(0.25f, g.Players.mPlayerConfig!.mTickTime);
        Assert.NotEmpty(g.Players.mVRMConfig!.mAvatar2VRMs);
        int at = g.Game.Messages.Count;
        VeTools.BoardcastEmptyEvent(MsgType.JoinedLobby);
        var me = g.Players.GetPlayer(PlayerGame.ME, PlayerType.RealPlayer);
        Assert.NotNull(me);
        Assert.Same(me, g.Players.mMainPlayer);
        // Joining the lobby creates only the player object. With its data still unknown there is
        // no root, and no figure with locomotion anywhere in the world.
        Assert.Null(me!.GetControllerRoot());
        Assert.Empty(g.Game.World.FindComponents<CharacterLocomotion>());

        PlayerGame.GiveData(PlayerGame.ME, ("Avatar", "0003"));
        var root = me.GetControllerRoot();
        Assert.NotNull(root);
        Assert.Contains("0003", root!.Name);
        Assert.True(me.IsLocalCreated());
        Assert.True(me.IsAlive());
        // "0003" is in the 120 height class, and the camera anchor of 1.2 further down is that
        // same height.
        Assert.Equal(AvatarHeightType.Height120, me.GetAvatarHeightType());
        Assert.Equal(1, g.Count(MsgType.MainPlayerAvatarChanged, at));
        Assert.IsType<ThirdPersonMovement>(me.mController!.ActiveMovementType);

        var cam = g.Game.World.FindComponent<CameraController>()!;
        Assert.Same(root, cam.Character);
        Assert.Equal(new Vector3(0, 1.2f, 0), cam.AnchorOffset);
        Assert.Same(root, g.Game.World.FindComponent<KitSceneManager>()!.Character);
        Assert.Equal(VeCameraType.ThirdPerson, CameraMgr.Inst()!.GetCameraType());
    }

    /// <summary>
    /// "0001" and "0003" show two height classes. The third id has no row in the avatar table and
    /// still gives 1.75, so an unknown avatar falls back to the taller anchor and not to zero.
    /// </summary>
    [Theory]
    [InlineData("0001", 1.75f)]
    [InlineData("0003", 1.2f)]
    [InlineData("no-such-avatar", 1.75f)]
    public void The_camera_anchor_follows_the_avatars_height_class(string avatar, float height)
    {
        using var g = new PlayerGame();
        VeTools.BoardcastEmptyEvent(MsgType.JoinedLobby);
        PlayerGame.GiveData(PlayerGame.ME, ("Avatar", avatar));
        var cam = g.Game.World.FindComponent<CameraController>()!;
        // An avatar without a row loads nothing; the camera is told all the same when one is bound.
        VeTools.BoardcastEmptyEvent(MsgType.MainPlayerAvatarChanged);
        Assert.Equal(new Vector3(0, height, 0), cam.AnchorOffset);
    }

    [Fact]
    public void Creating_a_player_twice_for_one_id_and_type_gives_one_player_and_releasing_an_unknown_id_still_says_so()
    {
        using var g = new PlayerGame();
        int at = g.Game.Messages.Count;
        var first = g.Players.CreatePlayer(PlayerGame.OTHER, PlayerType.RealPlayer, null, "");
        var again = g.Players.CreatePlayer(PlayerGame.OTHER, PlayerType.RealPlayer, null, "");
        var preview = g.Players.CreatePlayer(PlayerGame.OTHER, PlayerType.ShowPlayer, null, "0002");
        Assert.Same(first, again);
        Assert.NotSame(first, preview);
        // A player is known by its id together with its type: three calls made two players,
        // because the second found the first one and the ShowPlayer with the same id counts
        // separately. PlayerCreated goes out only for the two new ones.
        Assert.Equal(2, g.Players.GetPlayers()!.Count);
        Assert.Equal(2, g.Count(MsgType.PlayerCreated, at));
        Assert.Null(g.Players.CreatePlayer("", PlayerType.RealPlayer, null, ""));

        at = g.Game.Messages.Count;
        g.Players.ReleasePlayer("nobody", PlayerType.RealPlayer);
        // PlayerReleased is sent even though nobody matched, while the list keeps both players. A
        // listener can therefore hear of a release for an id it never knew.
        Assert.Equal(1, g.Count(MsgType.PlayerReleased, at));
        Assert.Equal(2, g.Players.GetPlayers()!.Count);
        g.Players.ReleasePlayer(PlayerGame.OTHER, PlayerType.RealPlayer);
        // Releasing goes by type as well, so the preview with the same id survives.
        Assert.Same(preview, Assert.Single(g.Players.GetPlayers()!));
    }

    [Fact]
    public void Another_players_avatar_is_never_loaded_here_and_a_preview_loads_the_forced_avatar_without_the_players_choice()
    {
        using var g = new PlayerGame();
        var other = g.Players.CreatePlayer(PlayerGame.OTHER, PlayerType.RealPlayer, null, "")!;
        PlayerGame.GiveData(PlayerGame.OTHER, ("Avatar", "0002"));
        // The data arrived, yet no avatar was loaded: outside the local player, a RealPlayer gets
        // its figure by having one bound to it, as happens in a room.
        Assert.Null(other.GetControllerRoot());

        var stand = g.Game.World.Create("Stand");
        stand.Transform.Position = new Vector3(3, 0, 0);
        // The data given above says "0002" for this very id, so finding "0005" in the root's name
        // proves that the forced avatar wins over the player's choice.
        var preview = g.Players.CreatePlayer(PlayerGame.OTHER, PlayerType.ShowPlayer, stand.Transform, "0005")!;
        var root = preview.GetControllerRoot();
        Assert.NotNull(root);
        Assert.Contains("0005", root!.Name);
        Assert.Same(stand.Transform, root.Transform.Parent);
        Assert.True(preview.mController!.ForceGrounded);
    }

    [Theory]
    [InlineData(-0.5f, true, 0.02f)]
    [InlineData(-0.011f, true, 0.02f)]
    [InlineData(-0.005f, true, -0.005f)]
    [InlineData(1.5f, true, 1.5f)]
    [InlineData(-0.5f, false, -0.5f)]
    public void A_sunken_local_avatar_is_put_back_on_the_floor_only_while_alive(float height, bool alive, float expected)
    {
        // The rows pin the limit between -0.005, which is left alone, and -0.011, which is lifted
        // to 0.02. A height above the floor stays as it is, and a dead player stays sunken even at
        // -0.5.
        using var g = new PlayerGame();
        VeTools.BoardcastEmptyEvent(MsgType.JoinedLobby);
        PlayerGame.GiveData(PlayerGame.ME, ("Avatar", "0001"));
        var me = g.Players.mMainPlayer!;
        var root = me.GetControllerRoot()!;
        // Nothing under the figure: the guard alone decides where it ends up this frame.
        root.GetComponent<CharacterLocomotion>()!.Enabled = false;
        if (!alive) me.mHealth!.Die(Vector3.Zero, Vector3.Zero, null);
        // Both the player's own position and the figure's transform are set, so the two agree when
        // Update compares or copies them.
        me.SetPosition(new Vector3(4, height, -2));
        root.Transform.Position = new Vector3(4, height, -2);
        // Update is called directly for a single step instead of running a frame, so nothing else
        // moves the figure before the check.
        me.Update(1f / 60f);
        Assert.Equal(new Vector3(4, expected, -2), root.Transform.Position);
    }

    [Fact]
    public void An_avatar_change_replaces_the_avatar_in_place_with_its_creation_rotation()
    {
        using var g = new PlayerGame();
        VeTools.BoardcastEmptyEvent(MsgType.JoinedLobby);
        PlayerGame.GiveData(PlayerGame.ME, ("Avatar", "0001"));
        var me = g.Players.mMainPlayer!;
        var old = me.GetControllerRoot()!;
        // A turn that differs from the identity is needed here: it shows below that the new avatar
        // takes over the old one's position but not its rotation.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        me.SetPosition(new Vector3(5, 0, 3));
        old.Transform.Position = new Vector3(5, 0, 3);
        old.Transform.Rotation = turned;

        int at = g.Game.Messages.Count;
        PlayerGame.GiveData(PlayerGame.ME, ("Avatar", "0002"));
        var now = me.GetControllerRoot()!;
        Assert.NotSame(old, now);
        Assert.Contains("0002", now.Name);
        // Holds when the old root is inactive or hangs under a parent; it fails only for a figure
        // still active at the top of the scene.
        Assert.False(old.ActiveInHierarchy && old.Transform.Parent == null, "the old avatar went back to its pool");
        Assert.Equal(new Vector3(5, 0, 3), now.Transform.Position);
        Assert.Equal(Quaternion.Identity, now.Transform.Rotation);
        Assert.Equal(1, g.Count(MsgType.MainPlayerAvatarChanged, at));

        // Bound once more (the network announcing our own avatar a round trip later): it stays where it walked to.
        me.SetPosition(new Vector3(6, 0, 4));
        now.Transform.Position = new Vector3(6, 0, 4);
        me.BindRoot(now);
        Assert.Equal(new Vector3(6, 0, 4), now.Transform.Position);

        // The same avatar again changes nothing.
        at = g.Game.Messages.Count;
        PlayerGame.GiveData(PlayerGame.ME, ("Avatar", "0002"));
        Assert.Same(now, me.GetControllerRoot());
        Assert.Equal(0, g.Count(MsgType.MainPlayerAvatarChanged, at));
    }

    [Fact]
    public void Leaving_the_state_releases_the_local_player_and_its_lobby_avatar()
    {
        using var g = new PlayerGame();
        VeTools.BoardcastEmptyEvent(MsgType.JoinedLobby);
        PlayerGame.GiveData(PlayerGame.ME, ("Avatar", "0001"));
        var root = g.Players.mMainPlayer!.GetControllerRoot()!;
        VeTools.SwitchState(GameState.Login);
        // Waits for the new state and for the end of the switch, since the checks below need the
        // old state to be left completely.
        g.Game.Until(() => VeTools.GetGameState() == GameState.Login && !VeTools.IsSwitchingState(), what: "back at sign-in");
        Assert.Null(g.Players.GetPlayer(PlayerGame.ME, PlayerType.RealPlayer));
        Assert.Null(g.Players.mMainPlayer);
        Assert.False(root.IsAlive && root.ActiveInHierarchy && root.Transform.Parent == null);
    }

    [Fact]
    public void Entering_the_lobby_again_in_third_person_sends_nothing_and_the_AR_switch_asks_first_then_turns_the_follow_camera_off()
    {
        using var g = new PlayerGame();
        var cameras = CameraMgr.Inst()!;
        Assert.Equal(VeCameraType.ThirdPerson, cameras.GetCameraType());
        int at = g.Game.Messages.Count;
        var p = VeTools.GetMsgParam()!;
        // The message is sent by hand, as if the lobby had just been entered again. The camera is
        // already in third person, so no ReleaseAR may follow from it.
        p.mIntParam1 = (int)GameState.Lobby;
        VeTools.BoardcastEvent(MsgType.AfterEnterState, p);
        Assert.Equal(0, g.Count(MsgType.ReleaseAR, at));

        VeTools.BoardcastEmptyEvent(MsgType.JoinedLobby);
        PlayerGame.GiveData(PlayerGame.ME, ("Avatar", "0001"));
        var controller = g.Game.World.FindComponent<CameraController>()!;
        at = g.Game.Messages.Count;
        // Never asked for the camera: the first press only asks.
        cameras.SwitchCamera(VeCameraType.AR);
        Assert.Equal(VeCameraType.ThirdPerson, cameras.GetCameraType());
        Assert.DoesNotContain(MsgType.InitAR, g.Game.TypesSince(at));
        // the player allows it in the question that came up
        Permission.PermissionMgr.Inst()!.OpenCaptureDeviceServiceWithBlock_Callback(true);
        cameras.SwitchCamera(VeCameraType.AR);
        Assert.Equal(VeCameraType.AR, cameras.GetCameraType());
        Assert.False(controller.CameraEnabled);
        // The filter drops unrelated messages but keeps the order, so this also checks that InitAR
        // comes before ARJumpTo, and that the refused first press added neither.
        Assert.Equal([MsgType.InitAR, MsgType.ARJumpTo], g.Game.TypesSince(at).Where(t => t is MsgType.InitAR or MsgType.ARJumpTo));
        cameras.SwitchCamera(VeCameraType.ThirdPerson);
        Assert.True(controller.CameraEnabled);
        Assert.Equal(1, g.Count(MsgType.ReleaseAR, at));
    }
}

public class CharacterSpawnManagerTests
{
    [Theory]
    [InlineData(true, "0002")]
    [InlineData(false, "0001")]
    public void A_joining_players_template_waits_for_its_data_but_not_for_ever(bool dataArrives, string expectedAvatar)
    {
        using var g = new PlayerGame();
        g.Players.CreatePlayer(PlayerGame.OTHER, PlayerType.RealPlayer, null, "");
        var spawner = g.Game.World.Create("Spawner").AddComponent<VeCharacterSpawnManager>();
        // Must be set before the template is asked for. Ten frames lie well within this second, so
        // the request is still counted in mWaiting and has no answer yet.
        spawner.mUserDataWaitTime = 1f;
        int answers = 0;
        Vellio.Engine.Template? template = null;
        spawner.GetCharacterTemplateForPlayer(Guid.Parse(PlayerGame.OTHER), t => { answers++; template = t; });
        g.Game.Frames(10);
        Assert.Equal(0, answers);
        Assert.Equal(1, spawner.mWaiting);
        if (dataArrives) PlayerGame.GiveData(PlayerGame.OTHER, ("Avatar", "0002"));
        // With data the answer is the player's own "0002"; without it the wait runs out and "0001"
        // is handed over instead. Either way the callback gets a template.
        g.Game.Until(() => answers > 0, 120, "the spawn manager's answer");
        // The extra frames let a second answer show up, for instance one from the timeout after
        // the data had already been answered.
        g.Game.Frames(120);
        Assert.Equal(1, answers);
        Assert.Equal(0, spawner.mWaiting);
        Assert.NotNull(template);
        // Looks the expected row up in the same table the manager uses. The template is compared
        // by reference, which works because loading one path again gives the same object.
        var row = new VRMConfig { mAvatar2VRMs = g.Players.mVRMConfig!.mAvatar2VRMs }.GetAvatar2VRM(expectedAvatar)!;
        Assert.Same(g.Game.World.Assets.Load<Vellio.Engine.Template>(VRMConfig.TemplatePath(row.VRM_ID)), template);
    }

    [Fact]
    public void The_spawn_routine_ends_without_an_answer_when_no_player_matches()
    {
        using var g = new PlayerGame();
        var spawner = g.Game.World.Create("Spawner").AddComponent<VeCharacterSpawnManager>();
        spawner.mUserDataWaitTime = 0.5f;
        int answers = 0;
        // A fresh Guid belongs to no player. Unlike a known player without data, who gets the
        // fallback template, this request ends without calling back, and mWaiting must still
        // return to 0.
        spawner.GetCharacterTemplateForPlayer(Guid.NewGuid(), _ => answers++);
        g.Game.Frames(120);
        Assert.Equal(0, answers);
        Assert.Equal(0, spawner.mWaiting);
    }
}
