/*
 * Drives a character through small box scenes and checks where it ends up: falling, walls, steps,
 * stairs, ramps, jumps, ray queries and triggers. Each test builds a KitWorld, adds floor and
 * obstacles, places a character and then runs for a set time, usually passing input again on each
 * frame through a callback. Movement goes along +Z unless stated otherwise, and heights refer to
 * the character's feet, with the floor's top at 0. Expected limits follow from the box sizes plus
 * a small tolerance, so changing a box means recomputing its limits.
 */
using System.Numerics;
using Vellio.Engine;
using Xunit;

namespace Vellio.CharacterKit.Tests;

public class CollisionTests
{
    /// <summary>
    /// The sign is turned so that a positive angle lifts the +Z end: at 30 degrees, one unit along
    /// the box's Z axis rises by 0.5.
    /// </summary>
    private static Quaternion Tilt(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);

    [Theory]
    [InlineData(1f, 0.05f)]   // a short drop
    [InlineData(40f, 0.05f)]  // a long fall onto a thin floor: terminal speed must not tunnel
    [InlineData(40f, 0.5f)]
    public void FallingCharacterLandsOnTheFloorAndStays(float height, float thickness)
    {
        var w = new KitWorld();
        w.Floor(thickness);
        var ch = w.Character(new Vector3(0, height, 0));
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        Assert.True(w.RunUntil(() => loco.Grounded, 10f), "never landed");
        // The extra two seconds reveal a character that lands but then sinks, bounces or falls
        // through.
        w.Run(2f);
        Assert.InRange(ch.Transform.Position.Y, -0.02f, 0.05f);
        Assert.True(loco.Grounded);
        // Gravity must not keep adding up while standing. At 9.81 the two seconds above would
        // otherwise bring it to about -20.
        Assert.True(loco.Velocity.Y > -3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WalkingOrRunningIntoAWallStopsAtTheWall(bool run)
    {
        var w = new KitWorld();
        w.Floor();
        w.Box(new Vector3(0, 1.5f, 3f), new Vector3(10, 3, 0.2f), name: "Wall");
        var ch = w.Character(Vector3.Zero);
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        w.Run(4f, () => loco.SetInput(new Vector2(0, 1), 0, run));
        // The centre can get as far as 2.9 - 0.3 = 2.6; the range permits 0.01 of overlap and a
        // gap of up to 0.1.
        var p = ch.Transform.Position;
        // Wall face at z = 2.9, capsule radius 0.3.
        Assert.InRange(p.Z, 2.5f, 2.61f);
        Assert.InRange(p.Y, -0.02f, 0.05f);
    }

    [Fact]
    public void SlidesAlongAWallHitAtAnAngle()
    {
        var w = new KitWorld();
        w.Floor();
        w.Box(new Vector3(0, 1.5f, 3f), new Vector3(40, 3, 0.2f), name: "Wall");
        var ch = w.Character(Vector3.Zero);
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        // The input points half into the wall and half along it. Only the part into the wall may
        // be lost; the rest has to carry the character along X.
        w.Run(3f, () => loco.SetInput(Vector2.Normalize(new Vector2(1, 1)), 0, false));
        Assert.True(ch.Transform.Position.X > 2.5f, "did not slide along the wall");
        Assert.True(ch.Transform.Position.Z < 2.61f);
    }

    [Fact]
    public void ThinWallStopsAFastRunner()
    {
        var w = new KitWorld();
        w.Floor();
        w.Box(new Vector3(0, 1.5f, 2f), new Vector3(10, 3, 0.05f), name: "Glass");
        var ch = w.Character(Vector3.Zero);
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        // At 60 frames per second this is 0.5 per frame, ten times the wall's thickness, so
        // checking only the end position of each move could miss the wall.
        loco.RunSpeed = 30f;
        w.Run(2f, () => loco.SetInput(new Vector2(0, 1), 0, true));
        Assert.True(ch.Transform.Position.Z < 2f);
    }

    /// <summary>
    /// The cases bracket the step limit: it has to lie from 0.34 up to somewhere below 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.34f, true)]
    [InlineData(0.6f, false)]
    public void StepsUpToTheStepOffsetAreClimbed(float stepHeight, bool climbs)
    {
        var w = new KitWorld();
        w.Floor();
        // Centred at 12 and 20 long, the block has its front face at z = 2 and its top at exactly
        // stepHeight.
        w.Box(new Vector3(0, stepHeight / 2, 12f), new Vector3(6, stepHeight, 20), name: "Step");
        var ch = w.Character(Vector3.Zero);
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        w.Run(4f, () => loco.SetInput(new Vector2(0, 1), 0, false));
        var p = ch.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 3f, $"stopped at {p}");
            Assert.InRange(p.Y, stepHeight - 0.02f, stepHeight + 0.05f);
        }
        else
        {
            // A blocked character stops near 2 - 0.3 = 1.7, so 2.1 leaves room without accepting
            // one that got onto the block.
            Assert.True(p.Z < 2.1f, $"went through or over at {p}");
            Assert.InRange(p.Y, -0.02f, 0.05f);
        }
    }

    [Fact]
    public void WalksDownStairsWithoutLeavingTheGround()
    {
        var w = new KitWorld();
        w.Floor();
        // The tops go down from 1.0 to 0.2 in drops of 0.2, and the last stair ends at z = 3.7.
        // The landing's top is also at 1.0, so the walk begins level.
        for (int i = 0; i < 5; i++)
            w.Box(new Vector3(0, (5 - i) * 0.2f - 0.1f, 1 + i * 0.6f), new Vector3(4, 0.2f, 0.6f), name: "Stair" + i);
        w.Box(new Vector3(0, 0.5f, -1f), new Vector3(4, 1.0f, 3f), name: "Landing");
        var ch = w.Character(new Vector3(0, 1.0f, -1f));
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        // Settles the character first, so that frames spent landing after placement are not
        // counted as airborne.
        w.Run(0.5f);
        int airborne = 0;
        w.Run(4f, () => { loco.SetInput(new Vector2(0, 1), 0, false); if (!loco.Grounded) airborne++; });
        Assert.True(ch.Transform.Position.Z > 4f);
        Assert.InRange(ch.Transform.Position.Y, -0.02f, 0.05f);
        // A few airborne frames are tolerated, but dropping freely from each stair would add up to
        // more than this.
        Assert.True(airborne < 10, $"airborne for {airborne} frames");
    }

    [Fact]
    public void WalksUpAWalkableRampAndStandsOnItWithoutSliding()
    {
        var w = new KitWorld();
        w.Floor();
        // 30° ramp rising toward +Z.
        float angle = 30, len = 8;
        // Places the box by its lower end: at 30 degrees the centre is at y = 1.9, z = 6.46, and
        // the upper surface begins just below floor level near z = 2.95, leaving no lip to step
        // over.
        var center = new Vector3(0, MathF.Sin(angle * MathF.PI / 180) * len / 2 - 0.1f, 3 + MathF.Cos(angle * MathF.PI / 180) * len / 2);
        w.Box(center, new Vector3(4, 0.2f, len), Tilt(angle), "Ramp");
        var ch = w.Character(new Vector3(0, 0, 0));
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        w.Run(3f, () => loco.SetInput(new Vector2(0, 1), 0, false));
        var up = ch.Transform.Position;
        Assert.True(up.Y > 1.0f, $"did not climb: {up}");
        w.Run(2f, () => loco.SetInput(Vector2.Zero, 0, false));
        // The allowance of 0.25 covers the distance needed to stop after the input ends; steady
        // sliding for two seconds would exceed it.
        Assert.True(Vector3.Distance(up, ch.Transform.Position) < 0.25f, $"slid from {up} to {ch.Transform.Position}");
        Assert.True(loco.Grounded);
    }

    [Fact]
    public void ASteepRampCannotBeClimbed()
    {
        var w = new KitWorld();
        w.Floor();
        float angle = 65, len = 8;
        var center = new Vector3(0, MathF.Sin(angle * MathF.PI / 180) * len / 2 - 0.1f, 2 + MathF.Cos(angle * MathF.PI / 180) * len / 2);
        w.Box(center, new Vector3(4, 0.2f, len), Tilt(angle), "Cliff");
        var ch = w.Character(Vector3.Zero);
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        // Running is the harder case, since the extra speed must not carry the character up the
        // slope either.
        w.Run(4f, () => loco.SetInput(new Vector2(0, 1), 0, true));
        // Some height is allowed for being nudged up at the foot of the slope.
        Assert.True(ch.Transform.Position.Y < 0.6f, $"climbed to {ch.Transform.Position}");
    }

    [Fact]
    public void JumpLeavesTheGroundAndComesBack()
    {
        var w = new KitWorld();
        w.Floor();
        var ch = w.Character(Vector3.Zero);
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        // Gives the character time to be grounded before the jump is requested.
        w.Run(0.2f);
        loco.Jump();
        float top = 0;
        // The window is short on purpose: the character must still be in the air when Grounded is
        // checked below.
        w.Run(0.3f, () => top = MathF.Max(top, ch.Transform.Position.Y));
        Assert.True(top > 0.6f, $"jump top {top}");
        Assert.False(loco.Grounded);
        Assert.True(w.RunUntil(() => loco.Grounded, 2f));
        // A jump under a low ceiling stops at the ceiling.
        w.Box(new Vector3(0, 2.2f, 0), new Vector3(3, 0.2f, 3), name: "Ceiling");
        loco.Jump();
        float top2 = 0;
        w.Run(1f, () => top2 = MathF.Max(top2, ch.Transform.Position.Y));
        // The ceiling's underside is at 2.1 and the character is 1.75 tall, so the feet can rise
        // 0.35 at most, plus 0.02 tolerance. The lower bound proves that it jumped at all.
        Assert.InRange(top2, 0.1f, 2.1f - 1.75f + 0.02f);
    }

    [Fact]
    public void RunsFasterThanItWalksAndTurnsTowardTheMovement()
    {
        var w = new KitWorld();
        w.Floor();
        var ch = w.Character(Vector3.Zero);
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        w.Run(1f, () => loco.SetInput(new Vector2(1, 0), 0, false));
        // Has to be stored before the run below, which changes the same property. One second is
        // enough to reach steady speed.
        float walk = loco.HorizontalSpeed;
        w.Run(1f, () => loco.SetInput(new Vector2(1, 0), 0, true));
        Assert.InRange(walk, loco.WalkSpeed * 0.95f, loco.WalkSpeed * 1.05f);
        Assert.InRange(loco.HorizontalSpeed, loco.RunSpeed * 0.95f, loco.RunSpeed * 1.05f);
        // A dot product above 0.99 means facing within about 8 degrees of the movement.
        Assert.True(Vector3.Dot(ch.Transform.Forward, Vector3.UnitX) > 0.99f);
        // Camera yaw 90° turns "forward" into +X.
        var start = ch.Transform.Position;
        w.Run(1f, () => loco.SetInput(new Vector2(0, 1), 90, false));
        Assert.True(ch.Transform.Position.X - start.X > 1.5f);
    }

    [Fact]
    public void ForceGroundedPreviewIgnoresGravityAndInput()
    {
        var w = new KitWorld();
        // There is no floor in this world, so any gravity that got through would show as a drop.
        var ch = w.Character(new Vector3(0, 5, 0));
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        loco.ForceGrounded = true;
        w.Run(1f, () => { loco.SetInput(new Vector2(0, 1), 0, true); loco.Jump(); });
        Assert.Equal(new Vector3(0, 5, 0), ch.Transform.Position);
        Assert.True(loco.Grounded);
    }

    [Fact]
    public void SelectsTheThirdPersonMovementTypeByFullName()
    {
        var w = new KitWorld();
        var loco = w.Character(Vector3.Zero).GetComponent<CharacterLocomotion>()!;
        // Loads the movement types first, so that they can be found by name below.
        loco.LoadMovementTypes();
        Assert.True(loco.SetMovementType(typeof(CombatMovement).FullName!));
        Assert.IsType<CombatMovement>(loco.ActiveMovementType);
        Assert.True(loco.SetMovementType(loco.ThirdPersonMovementTypeFullName));
        Assert.IsType<ThirdPersonMovement>(loco.ActiveMovementType);
        // An unknown name is reported by false and must leave the current movement type in place.
        Assert.False(loco.SetMovementType("No.Such.Type"));
        Assert.IsType<ThirdPersonMovement>(loco.ActiveMovementType);
    }

    [Fact]
    public void RaycastsHitTheNearestColliderAndSkipTheCaster()
    {
        var w = new KitWorld();
        w.Box(new Vector3(0, 0, 5), Vector3.One, name: "Near");
        w.Box(new Vector3(0, 0, 9), Vector3.One, name: "Far");
        var s = w.World.Create("Ball"); s.Transform.Position = new Vector3(0, 0, 2);
        s.AddComponent<SphereCollider>().Radius = 0.5f;
        // One tick lets the physics take in the new colliders before they are queried.
        w.World.Tick(KitWorld.DT);
        var phys = Physics.Of(w.World);
        Assert.True(phys.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal("Ball", hit.Collider.Owner.Name);
        // The ball's centre is at 2 and its radius 0.5, so its near side is at 1.5. The first box,
        // centred at 5, begins at 4.5.
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.True(phys.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit, ignore: s));
        Assert.Equal("Near", hit.Collider.Owner.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // The range ends 0.1 before the ball, so nothing may be hit.
        Assert.False(phys.Raycast(Vector3.Zero, Vector3.UnitZ, 1.4f, out _));
        Assert.Equal(3, phys.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100).Count);
        // A zero direction cannot be normalised; the query must answer false instead of working
        // with NaN.
        Assert.False(phys.Raycast(Vector3.Zero, Vector3.Zero, 100, out _));
    }

    [Fact]
    public void TriggersReportEnterAndExitOnce()
    {
        var w = new KitWorld();
        w.Floor();
        var t = w.Box(new Vector3(0, 0.5f, 3), new Vector3(1, 1, 1), name: "Coin");
        // The same box would stop the character if it were solid; as a trigger it only reports the
        // overlap.
        t.GetComponent<BoxCollider>()!.IsTrigger = true;
        var probe = t.AddComponent<TriggerProbe>();
        var ch = w.Character(Vector3.Zero);
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        w.Run(4f, () => loco.SetInput(new Vector2(0, 1), 0, false));
        Assert.True(ch.Transform.Position.Z > 5, "a trigger must not block");
        // The character stays inside the box for many frames, yet entering and leaving must each
        // be reported a single time.
        Assert.Equal(1, probe.Enters);
        Assert.Equal(1, probe.Exits);
        Assert.Same(ch, probe.Last!.Owner);
    }

    /// <summary>
    /// Counts the calls and keeps the last collider that entered, so the test can tell who set off
    /// the trigger.
    /// </summary>
    private sealed class TriggerProbe : Component, ITriggerListener
    {
        public int Enters, Exits;
        public Collider? Last;
        public void OnTriggerEnter(Collider other) { Enters++; Last = other; }
        public void OnTriggerExit(Collider other) => Exits++;
    }
}
