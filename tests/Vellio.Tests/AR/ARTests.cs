/*
 * Checks the AR view at three levels. The pick tests drive an ARMgr by hand against planes they
 * add themselves. The switch tests run a complete game in a room, change the camera through the
 * SwitchCamera message and follow permission, loading, tracking and the way back. The background
 * test ticks a bare world and looks at what lies behind the AR camera. In the room tests, state is
 * read and changed through the game's Read and Do, and frames pass with the rig's Step or Until;
 * several checks depend on which frame they fall in.
 */
using System.Numerics;
using AR;
using GameRoot;
using Msg;
using VeCamera;
using Vellio.Engine;
using Vellio.Tests.Support;
using VePlayer;
using Xunit;

namespace Vellio.Tests.AR;

/// <summary>Floor height and picks against tracked planes, on a rig of its own.</summary>
public class ARPickTests
{
    /// <summary>
    /// The templates must be built first, because the two managers are then looked up among the
    /// world's components. This ARMgr is made by the test, so its Update runs only when a test
    /// calls it.
    /// </summary>
    private static (World world, ARMgr ar, ARPlaneManager planes) Rig()
    {
        var world = new World(new EngineOptions { Headless = true, DataDir = Directory.CreateTempSubdirectory("vellio-ar-").FullName });
        ARTemplates.Build(world);
        var ar = new ARMgr
        {
            mARPlaneManager = world.FindComponent<ARPlaneManager>(),
            mARRaycastManager = world.FindComponent<ARRaycastManager>(),
        };
        return (world, ar, ar.mARPlaneManager!);
    }

    [Fact]
    public void With_no_tracked_plane_the_floor_is_at_0_and_picks_land_at_height_0()
    {
        var (world, ar, planes) = Rig();
        using var scope = world.Enter();
        // Detection is switched on, yet no plane has been found by the first update, which is the
        // state a player is in right after entering the view.
        planes.DetectionMode = PlaneDetectionMode.Horizontal;
        ar.Update(1 / 60f);
        Assert.Empty(planes.Trackables);
        Assert.Equal(0f, ar.GetFloorHeight());
        // The second point lies below the floor, so the height is set to 0 from either side while
        // x and z are kept.
        foreach (var p in new[] { new Vector3(1, 5, 2), new Vector3(-3, -4, 0) })
            Assert.Equal(new Vector3(p.X, 0, p.Z), ar.Pick(p));
        // Without a raycast manager at all, the same.
        ar.mARRaycastManager = null;
        // The picked point keeps its x and z and takes the floor height, so a missing raycast
        // manager neither throws nor returns the point unchanged.
        Assert.Equal(new Vector3(1, 0, 2), ar.Pick(new Vector3(1, 5, 2)));
    }

    /// <summary>
    /// The ray starts 3 above the point, which decides the edge cases. For the table at height 1, a
    /// point at 1 - 2.9 starts the ray at 1.1 and hits it, while 1 - 3.1 starts it at 0.9, already
    /// below, so it falls on to the floor. At -3.1 it starts at -0.1, under every plane, and the
    /// floor height is the answer.
    /// </summary>
    public static TheoryData<string, Vector3, float> PickCases => new()
    {
        // what, the point picked, the height expected
        { "2.9 below the table hits the table", new Vector3(5, 1 - 2.9f, 0), 1f },
        { "3.1 below the table misses it and lands on the floor", new Vector3(5, 1 - 3.1f, 0), 0f },
        { "2.9 below the floor still hits the floor", new Vector3(-2, -2.9f, 1), 0f },
        { "3.1 below the floor misses every plane: the floor height", new Vector3(-2, -3.1f, 1), 0f },
        { "above the table lands on the table", new Vector3(5.2f, 2.5f, 0.3f), 1f },
        { "beside the table's polygon lands on the floor", new Vector3(7, 0.5f, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(PickCases))]
    public void A_pick_casts_down_from_3_above_the_point_onto_the_first_tracked_plane(string what, Vector3 point, float height)
    {
        var (world, ar, planes) = Rig();
        using var scope = world.Enter();
        planes.AddPlane(Vector3.Zero, new Vector2(20, 20));          // the floor
        planes.AddPlane(new Vector3(5, 1, 0), new Vector2(1.2f, 1.2f)); // a table
        // The planes are added before this update, so the manager works out its floor height with
        // them there. The table at height 1 must not raise the floor.
        ar.Update(1 / 60f);
        Assert.Equal(0f, ar.GetFloorHeight());
        var hit = ar.Pick(point);
        // Only the height gets a tolerance; x and z must equal the point's exactly, as the ray
        // falls straight down.
        Assert.True(MathF.Abs(hit.Y - height) < 1e-4f && hit.X == point.X && hit.Z == point.Z, $"{what}: got {hit}");
    }
}

/// <summary>The camera switch into the AR view and back, in a room of a complete game.</summary>
public class ARSwitchTests
{
    /// <summary>
    /// Goes through the broadcast message and not through a call on ARMgr, so the permission check
    /// and everything else that listens take part. Do runs it in the game's context, and no frame
    /// has passed when this returns.
    /// </summary>
    private static void Switch(LiveGame g, VeCameraType t) => g.Do(() =>
    {
        var p = VeTools.GetMsgParam()!;
        p.mIntParam1 = (int)t;
        VeTools.BoardcastEvent(MsgType.SwitchCamera, p);
    });

    private static VeCameraType CameraType(LiveGame g) => g.Read(() => CameraMgr.Inst()!.GetCameraType());

    private static async Task<(GameRig rig, LiveGame game)> InRoom(string device, ARPictureSource? source = null)
    {
        var rig = await GameRig.StartAsync();
        var game = rig.AddGame(device);
        // A source of the test's own has to be set before sign-in, so that it is there before an
        // AR rig is made and looks for one.
        if (source != null) game.Game.Set(source);
        rig.SignIn(game);
        rig.QuickPlay(game);
        // The tests measure against the avatar's transform, so the room counts as entered only
        // once its controller root exists.
        rig.Until(() => game.Read(() => PlayerMgr.Inst()?.GetMainPlayer()?.GetControllerRoot() != null), "the local avatar");
        return (rig, game);
    }

    [Fact]
    public async Task The_first_press_asks_and_a_yes_switches_then_each_switch_makes_the_rig_again_and_the_avatar_stands_ahead_of_the_AR_camera()
    {
        var (rig, game) = await InRoom("ar-switch");
        await using var _ = rig;
        // Taken while still in third person and held across the switches, to see this camera go
        // off in AR and come on again.
        var controller = game.Read(() => Level.LevelMgr.Inst()!.mCameraController!);
        Assert.Equal(VeCameraType.ThirdPerson, CameraType(game));

        // Never asked: the press asks, and the view stays.
        Assert.Equal(Permission.PermissionResult.ShouldAsk, game.Read(() => Permission.PermissionMgr.Inst()!.mGotCapturePermission));
        Switch(game, VeCameraType.AR);
        rig.Step();
        Assert.Equal(VeCameraType.ThirdPerson, CameraType(game));
        // the player allows it in the question that came up
        game.Do(() => Permission.DesktopPermissions.Of(GameRoot.GameContext.Current!).OnPromptAnswer(Permission.PermissionNames.CAMERA, true));
        rig.Step();
        Assert.Equal(Permission.PermissionResult.Granted, game.Read(() => Permission.PermissionMgr.Inst()!.mGotCapturePermission));
        // the yes carries the press through: the view switches without a second press
        rig.Step();
        // Switch is not called again after the answer, so the change can only come from the press
        // that was held back while the question was open.
        Assert.Equal(VeCameraType.AR, CameraType(game));
        Assert.Equal(1, game.Read(() => ARMgr.Inst()!.RigsInstantiated));
        rig.Until(() => game.Read(() => !ARMgr.Inst()!.mLoading), "AR tracking after the yes");
        Switch(game, VeCameraType.ThirdPerson);
        rig.Step();
        Assert.Equal(VeCameraType.ThirdPerson, CameraType(game));
        // One more step shows that third person lasts and that the remembered press does not pull
        // the view back into AR.
        rig.Step();
        Assert.Equal(VeCameraType.ThirdPerson, CameraType(game));

        // Starts at 2 because the switch above made the first rig, so the round number is also the
        // expected RigsInstantiated.
        for (int round = 2; round <= 3; round++)
        {
            // No step follows until the positions are checked: the jump is done within the switch
            // itself, and a later frame would let the simulated device start to move.
            Switch(game, VeCameraType.AR);
            var ar = game.Read(() => ARMgr.Inst()!);
            var avatar = game.Read(() => PlayerMgr.Inst()!.GetMainPlayer()!.GetControllerRoot()!.Transform);
            var cam = ar.mARSessionOrigin!.Camera!.Transform;
            // The jump moved the AR camera, not the avatar: it stands 1.5 below and a metre ahead, facing the camera.
            var toAvatar = avatar.Position - cam.Position;
            // The vector runs from the camera to the avatar, so a camera above the avatar gives a
            // negative y.
            Assert.Equal(-ARMgr.HEAD_HEIGHT, toAvatar.Y, 3);
            Assert.Equal(1f, new Vector2(toAvatar.X, toAvatar.Z).Length(), 3);
            // Both directions are flattened to the floor first, so only the heading counts. A
            // cosine above 0.99 allows about 8 degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(toAvatar with { Y = 0 }), Vector3.Normalize(cam.Forward with { Y = 0 })) > 0.99f, "the device looks at the avatar");
            Assert.True(Vector3.Dot(avatar.Forward with { Y = 0 }, toAvatar with { Y = 0 }) < -0.9f, "the avatar faces the device");
            rig.Step();
            Assert.Equal(VeCameraType.AR, CameraType(game));
            Assert.Equal(round, ar.RigsInstantiated);
            Assert.True(ar.mARRoot is { IsAlive: true, ActiveInHierarchy: true }, "the AR rig is in the scene");
            Assert.False(controller.CameraEnabled, "the third-person camera is off in AR");
            // The "InitAR" record stands for the loading view and spans the wait for tracking:
            // present here while mLoading holds, gone below once tracking has come.
            Assert.Contains("InitAR", game.Read(() => Loading.LoadingMgr.Inst()!.mLoadingRecords.ToList()));
            Assert.Equal(ARMgr.DETECTING_TEXT, game.Shown[^1]);
            rig.Until(() => game.Read(() => !ARMgr.Inst()!.mLoading), "AR tracking");
            Assert.DoesNotContain("InitAR", game.Read(() => Loading.LoadingMgr.Inst()!.mLoadingRecords.ToList()));
            Assert.NotEmpty(ar.mARPlaneManager!.Trackables);

            // Then the player steps back with the phone: the whole figure, feet to head, is in the view, the feet on the floor below.
            var device = ar.mARSessionOrigin!.Camera!;
            // The step back spreads over frames, so the view is judged only after it has ended; at
            // one metre the figure need not fit the picture.
            rig.Until(() => game.Read(() => !device.Owner.GetComponent<ARDeviceSimulator>()!.SteppingBack), "the step back");
            foreach (var (part, height) in new[] { ("feet", 0f), ("head", 1.7f) })
            {
                // The result is in pixels of a 1280 × 720 view, with z as the depth. A point
                // behind the camera could still give an x and y within the picture, hence the
                // check that z is above 0.
                var s = game.Read(() => device.WorldToScreenPoint(avatar.Position + new Vector3(0, height, 0), 1280, 720));
                Assert.True(s.Z > 0 && s.X is > 0 and < 1280 && s.Y is > 0 and < 720, $"the avatar's {part} are out of the AR view at {s}");
            }
            Assert.True(avatar.Position.Y < cam.Position.Y - ARMgr.HEAD_HEIGHT, "the device was raised a little, not lowered");
            // The message carries every position involved, because a wrong floor may come from the
            // origin, the device or the avatar.
            Assert.True(MathF.Abs(ar.GetFloorHeight()) < 0.01f, $"round {round}: floor {ar.GetFloorHeight()}, avatar {avatar.Position}, origin {ar.mARSessionOrigin.Transform.Position}, device {cam.Position} local {cam.LocalPosition}");
            // The level-of-detail code must measure from the AR camera while it is in use, since
            // the third-person camera is switched off.
            Assert.Same(ar.mARSessionOrigin!.Camera, game.Read(() => LodGroup.MainCamera(game.World)));
            // The camera picture's floor catches the room's projected shadow while AR tracks, and only then.
            rig.Step();
            // The renderer is kept so that the same one can be checked again after the rig has
            // gone.
            var catcher = game.Read(() => game.World.Find(ARMgr.FLOOR_PLANE)!.GetComponent<ARShadowCatcher>()!.mRenderer!);
            Assert.True(catcher.Enabled, "the shadow catcher is on in AR");
            // It must be the very same object, so that the catcher sees the shadow matrix and
            // cells the shadow camera writes, not a copy that goes stale.
            Assert.Same(game.Read(() => game.World.FindComponent<global::Render.ShadowCameraMono>()!.mShadowReciverMaterial), catcher.Material.ShadowReceiver);
            Assert.True(catcher.Material is { ShadowOnly: true, Transparent: true, CastShadow: false });

            // Held here because mARRoot is null after the way back, and the old root must still be
            // seen to be inactive.
            var rigObj = ar.mARRoot!;
            Switch(game, VeCameraType.ThirdPerson);
            rig.Step();
            Assert.Equal(VeCameraType.ThirdPerson, CameraType(game));
            Assert.Null(ar.mARRoot);
            Assert.False(rigObj.ActiveInHierarchy, "the rig went back to its pool");
            Assert.True(controller.CameraEnabled);
            // The catcher is checked one step later than the camera, as it adjusts to the new view
            // when its frame runs.
            rig.Step();
            Assert.False(catcher.Enabled, "the shadow catcher is off in third person: the room's ground takes the shadow");
        }
    }

    [Fact]
    public async Task Without_a_camera_picture_AR_tells_the_player_and_ends_in_third_person()
    {
        var (rig, game) = await InRoom("ar-nopicture", ARPictureSource.None);
        await using var _ = rig;
        // The permission is granted beforehand through the callback, so the press switches at once
        // and the only thing missing is the picture.
        game.Do(() => Permission.PermissionMgr.Inst()!.OpenCaptureDeviceServiceWithBlock_Callback(true));
        Switch(game, VeCameraType.AR);
        rig.Until(() => CameraType(game) == VeCameraType.ThirdPerson, "the way back to third person");
        Assert.Contains(ARMgr.NO_PICTURE_TEXT, game.Shown);
        var ar = game.Read(() => ARMgr.Inst()!);
        Assert.Null(ar.mARRoot);
        // Failing must also undo the start: no rig left, no "InitAR" record that would keep the
        // loading view up, and the third-person camera on again.
        Assert.False(ar.mLoading);
        Assert.DoesNotContain("InitAR", game.Read(() => Loading.LoadingMgr.Inst()!.mLoadingRecords.ToList()));
        Assert.True(game.Read(() => Level.LevelMgr.Inst()!.mCameraController!.CameraEnabled));
    }

    [Fact]
    public async Task Tracking_that_never_comes_ends_in_third_person_after_the_time_out_with_the_message()
    {
        var (rig, game) = await InRoom("ar-notracking");
        await using var _ = rig;
        game.Do(() => Permission.PermissionMgr.Inst()!.OpenCaptureDeviceServiceWithBlock_Callback(true));
        Switch(game, VeCameraType.AR);
        var ar = game.Read(() => ARMgr.Inst()!);
        // The loading flag is set within the switch itself, before a frame has run.
        Assert.True(ar.mLoading);
        // Set before the first step, so that no frame can bring tracking while the delay still has
        // its usual value.
        ar.mARSection!.TrackingDelay = float.MaxValue;
        // Half the time-out in, it is still waiting, the loading view up.
        for (int i = 0; i < (int)(ARMgr.START_TIME_OUT / 2 / LiveGame.FRAME); i++) rig.Step();
        Assert.Equal(VeCameraType.AR, CameraType(game));
        Assert.Contains("InitAR", game.Read(() => Loading.LoadingMgr.Inst()!.mLoadingRecords.ToList()));
        // The limit is a further full time-out in frames on top of the half already spent, so the
        // way back has slack but cannot come much too late unnoticed.
        rig.Until(() => CameraType(game) == VeCameraType.ThirdPerson, "the way back to third person", maxFrames: (int)(ARMgr.START_TIME_OUT / LiveGame.FRAME));
        Assert.Contains(ARMgr.NO_TRACKING_TEXT, game.Shown);
        Assert.DoesNotContain("InitAR", game.Read(() => Loading.LoadingMgr.Inst()!.mLoadingRecords.ToList()));
        Assert.Null(ar.mARRoot);
    }

    [Fact]
    public async Task A_chosen_camera_that_is_not_connected_is_said_so_and_the_AR_view_plays_the_shipped_clip_on_game_time()
    {
        var (rig, game) = await InRoom("ar-camera-gone");
        await using var _ = rig;
        game.Do(() =>
        {
            // The one camera listed has another id than the stored one, so the choice counts as
            // missing although a camera is there. All of this is set before the switch, when the
            // AR rig is made and picks its source.
            game.Game.Set<IARCameraDevices>(new FakeCameras(new ARCameraDevice("/dev/video0", "Front Camera")));
            ARCameraChoice.Store(game.World.Settings, "/dev/video2", "USB Camera");
            Permission.PermissionMgr.Inst()!.OpenCaptureDeviceServiceWithBlock_Callback(true);
        });
        Switch(game, VeCameraType.AR);
        rig.Until(() => game.Read(() => !ARMgr.Inst()!.mLoading), "AR tracking over the clip");
        // A missing camera is no reason to leave AR: the clip counts as a picture, so the view
        // stays, unlike with ARPictureSource.None.
        Assert.Equal(VeCameraType.AR, CameraType(game));
        // Said after the words of the search for the floor, so it is what stays on screen.
        Assert.True(game.Shown.LastIndexOf(ARWebcam.MISSING_TEXT) > game.Shown.LastIndexOf(ARMgr.DETECTING_TEXT), string.Join(" | ", game.Shown));
        var source = game.Read(() => ARMgr.Inst()!.mARSection!.Source!);
        Assert.Equal("clip", source.Name);
        var background = game.Read(() => ARMgr.Inst()!.mARSessionOrigin!.Camera!.Background);
        // The background must be the clip's own picture object, so that each frame the clip writes
        // shows without being handed over.
        Assert.Same(source.Clip!.Picture, background);
        // The room's frames move the clip on.
        int first = game.Read(() => source.Clip.Frame);
        // Waits for a different frame, not a higher one, because the number falls back to 0 when
        // the clip loops.
        rig.Until(() => game.Read(() => source.Clip.Frame != first), "the clip's next frame");
    }

    [Fact]
    public async Task A_refused_camera_shows_the_authorize_box_and_the_view_stays()
    {
        var (rig, game) = await InRoom("ar-refused");
        await using var _ = rig;
        game.Do(() => Permission.PermissionMgr.Inst()!.OpenCaptureDeviceServiceWithBlock_Callback(false));
        Switch(game, VeCameraType.AR);
        rig.Step();
        Assert.Equal(VeCameraType.ThirdPerson, CameraType(game));
        Assert.Contains("Please authorize Camera", game.Shown);
        // The refusal comes before anything is built, so no rig has to be taken down again.
        Assert.Equal(0, game.Read(() => ARMgr.Inst()!.RigsInstantiated));
    }
}

/// <summary>The camera picture behind the AR camera.</summary>
public class ARBackgroundTests
{
    [Fact]
    public void The_picture_is_put_behind_the_AR_camera_only_when_there_is_one()
    {
        // Each pass has a world and a game of its own, so the source set in one cannot leak into
        // the other.
        foreach (bool picture in new[] { true, false })
        {
            var world = new World(new EngineOptions { Headless = true, AssetRoot = Path.Combine(AppContext.BaseDirectory, "assets"), DataDir = Directory.CreateTempSubdirectory("vellio-ar-bg-").FullName });
            var game = new GameContext(world, new GameOptions(), "ar-bg");
            // Set before the templates are built and ticked, because the session picks up its
            // source from the game. With nothing set it falls back on the shipped assets.
            if (!picture) game.Set(ARPictureSource.None);
            using var scope = world.Enter();
            ARTemplates.Build(world);
            for (int i = 0; i < 3; i++) world.Tick(1 / 60f);
            var blit = world.FindComponent<ARBackgroudBlit>()!;
            var session = world.FindComponent<ARSession>()!;
            Assert.Equal(picture, blit.IsAttached);
            if (!picture) Assert.Null(blit.mCamera!.Background);
            // Three ticks are enough to tell the cases apart: with a picture the session is on its
            // way but not yet tracking, without one it is unsupported and does not start.
            Assert.Equal(picture ? ARSessionState.SessionInitializing : ARSessionState.Unsupported, session.State);
            if (picture)
            {
                // 70 ticks at 60 a second add about 1.17 s, time enough for the session to pass
                // from initializing to tracking.
                for (int i = 0; i < 70; i++) world.Tick(1 / 60f);
                Assert.Equal(ARSessionState.SessionTracking, session.State);
                // Without a camera device: the shipped clip.
                Assert.Same(session.Source!.Clip!.Picture, blit.mCamera!.Background);
            }
            world.Shutdown();
        }
    }
}
