/*
 * Poses the same two-bone arm in two worlds, one headless and one not, and checks that both ways
 * of skinning agree. The headless arm moves its mesh's vertices itself, while the other leaves the
 * mesh in its bind pose and supplies bone numbers for a shader. The test does the shader's
 * arithmetic by hand on the bind pose and compares each vertex with the headless result.
 */
using System.Numerics;
using Xunit;

namespace Vellio.Engine.Tests;

public class SkinningTests
{
    /// <summary>A two-bone arm: a box for the upper part on bone 0, one for the lower on bone 1.</summary>
    private static (SkinnedMeshRenderer skin, Transform upper, Transform lower) Arm(bool headless)
    {
        var dir = Directory.CreateTempSubdirectory("vellio-skin-").FullName;
        var w = new World(new EngineOptions { Headless = headless, DataDir = dir });
        var root = w.Create("Arm");
        var upper = w.Create("Upper", root).Transform;
        var lower = w.Create("Lower", upper.Owner).Transform;
        // Puts the second bone at height 1, the joint between the two boxes, whose centres are at
        // 0.5 and 1.5.
        lower.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new MeshBuilder()
            .Box(new Vector3(0.2f, 1, 0.2f), Raylib_cs.Color.White, Matrix4x4.CreateTranslation(0, 0.5f, 0))
            .Box(new Vector3(0.2f, 1, 0.2f), Raylib_cs.Color.White, Matrix4x4.CreateTranslation(0, 1.5f, 0))
            .Build("Arm");
        var bones = new int[mesh.Positions.Length];
        // One bone per vertex, chosen by height in the bind pose. A vertex at exactly 1 goes to
        // bone 0.
        for (int v = 0; v < bones.Length; v++) bones[v] = mesh.Positions[v].Y > 1 ? 1 : 0;
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.Setup(mesh, [upper, lower], bones, new Material());
        return (skin, upper, lower);
    }

    [Fact]
    public void The_bones_handed_to_the_GPU_move_each_vertex_where_posing_on_the_CPU_puts_it()
    {
        var (cpu, cu, cl) = Arm(headless: true);
        var (gpu, gu, gl) = Arm(headless: false);
        Assert.False(cpu.GpuSkinned);
        Assert.True(gpu.GpuSkinned);
        Assert.Null(cpu.Renderer!.Skin);
        Assert.Same(gpu, gpu.Renderer!.Skin);
        // Copied before posing, so a later change to the mesh's own array would show up in the
        // comparison.
        var bind = (Vector3[])gpu.Mesh!.Positions.Clone();
        foreach (var (u, l) in new[] { (cu, cl), (gu, gl) })
        {
            u.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
            l.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.1f);
            // Moves the root as well as turning the bones; both arms must get the same pose before
            // either PoseNow.
            u.Owner.Transform.Parent!.Position = new Vector3(2, 0, 0);
        }
        cpu.PoseNow();
        gpu.PoseNow();
        // The GPU mesh keeps its bind pose; the shader applies three columns per bone.
        Assert.Equal(bind, gpu.Mesh.Positions);
        var b = gpu.GpuBones;
        var ids = gpu.Mesh.BoneIndices!;
        for (int v = 0; v < bind.Length; v++)
        {
            // Each bone takes 12 floats, four for each of x, y and z. A vertex on bone 1 starts at
            // 12 and uses 12 to 15 for x, 16 to 19 for y and 20 to 23 for z. As w is 1, the fourth
            // of each group is added as an offset.
            int k = (int)ids[v].X * 12;
            var p = new Vector4(bind[v], 1);
            var moved = new Vector3(Vector4.Dot(p, new(b[k], b[k + 1], b[k + 2], b[k + 3])),
                                    Vector4.Dot(p, new(b[k + 4], b[k + 5], b[k + 6], b[k + 7])),
                                    Vector4.Dot(p, new(b[k + 8], b[k + 9], b[k + 10], b[k + 11])));
            Assert.True(Vector3.Distance(moved, cpu.Mesh!.Positions[v]) < 1e-4f, $"vertex {v}: GPU {moved}, CPU {cpu.Mesh.Positions[v]}");
        }
        // Without this, two arms that both ignored the pose would agree and pass.
        Assert.NotEqual(bind[^1], cpu.Mesh!.Positions[^1]);
    }
}
