/*
 * Builds the room scenes without a server and checks their geometry with physics queries. Rays
 * find the floor under a point, capsules stand in for a body, and avatars run for some frames to
 * show that the motor agrees with the queries. Props are compared pairwise as oriented boxes by
 * the nested separating-axis helper, whose grow argument decides whether touching counts. Each
 * test makes and disposes its own scene, so the avatars of one never disturb another.
 */
using System.Numerics;
using Level;
using Vellio.CharacterKit;
using Vellio.Engine;
using Xunit;

namespace Vellio.Tests.Levels;

/// <summary>The two room places: arrival points on solid floor and clear of props, avatars standing on the ground.</summary>
public class RoomSceneTests
{
    private const float BODY_RADIUS = 0.3f, BODY_HEIGHT = 1.75f;

    /// <summary>The floor under a point: the first collider straight down, and its height.</summary>
    private static (Collider? floor, float y) FloorUnder(World w, Vector3 p)
    {
        // The ray starts 1 above the point and is 3 long, so it finds floor down to 2 below it.
        // Masking out the character layer keeps an avatar from passing as floor. With no hit the
        // height is NaN, so callers check the collider first.
        return Physics.Of(w).Raycast(p + new Vector3(0, 1.0f, 0), -Vector3.UnitY, 3f, out var hit, ~CharacterMotor.CHARACTER_LAYER)
            ? (hit.Collider, hit.Point.Y) : (null, float.NaN);
    }

    [Theory]
    [InlineData((int)LevelType.Chat)]
    [InlineData((int)LevelType.CommunityDefend)]
    public void Every_arrival_point_stands_on_floor_with_room_for_a_body_and_avatars_placed_there_stay_grounded(int levelType)
    {
        using var s = new LevelScene(levelType);
        var points = SpawnPointManager.Of(s.World).GetSpawnPoints(levelType);
        Assert.NotEmpty(points);
        var contacts = new List<Contact>();
        foreach (var p in points)
        {
            var at = p.Transform.Position;
            var (floor, y) = FloorUnder(s.World, at);
            Assert.True(floor != null, p.Name + " has no floor under it");
            Assert.InRange(y, at.Y - 0.03f, at.Y + 0.03f);
            // Anywhere the point may put a character (its radius), a body fits without touching anything.
            float r = BODY_RADIUS + p.Size;
            // The radius covers a body standing anywhere within the point's size. The capsule's
            // end centres are set so that it spans 0.05 to 1.75 above the point: with a size of
            // 0.2, r is 0.5 and the centres lie at 0.55 and 1.25. The gap at the bottom keeps the
            // floor itself from counting as a contact.
            int n = Physics.Of(s.World).OverlapCapsule(at + new Vector3(0, r + 0.05f, 0), at + new Vector3(0, BODY_HEIGHT - r, 0), r, contacts, ~CharacterMotor.CHARACTER_LAYER);
            Assert.True(n == 0, p.Name + " overlaps " + string.Join(", ", contacts.Take(n).Select(c => c.Collider.Name)));
        }

        // ToList creates every avatar now. Left lazy, the query would create each one inside the
        // loop below, after the frames had run, and nothing would have had time to fall or be
        // pushed.
        var avatars = points.Select(p => (p, avatar: s.Avatar(p.Transform.Position, p.Transform.Rotation))).ToList();
        s.Frames(90);
        foreach (var (p, avatar) in avatars)
        {
            var motor = avatar.GetComponent<CharacterMotor>()!;
            Assert.True(motor.IsGrounded, avatar.Name + " at " + p.Name + " is not on the ground");
            // Height is measured against a floor at zero, while the drift below is horizontal
            // only, so settling onto the ground does not count as being pushed.
            Assert.InRange(avatar.Transform.Position.Y, -0.02f, 0.05f);
            var moved = avatar.Transform.Position - p.Transform.Position;
            Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.05f, avatar.Name + " was pushed from " + p.Name);
        }
    }

    [Theory]
    [InlineData((int)LevelType.Chat)]
    [InlineData((int)LevelType.CommunityDefend)]
    [InlineData(5)]
    public void The_scene_carries_what_its_level_expects(int levelType)
    {
        using var s = new LevelScene(levelType);
        var mgr = s.Level;
        Assert.Equal(levelType, mgr.mLevelType);
        Assert.NotNull(mgr.mCameraController);
        Assert.True(mgr.mCameraController!.CameraComponent is { IsMain: true });
        Assert.NotNull(mgr.mCameraController.GetComponent<ObjectFader>());
        Assert.NotNull(mgr.mNetObjectPool);
        Assert.NotNull(mgr.mNetStateManager);
        Assert.NotNull(mgr.mShootingInputView);
        Assert.NotNull(mgr.mKitCanvas);
        Assert.NotNull(mgr.mKitSniperCanvas);
        // Either the level manager holds the connector or one exists somewhere in the scene; both
        // arrangements pass.
        Assert.NotNull(mgr.mAutoConnector ?? s.World.FindComponent<VeNet.AutoConnector>());
        // Exactly one of each: a second driver or level manager fails as surely as a missing one.
        Assert.Single(s.World.FindComponents<VeAvatars.AvatarLODDriver>());
        Assert.Single(s.World.FindComponents<LevelMgr>());
    }

    [Fact]
    public void The_arena_has_enemy_entry_patrol_and_weapon_points_on_its_floor_inside_reach()
    {
        using var s = new LevelScene((int)LevelType.CommunityDefend);
        var round = s.Level.mRoundMgr;
        Assert.NotNull(round);
        Assert.Equal(2, round!.mAIBornPoints.Length);
        Assert.NotEmpty(round.mAIWayPoints);
        Assert.NotEmpty(round.mWeaponPoints);
        foreach (var t in round.mAIBornPoints.Concat(round.mAIWayPoints).Concat(round.mWeaponPoints))
        {
            Assert.NotNull(t);
            // Only the presence of floor matters here, not its height, so a point may lie up to 1
            // below or 2 above the surface.
            Assert.True(FloorUnder(s.World, t!.Position).floor != null, t.Owner.Name + " has no floor under it");
        }
        // Patrol points are open ground, reachable on foot: nothing stands on them.
        var contacts = new List<Contact>();
        // The capsule spans 0.05 to 1.75 above the point. No layer mask is passed, unlike in the
        // arrival check, so a character standing there is not filtered out.
        foreach (var t in round.mAIWayPoints)
            Assert.Equal(0, Physics.Of(s.World).OverlapCapsule(t.Position + new Vector3(0, 0.4f, 0), t.Position + new Vector3(0, 1.4f, 0), 0.35f, contacts));
    }

    [Fact]
    public void A_character_walking_out_along_a_path_is_stopped_by_the_hedge()
    {
        using var s = new LevelScene((int)LevelType.Chat);
        // Out along the south-west path, far more than the way to the hedge.
        var dir = Vector3.Normalize(new Vector3(-1, 0, -1));
        // Starts 2 out from the centre, already heading along the path.
        var avatar = s.Avatar(dir * 2f);
        var motor = avatar.GetComponent<CharacterMotor>()!;
        s.Frames(5);
        // 600 steps of 0.1 ask for 60 units in all, and a frame runs after each one so the motor
        // can resolve it against the colliders.
        for (int i = 0; i < 600; i++) { motor.Move(dir * 0.1f); s.Frames(1); }
        Assert.True(avatar.Transform.Position.Length() < PlazaScene.HEDGE_RADIUS, "walked through the hedge to " + avatar.Transform.Position);
        // Serves only the failure message below: it names the first collider along the path at
        // height 0.5.
        Physics.Of(s.World).Raycast(new Vector3(0, 0.5f, 0), dir, 40f, out var hit, ~CharacterMotor.CHARACTER_LAYER);
        // The lower bound matters as much as the upper one: a character caught on a prop near the
        // centre would also stay inside the hedge, but proves nothing about it.
        Assert.True(avatar.Transform.Position.Length() > PlazaScene.HEDGE_RADIUS - 2f, "stopped short of the hedge at " + avatar.Transform.Position + " by " + hit.Collider?.Name);
    }

    /// <summary>Props that stand free (not built into a wall or another prop on purpose).</summary>
    private static readonly string[] FREE_PROPS = ["Crate", "Barrier", "Planter", "Stall", "Bench", "Lamp", "Tree", "WeaponPedestal", "Sandbags"];

    [Theory]
    [InlineData((int)LevelType.Chat)]
    [InlineData((int)LevelType.CommunityDefend)]
    public void Free_standing_props_rest_on_the_floor_or_on_each_other_without_sinking_into_anything(int levelType)
    {
        using var s = new LevelScene(levelType);
        // The ground is left out because resting on it is judged by height alone, with the floor
        // at zero.
        var boxes = Physics.Of(s.World).Colliders.OfType<BoxCollider>().Where(c => c.Owner.Name != "Ground").ToList();
        // Matching by the start of the name takes in numbered or suffixed props.
        var free = boxes.Where(c => FREE_PROPS.Any(p => c.Owner.Name.StartsWith(p, StringComparison.Ordinal))).ToList();
        Assert.NotEmpty(free);
        foreach (var a in free)
        {
            // Resting: the bottom is on the floor or on top of something, not in the air.
            var (min, _) = a.Bounds;
            // Equal heights are not enough, since a box elsewhere may have its top at the same
            // level. Growing both boxes by 0.005 closes a gap of up to 0.01, so the overlap shows
            // that the support is really in contact.
            Assert.True(min.Y < 0.01f || boxes.Any(o => o != a && MathF.Abs(o.Bounds.max.Y - min.Y) < 0.01f && Obb.Overlap(a, o, 0.005f)), a.Owner.Name + " floats at " + min.Y);
            Assert.True(min.Y > -0.01f, a.Owner.Name + " sinks into the floor");
            // Each box shrinks by 0.01 per face, so stacked props may touch or sink up to 0.02
            // into each other. Two unit cubes with centres 0.985 apart pass, because 0.49 + 0.49
            // is less; at 0.97 they fail. The other box may be any box, not just a free prop.
            foreach (var o in boxes)
                if (o != a && Obb.Overlap(a, o, -0.01f)) Assert.Fail(a.Owner.Name + " cuts into " + o.Owner.Name);
        }
    }

    /// <summary>Separating-axis test of two box colliders, each grown by <paramref name="grow"/> (negative: shrunk, so touching is not cutting).</summary>
    private static class Obb
    {
        /// <summary>
        /// Gives a box's world centre, its three unit axes and its half extents along them.
        /// </summary>
        private static (Vector3 c, Vector3[] axes, Vector3 half) Of(BoxCollider b, float grow)
        {
            Matrix4x4.Decompose(b.Transform.WorldMatrix, out var scale, out var rot, out var pos);
            // Abs keeps the extents positive under a mirrored scale. The grow is added after
            // scaling, so it is a world distance whatever the prop's scale.
            var half = Vector3.Abs(b.Size * scale) / 2 + new Vector3(grow);
            var c = pos + Vector3.Transform(b.Center * scale, rot);
            return (c, [Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot)], half);
        }

        /// <summary>
        /// Half the length of the box's shadow on the axis. For half extents (1, 2, 3) and an axis
        /// midway between the box's X and Y, that is 0.707 + 1.414, about 2.12.
        /// </summary>
        private static float Radius(Vector3 axis, Vector3[] axes, Vector3 half) =>
            MathF.Abs(Vector3.Dot(axis, axes[0])) * half.X + MathF.Abs(Vector3.Dot(axis, axes[1])) * half.Y + MathF.Abs(Vector3.Dot(axis, axes[2])) * half.Z;

        public static bool Overlap(BoxCollider a, BoxCollider b, float grow)
        {
            var (ca, aa, ha) = Of(a, grow);
            var (cb, ab, hb) = Of(b, grow);
            var d = cb - ca;
            // The six face directions come first; the edge pairs are added next.
            var tests = new List<Vector3>(aa.Concat(ab));
            // Parallel edges give a cross product near zero, which has no usable direction, so
            // they are skipped. Two aligned boxes lose three of the nine pairs this way.
            foreach (var x in aa) foreach (var y in ab) { var c = Vector3.Cross(x, y); if (c.LengthSquared() > 1e-6f) tests.Add(Vector3.Normalize(c)); }
            // One axis on which the centres lie further apart than both shadows reach proves a
            // gap. The comparison is strict, so exact contact counts as overlap.
            foreach (var axis in tests)
                if (MathF.Abs(Vector3.Dot(d, axis)) > Radius(axis, aa, ha) + Radius(axis, ab, hb)) return false;
            return true;
        }
    }
}
