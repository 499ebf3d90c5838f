using System.Numerics;
using AR;
using Vellio.Engine;
using Xunit;

namespace Vellio.Tests.AR;

/// <summary>The AR floor's shadow catcher covers only the floor under the shadow picture's marked cells.</summary>
public class ARShadowCatcherTests
{
    private const float FLOOR = 0.3f;

    // A parallel sun camera like the room's: 24 m across, looking at the origin from where the sun is.
    private static ShadowReceiver Receiver(Vector3 sun)
    {
        var up = MathF.Abs(Vector3.Normalize(sun).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return new ShadowReceiver { World2ShadowProj = Matrix4x4.CreateLookAt(sun, Vector3.Zero, up) * Matrix4x4.CreateOrthographic(24, 24, 1, 80) };
    }

    private static Vector2 Picture(ShadowReceiver r, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), r.World2ShadowProj);
        return new Vector2(c.X / c.W * 0.5f + 0.5f, c.Y / c.W * 0.5f + 0.5f);
    }

    public static TheoryData<string, Vector3, Vector3[]> CoverCases => new()
    {
        // what, where the sun is, the floor points where a figure's shadow falls
        { "the sun overhead, one figure", new Vector3(0, 30, 0), [new(2, FLOOR, -1)] },
        { "a low sun from the side, one figure", new Vector3(20, 12, -8), [new(-3, FLOOR, 2)] },
        { "a low sun, two figures apart", new Vector3(-15, 18, 10), [new(-4, FLOOR, -3), new(5, FLOOR, 4)] },
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void The_catcher_covers_every_floor_point_of_a_marked_cell_and_little_more(string what, Vector3 sun, Vector3[] shadows)
    {
        var r = Receiver(sun);
        Array.Fill(r.Cells, 0);
        foreach (var p in shadows)
        {
            var uv = Picture(r, p);
            Renderer3D.MarkCells(r.Cells, uv.X, uv.Y, 0.03f, 0.03f);
        }
        Assert.True(ARShadowCatcher.Cover(r, FLOOR, out var min, out var max), what);
        // Every floor point whose picture cell is marked lies on the catcher (else its shadow would be cut off).
        for (float x = -15; x <= 15; x += 0.1f)
            for (float z = -15; z <= 15; z += 0.1f)
            {
                var uv = Picture(r, new Vector3(x, FLOOR, z));
                if (uv.X is < 0 or >= 1 || uv.Y is < 0 or >= 1 || !r.CellMarked(uv.X, uv.Y)) continue;
                Assert.True(x >= min.X && x <= max.X && z >= min.Y && z <= max.Y, $"{what}: ({x:0.0}, {z:0.0}) is marked but off the catcher {min}..{max}");
            }
        // And the catcher is the figures' part of the floor, not the room (a low sun stretches the cells' box on the floor).
        var spread = shadows.Aggregate((a: new Vector2(float.MaxValue), b: new Vector2(float.MinValue)), (s, p) => (Vector2.Min(s.a, new(p.X, p.Z)), Vector2.Max(s.b, new(p.X, p.Z))));
        var size = max - min;
        Assert.True(size.X <= spread.b.X - spread.a.X + 10 && size.Y <= spread.b.Y - spread.a.Y + 10, $"{what}: the catcher is {size} across");
    }

    [Fact]
    public void With_no_marked_cell_there_is_nothing_to_catch_and_before_the_first_depth_pass_the_whole_picture()
    {
        var r = Receiver(new Vector3(10, 25, -6));
        // Until the first depth pass every cell is marked: the shadow picture's whole floor.
        Assert.True(ARShadowCatcher.Cover(r, FLOOR, out var min, out var max));
        Assert.True(max.X - min.X >= 24 && max.Y - min.Y >= 24, $"{min}..{max}");
        Array.Fill(r.Cells, 0);
        Assert.False(ARShadowCatcher.Cover(r, FLOOR, out _, out _));
    }
}
