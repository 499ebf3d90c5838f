/*
 * Drives a hero through simulated keyboard and mouse and checks the walk, the attack, the
 * on-screen Draw button, the camera and the prop fader; a second class covers object pools and the
 * network state manager. The control and camera tests build a Rig, which puts hero, camera, fader
 * and input components into one KitWorld. A test then sets input state, runs frames so the
 * components act on it, and reads positions or counters. Simulated keys and buttons stay down
 * until released, so every press needs a matching release and a frame to be noticed.
 */
using System.Numerics;
using Raylib_cs;
using VeAvatars;
using Vellio.Engine;
using Xunit;

namespace Vellio.CharacterKit.Tests;

public class ControlsAndCameraTests
{
    private sealed class Rig
    {
        public readonly KitWorld K = new();
        public readonly SceneObject Hero;
        public readonly CameraController Cam;
        public readonly ObjectFader Fader;
        public Input Input => K.World.Input;

        /// <summary>
        /// Wires the scene by hand: the input component gets the camera that makes movement
        /// relative, and the scene manager gets the character to control. The closing 0.2 s is 12
        /// frames, so tests begin with the hero settled on the floor.
        /// </summary>
        public Rig()
        {
            K.Floor();
            Hero = K.Character(Vector3.Zero);
            var camObj = K.World.Create("Main Camera");
            camObj.AddComponent<Camera>();
            Cam = camObj.AddComponent<CameraController>();
            Fader = camObj.AddComponent<ObjectFader>();
            var kit = K.World.Create("Kit");
            var input = kit.AddComponent<DesktopCharacterInput>();
            kit.AddComponent<VirtualControlsManager>();
            input.Camera = Cam;
            kit.AddComponent<KitSceneManager>().Character = Hero;
            K.Run(0.2f);
        }

        /// <summary>
        /// Runs one more frame after the release, so the next step starts with the key already seen
        /// as up. Hold(key, DT) is therefore one frame down and one frame up.
        /// </summary>
        public void Hold(KeyboardKey key, float seconds)
        {
            Input.SimulateKey(key, true);
            K.Run(seconds);
            Input.SimulateKey(key, false);
            K.Run(KitWorld.DT);
        }
    }

    [Fact]
    public void KeysWalkRunAndJumpRelativeToTheCamera()
    {
        var r = new Rig();
        var loco = r.Hero.GetComponent<CharacterLocomotion>()!;
        // With the camera at its starting yaw, W moves the hero along +Z, so Z alone measures the
        // distance covered.
        r.Hold(KeyboardKey.W, 1f);
        float walked = r.Hero.Transform.Position.Z;
        Assert.InRange(walked, 1.5f, 2.6f);
        // Shift stays down around the whole Hold, its release frame included. The run is measured
        // from where the walk ended, and its lower limit of 3.5 m lies above the walk's upper
        // limit of 2.6 m.
        r.Input.SimulateKey(KeyboardKey.LeftShift, true);
        r.Hold(KeyboardKey.W, 1f);
        r.Input.SimulateKey(KeyboardKey.LeftShift, false);
        Assert.True(r.Hero.Transform.Position.Z - walked > 3.5f, "Shift did not run");
        // Turn the camera 90° with the right button held: W now walks along +X.
        r.Input.SimulateMouseButton(1, true);
        // 90 / 0.15 is 600 pixels; at 0.15 degrees per pixel that turns the yaw from 0 to the 90
        // degrees asserted below.
        r.Input.SimulateMouseMove(r.Input.MousePosition + new Vector2(90 / 0.15f, 0));
        r.K.Run(KitWorld.DT);
        r.Input.SimulateMouseButton(1, false);
        Assert.Equal(90f, r.Cam.Yaw, 1);
        var before = r.Hero.Transform.Position;
        // The Up arrow stands in for W here, so this also checks that both keys walk forward.
        // After the turn X must grow while Z stays within 0.3 m.
        r.Hold(KeyboardKey.Up, 1f);
        Assert.True(r.Hero.Transform.Position.X - before.X > 1.5f);
        Assert.True(MathF.Abs(r.Hero.Transform.Position.Z - before.Z) < 0.3f);
        // Without the right button the mouse does not look.
        r.Input.SimulateMouseMove(r.Input.MousePosition + new Vector2(300, 0));
        // At the same rate 300 pixels would add 45 degrees, so an unwanted look would show clearly
        // in the yaw.
        r.K.Run(KitWorld.DT);
        Assert.Equal(90f, r.Cam.Yaw, 1);
        r.Input.SimulateKey(KeyboardKey.Space, true);
        r.K.Run(0.25f);
        Assert.False(loco.Grounded);
        r.Input.SimulateKey(KeyboardKey.Space, false);
        Assert.True(r.K.RunUntil(() => loco.Grounded, 2f));
    }

    [Fact]
    public void LeftClickAttacksAndEUses()
    {
        var r = new Rig();
        var inv = r.Hero.GetComponent<Inventory>()!;
        // The bat reaches 1.6 m and the dummy stands 1 m ahead, so the blow lands and takes 10
        // from 100.
        inv.PickupItem(new ItemDefinition { Id = "Bat", Category = ItemCategory.Melee, Damage = 10, Range = 1.6f }, 1);
        var dummy = r.K.Character(new Vector3(0, 0, 1f), "Dummy");
        var door = r.K.World.Create("Door");
        door.Transform.Position = new Vector3(0.5f, 0, 0.5f);
        int used = 0;
        door.AddComponent<Interactable>().Interacted += _ => used++;
        r.K.Run(0.2f);
        r.Input.SimulateMouseButton(0, true);
        // The press lasts a single frame. The health of exactly 90 asserted below means one click
        // gave one hit.
        r.K.Run(KitWorld.DT);
        r.Input.SimulateMouseButton(0, false);
        r.K.Run(KitWorld.DT);
        Assert.Equal(90, dummy.GetComponent<Health>()!.Value);
        Assert.Equal(AnimState.Attack, r.Hero.GetComponent<CharacterAnimator>()!.State);
        r.Hold(KeyboardKey.E, KitWorld.DT);
        Assert.Equal(1, used);
    }

    [Fact]
    public void TheDrawButtonIsHeldByItsKeyOrByThePointerAndAPressOnItIsNotAnAttack()
    {
        var r = new Rig();
        var vcm = r.K.World.FindComponent<VirtualControlsManager>()!;
        var draw = vcm.GetButton(VirtualControlsManager.DRAW)!;
        draw.Visible = true;
        // First the key path: F alone holds the button, with the pointer not involved, and letting
        // go ends the hold by the next frame.
        r.Input.SimulateKey(KeyboardKey.F, true);
        r.K.Run(KitWorld.DT);
        Assert.True(vcm.IsHeld("Draw"));
        r.Input.SimulateKey(KeyboardKey.F, false);
        r.K.Run(KitWorld.DT);
        Assert.False(vcm.IsHeld("Draw"));
        // The hero needs a weapon in hand, or an attack count of zero would say little about who
        // took the press.
        r.Hero.GetComponent<Inventory>()!.PickupItem(new ItemDefinition { Id = "Bat", Category = ItemCategory.Melee }, 1);
        var screen = new Vector2(r.K.World.Screen.Width, r.K.World.Screen.Height);
        // Rect holds left, top, width and height as fractions of the screen, so the centre is
        // scaled to pixels. A rect of (0.8, 0.7, 0.1, 0.1) on a 1000 by 500 screen would give
        // (850, 375).
        r.Input.SimulateMouseMove(new Vector2((draw.Rect.X + draw.Rect.Z / 2) * screen.X, (draw.Rect.Y + draw.Rect.W / 2) * screen.Y));
        r.Input.SimulateMouseButton(0, true);
        // Three frames with the button down leave time for an attack that starts a frame late to
        // be counted.
        r.K.Run(3 * KitWorld.DT);
        Assert.True(vcm.IsHeld("Draw"));
        Assert.Equal(0, r.Hero.GetComponent<CharacterAbilities>()!.UseItem.AttackCount);
        r.Input.SimulateMouseButton(0, false);
        r.K.Run(KitWorld.DT);
        Assert.False(vcm.IsHeld("Draw"));
    }

    [Fact]
    public void TheCameraFollowsAtItsAnchorAndIsKeptOutOfWalls()
    {
        var r = new Rig();
        // With zero sharpness the camera takes its place without easing, so a few frames are
        // enough to compare exact distances.
        r.Cam.FollowSharpness = 0;
        r.K.Run(0.1f);
        var anchor = r.Hero.Transform.Position + r.Cam.AnchorOffset;
        Assert.Equal(r.Cam.Distance, Vector3.Distance(r.Cam.Transform.Position, anchor), 2);
        // A dot product above 0.999 means the view direction is within about 2.6 degrees of the
        // anchor.
        Assert.True(Vector3.Dot(r.Cam.Transform.Forward, Vector3.Normalize(anchor - r.Cam.Transform.Position)) > 0.999f);
        // A wall right behind the character pulls the camera in front of it.
        r.K.Box(new Vector3(0, 1.5f, -1.5f), new Vector3(6, 3, 0.3f), name: "Wall");
        r.K.Run(0.1f);
        // The wall is 0.3 deep around z = -1.5, so its near face is at -1.35 and the camera has to
        // be on the hero's side of that.
        Assert.True(r.Cam.Transform.Position.Z > -1.35f, $"camera behind the wall at {r.Cam.Transform.Position}");
        Assert.True(r.Cam.CurrentDistance >= r.Cam.MinDistance);
        r.Cam.AnchorOffset = new Vector3(0, 1.2f, 0);
        r.K.Run(0.1f);
        Assert.Equal(1.2f, (r.Cam.Transform.Position - r.Hero.Transform.Position).Y, 0.6f);
        r.Cam.CameraEnabled = false;
        // Read without running a frame: the switch must reach the Camera component at once.
        Assert.False(r.Cam.CameraComponent!.Enabled);
    }

    [Fact]
    public void TheCameraEasesAfterAWalkingCharacterAndCutsToOneThatJumped()
    {
        var r = new Rig();
        // Half a second lets the eased camera come to rest; otherwise leftover motion would mix
        // with the step measured below.
        r.K.Run(0.5f);
        float Off() => Vector3.Distance(r.Cam.Transform.Position, r.Hero.Transform.Position + r.Cam.AnchorOffset);
        var loco = r.Hero.GetComponent<CharacterLocomotion>()!;
        // A step: the camera follows over a few frames, not at once.
        var before = r.Cam.Transform.Position;
        loco.SetPosition(r.Hero.Transform.Position + new Vector3(0.5f, 0, 0));
        r.K.Run(KitWorld.DT);
        // The hero moved 0.5 m in one go, so a camera locked to it would also have moved 0.5 m in
        // this frame.
        Assert.True(Vector3.Distance(before, r.Cam.Transform.Position) < 0.3f, "a step is eased");
        r.K.Run(1f);
        // Come back to life across the arena: in the very next frame the camera stands behind it.
        loco.SetPosition(r.Hero.Transform.Position + new Vector3(30, 0, 20));
        // The jump is about 36 m and still ends on the 100 m floor. One frame is allowed, so
        // easing across that distance would fail the check.
        r.K.Run(KitWorld.DT);
        Assert.Equal(r.Cam.Distance, Off(), 1);
    }

    [Fact]
    public void APropBetweenCameraAndCharacterFadesAndComesBackWhileWallsPullTheCameraIn()
    {
        var r = new Rig();
        r.Cam.FollowSharpness = 0;
        var pillar = r.K.Box(new Vector3(0, 1.6f, -2.5f), new Vector3(0.6f, 3.2f, 0.6f), name: "Pillar");
        // The layer decides the outcome: a box left on its default layer pulls the camera in, as
        // the wall test shows, while this one lets it pass and is faded.
        pillar.GetComponent<BoxCollider>()!.Layer = ObjectFader.FADEABLE_LAYER;
        var mr = pillar.AddComponent<MeshRenderer>();
        // Kept by reference, because the renderer must end up with this very object again and not
        // with an equal copy.
        var original = mr.Material;
        r.K.Run(0.2f);
        // The pillar reaches back to z = -2.8, so a camera beyond -3 has it between itself and the
        // hero.
        Assert.True(r.Cam.Transform.Position.Z < -3f, "the camera should pass a fadeable prop");
        Assert.Equal(1, r.Fader.FadedCount);
        Assert.True(mr.Material.Transparent);
        Assert.True(mr.Material.Color.A < 255);
        // The character steps aside: the prop comes back.
        r.Hero.GetComponent<CharacterLocomotion>()!.SetPosition(new Vector3(5, 0, 0));
        r.K.Run(0.3f);
        Assert.Same(original, mr.Material);
        Assert.Equal(0, r.Fader.FadedCount);
        // And switched off, nothing stays faded.
        r.Hero.GetComponent<CharacterLocomotion>()!.SetPosition(Vector3.Zero);
        r.K.Run(0.3f);
        Assert.Equal(1, r.Fader.FadedCount);
        r.Fader.Enabled = false;
        // No frame runs after disabling, so the fader has to restore the material as part of being
        // switched off.
        Assert.Same(original, mr.Material);
    }
}

public class PoolTests
{
    [Fact]
    public void PooledInstancesAreReusedAndAReturnTwiceIsIgnored()
    {
        var w = new KitWorld();
        int built = 0;
        // The factory counts its calls, which tells a reused instance from a newly built one.
        w.World.Assets.RegisterTemplate("Props/Coin", world => { built++; return world.Create("Coin"); });
        var pool = ObjectPool.Of(w.World);
        var a = pool.Instantiate(w.World, "Props/Coin", new Vector3(1, 0, 0), Quaternion.Identity)!;
        pool.Destroy(a);
        // If the second return were stored too, the free count would be 2 and the next two
        // requests would both receive the same object.
        pool.Destroy(a);
        Assert.Equal(1, pool.FreeCount("Props/Coin"));
        Assert.False(a.ActiveSelf);
        var b = pool.Instantiate(w.World, "Props/Coin", new Vector3(2, 0, 0), Quaternion.Identity)!;
        var c = pool.Instantiate(w.World, "Props/Coin", Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(a, b);
        Assert.NotSame(b, c);
        // Three requests cost two builds: a was built, b is a again, and c found the pool empty.
        Assert.Equal(2, built);
        Assert.True(b.ActiveSelf);
        Assert.Equal(new Vector3(2, 0, 0), b.Transform.Position);
        Assert.Null(pool.Instantiate(w.World, "Props/Nothing", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void WithoutARoomTheNetworkPoolFallsBackToTheLocalPool()
    {
        var w = new KitWorld();
        w.World.Assets.RegisterTemplate("Props/Loot", world => world.Create("Loot"));
        var netPool = w.World.Create("Net").AddComponent<NetworkObjectPool>();
        var loot = ObjectPool.Of(w.World).Instantiate(w.World, "Props/Loot", Vector3.Zero, Quaternion.Identity)!;
        // The object came from the local pool and no room exists, yet the spawn succeeds and is
        // tracked in Spawned.
        Assert.True(netPool.NetworkSpawn(loot));
        Assert.Contains(loot, netPool.Spawned);
        netPool.Destroy(loot);
        Assert.DoesNotContain(loot, netPool.Spawned);
        Assert.False(loot.ActiveSelf);
        // Destroying through the network pool puts the object back under its template path, ready
        // for the local pool to hand out again.
        Assert.Equal(1, ObjectPool.Of(w.World).FreeCount("Props/Loot"));
    }

    [Fact]
    public void TheStateManagerKeepsTheRoomsCharactersUntilReleased()
    {
        var w = new KitWorld();
        var mgr = w.World.Create("State").AddComponent<NetworkStateManager>();
        var owner = new object();
        var ch = w.Character(Vector3.Zero);
        KitEvents.Of(w.World).ExecuteEvent<object, SceneObject>(KitEventNames.OnPlayerEnteredRoom, owner, ch);
        Assert.Same(ch, mgr.Characters[owner]);
        KitEvents.Of(w.World).ExecuteEvent<object, SceneObject>(KitEventNames.OnPlayerLeftRoom, owner, ch);
        Assert.Empty(mgr.Characters);
        mgr.Release();
        // The same event that added the character before must now be ignored, which shows that
        // Release ended the manager's listening.
        KitEvents.Of(w.World).ExecuteEvent<object, SceneObject>(KitEventNames.OnPlayerEnteredRoom, owner, ch);
        Assert.Empty(mgr.Characters);
    }
}
