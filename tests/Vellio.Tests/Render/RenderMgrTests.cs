/*
 * Checks the pacing rules of rendering: the target frame rate, how often the shadow picture and
 * the mirror need drawing, and how far the menu slows down when left alone. Questions about the
 * running game go through LiveGame, which is stepped frame by frame; questions about level content
 * load the Chat level in a LevelScene; the shadow rate is tested in a bare headless World. In each
 * test a state is set up, time is advanced, and a counter, rate or answer is read. Nothing here
 * compares pixels.
 */
using System.Numerics;
using Level;
using Render;
using Vellio.Engine;
using Vellio.Tests.Levels;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Render;

public class RenderMgrTests
{
    /// <summary>
    /// The third case is the counterpart of the first: the same write of 144 must survive when the
    /// option is given.
    /// </summary>
    public static TheoryData<string, string[], int> FrameRateCases => new()
    {
        // what changes the rate, the game's options, the rate expected a frame later
        { "code", [], RenderMgr.TARGET_FPS },
        { "unlimit", [], RenderMgr.TARGET_FPS },
        { "code", ["--uncapped-fps"], 144 },
    };

    [Theory]
    [MemberData(nameof(FrameRateCases))]
    public void The_frame_rate_is_restored_on_the_next_frame_after_other_code_changes_it(string changer, string[] options, int expected)
    {
        using var game = new LiveGame(null, "fps-" + changer, extraArgs: options);
        game.Until(() => RenderMgr.Inst() != null, what: "the render module");
        if (!options.Contains("--uncapped-fps")) Assert.Equal(RenderMgr.TARGET_FPS, game.World.Time.TargetFrameRate);
        game.Do(() =>
        {
            if (changer == "unlimit") game.World.Create("Bench").AddComponent<FPSUnLimitMono>();
            else game.World.Time.TargetFrameRate = 144;
        });
        // The component starts during this frame; the module's next update puts the rate back.
        game.Frame();
        // A rate written directly is already there before the first frame, so one frame is enough
        // for it; the component needs one to start and another for the module to answer.
        if (changer == "unlimit") game.Frame();
        Assert.Equal(expected, game.World.Time.TargetFrameRate);
    }

    /// <summary>
    /// The heights lie on both sides of 1024, so a shadow picture sized from the screen would fail
    /// at least one case.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    public void The_shadow_picture_is_1024_square_whatever_the_screen_and_covers_the_ground_ahead_of_the_camera(int width, int height)
    {
        using var s = new LevelScene((int)LevelType.Chat);
        s.World.Screen.SetSize(width, height, 1f);
        s.Frames(2);
        var shadow = s.World.FindComponent<ShadowCameraMono>();
        Assert.NotNull(shadow);
        Assert.Equal((ShadowCameraMono.SHADOW_RT_SIZE, ShadowCameraMono.SHADOW_RT_SIZE), (shadow.mShadowRT!.Width, shadow.mShadowRT.Height));
        // The sizes above are compared with the constant itself, so only this literal notices when
        // the constant changes.
        Assert.Equal(1024, ShadowCameraMono.SHADOW_RT_SIZE);
        // The ground receives the same picture the camera renders into.
        var ground = s.World.Find("Ground")!.GetComponent<MeshRenderer>()!;
        Assert.Same(shadow.mShadowRT, ground.Material.ShadowReceiver!.ShadowRT);
        Assert.False(ground.Material.CastShadow);

        // Where a followed avatar stands, five metres ahead of the camera, lies inside the shadow picture;
        // the sun moved to the camera, lowered by 1.5.
        var main = s.Level.mCameraController!.Owner.GetComponent<Camera>()!;
        // Place gives the world-to-shadow matrix for this camera, and the light's height is read
        // after this call at the end of the test.
        var world2Shadow = shadow.Place(main);
        // Height is dropped before normalising, so the five metres are measured along the ground
        // however far the camera is pitched. A camera looking straight down would leave no
        // direction to normalise.
        var ahead = main.Transform.Position + Vector3.Normalize(main.Transform.Forward with { Y = 0 }) * 5f;
        foreach (var p in new[] { ahead with { Y = 0 }, ahead with { Y = 1.7f } })
        {
            var clip = Vector4.Transform(new Vector4(p, 1), world2Shadow);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            // The picture spans -1 to 1 across, so 0.9 keeps the avatar's feet and head a
            // twentieth of the width from the border.
            Assert.True(MathF.Abs(ndc.X) < 0.9f && MathF.Abs(ndc.Y) < 0.9f && MathF.Abs(ndc.Z) < 1f, $"{p} lies outside the shadow picture at {ndc}");
        }
        Assert.Equal(main.Transform.Position.Y - ShadowCameraMono.LIGHT_DROP, shadow.mShadowLight!.Position.Y, 3);
    }

    /// <summary>
    /// A still scene renders passes 0, 2 and 4. A box added in pass 3 forces a render there and the
    /// alternation goes on from it: 0, 2, 3 and 5, hence 4.
    /// </summary>
    public static TheoryData<string, int> ShadowRateCases => new()
    {
        // what moves from frame to frame, pictures rendered in 6 frames
        { "nothing (figures animating in place)", 3 },
        { "a caster", 6 },
        { "the picture's place", 6 },
        { "a caster appears", 4 },
        // figures standing on the ground settle by a hair every frame: that is not moving
        { "a caster settling by a hair", 3 },
        { "a caster turning", 6 },
    };

    [Theory]
    [MemberData(nameof(ShadowRateCases))]
    public void The_shadow_picture_is_rendered_every_frame_while_something_moves_and_every_other_frame_while_nothing_does(string moving, int expected)
    {
        var dir = Directory.CreateTempSubdirectory("vellio-shadow-rate-").FullName;
        // Declared before the try, so the folder is deleted only after the finally block has shut
        // the world down.
        using var cleanup = new DeleteOnDispose(dir);
        var w = new World(new EngineOptions { Headless = true, AssetRoot = Path.Combine(dir, "assets"), DataDir = Path.Combine(dir, "data") });
        try
        {
            var caster = w.Create("Caster");
            caster.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateBox(Vector3.One);
            var shadow = w.Create("ShadowCamera").AddComponent<ShadowCameraMono>();
            w.Tick(0.1f);
            int rendered = 0;
            var place = Matrix4x4.Identity;
            for (int i = 0; i < 6; i++)
            {
                w.Tick(0.1f);
                if (moving == "a caster") caster.Transform.Position += new Vector3(0.1f, 0, 0);
                if (moving == "the picture's place") place.M41 += 0.1f;
                // The height flips by 1.5e-8 between passes, so an exact comparison of positions
                // would see movement and render all six.
                if (moving == "a caster settling by a hair") caster.Transform.Position = new Vector3(0, i % 2 == 0 ? 7.5e-9f : -7.5e-9f, 0);
                // In pass 0 the angle is 0 and nothing has turned yet; the expected 6 relies on
                // the first request rendering anyway.
                if (moving == "a caster turning") caster.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f);
                if (moving == "a caster appears" && i == 3) w.Create("Late").AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateBox(Vector3.One);
                // Asked once per pass, after the change: the six answers must split exactly into
                // rendered and skipped, so an extra call would upset both counts.
                if (shadow.NeedsRender(place)) rendered++;
            }
            Assert.Equal(expected, rendered);
            Assert.Equal(6 - expected, shadow.SkippedFrames);
        }
        finally { w.Shutdown(); }
    }

    [Fact]
    public void The_plaza_mirror_is_drawn_only_for_a_camera_in_front_of_it()
    {
        using var s = new LevelScene((int)LevelType.Chat);
        s.Frames(1);
        var mirror = s.World.FindComponent<MirrorReflection>();
        Assert.NotNull(mirror);
        var cam = s.World.Create("Viewer").AddComponent<Camera>();
        cam.IsMain = false;
        var p = mirror.Transform.Position;
        var n = mirror.Transform.Up;
        // With the normal level, the eye points below lie straight out from the glass at its own
        // height.
        Assert.True(MathF.Abs(n.Y) < 0.01f, "the plaza's mirror stands upright");
        var cases = new (Vector3 eye, Vector3 look, bool seen)[]
        {
            (p + n * 4, p, true),            // in front, looking at it
            (p - n * 4, p, false),           // behind it
            (p + n * 4, p + n * 12, false),  // in front, turned away
        };
        foreach (var (eye, look, seen) in cases)
        {
            cam.Transform.Position = eye;
            cam.Transform.LookAt(look);
            Assert.True(seen == mirror.IsSeenBy(cam), $"from {eye} looking at {look}: seen should be {seen}");
        }
    }
}

/// <summary>
/// Follows DrawRateAtRest, which is 0 while every frame is drawn and MENU_REST_FPS once the menu
/// rests.
/// </summary>
public class MenuRestTests
{
    [Fact]
    public void A_menu_nobody_touches_draws_fewer_pictures_and_input_brings_every_frame_back_at_once()
    {
        using var game = new LiveGame(null, "menu-rest");
        game.Until(() => RenderMgr.Inst() != null && game.AtFirstScreen, what: "the sign-in menu");
        var time = game.World.Time;
        game.Frame();
        Assert.Equal(0, time.DrawRateAtRest);
        // The half second is slack on top of the resting delay; a menu that never rests fails
        // here.
        game.Until(() => time.DrawRateAtRest == RenderMgr.MENU_REST_FPS, RenderMgr.REST_AFTER_SECONDS + 0.5, "the menu at rest");

        // The pointer moves: this very frame draws every picture again; still hands: at rest again later.
        game.Do(() => game.World.Input.SimulateMouseMove(game.World.Input.MousePosition + new System.Numerics.Vector2(5, 0)));
        game.Frame();
        Assert.Equal(0, time.DrawRateAtRest);
        // A second frame without input shows that the movement restarted the whole delay instead
        // of waking the menu for one frame.
        game.Frame();
        Assert.Equal(0, time.DrawRateAtRest);
        game.Until(() => time.DrawRateAtRest == RenderMgr.MENU_REST_FPS, RenderMgr.REST_AFTER_SECONDS + 0.5, "the menu at rest again");

        // A key held down keeps it awake.
        game.Do(() => game.World.Input.SimulateKey(Raylib_cs.KeyboardKey.LeftShift, true));
        // Runs ten frames past the resting delay and checks each one. The press is simulated only
        // once, so the key's held state has to keep the menu awake.
        for (int i = 0; i < (int)(RenderMgr.REST_AFTER_SECONDS / LiveGame.FRAME) + 10; i++) { game.Frame(); Assert.Equal(0, time.DrawRateAtRest); }
        game.Do(() => game.World.Input.SimulateKey(Raylib_cs.KeyboardKey.LeftShift, false));
    }
}
