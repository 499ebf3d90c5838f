using System.Numerics;
using Raylib_cs;

namespace Vellio.Engine;

/// <summary>Surface look of a mesh: base colour (times vertex colours), optional texture, glow.</summary>
public sealed class Material
{
    public Color Color = Color.White;
    public Texture? Texture;
    /// <summary>Light the surface gives off by itself (glowing lines, effects).</summary>
    public Vector3 Emissive;
    /// <summary>0..1: how strongly a one-metre grid is drawn on the surface (floors).</summary>
    public float Grid;
    /// <summary>Drawn without lighting (sky, effects).</summary>
    public bool Unlit;
    /// <summary>Alpha-blended after the opaque meshes.</summary>
    public bool Transparent;
    /// <summary>Drawn into shadow depth pictures (opaque surfaces only).</summary>
    public bool CastShadow = true;
    /// <summary>The projected shadow this surface shows, if any.</summary>
    public ShadowReceiver? ShadowReceiver;
    /// <summary>A planar reflection shown on this surface, sampled at the screen point.</summary>
    public RenderTarget? ReflectionTex;
    /// <summary>0..1: how much of the surface is the reflection.</summary>
    public float Reflectivity = 0.85f;
    /// <summary>
    /// Shows only the projected shadow it receives, dark and see-through, and nothing where the sun reaches
    /// (a floor laid over a camera picture). Draw it as <see cref="Transparent"/>.
    /// </summary>
    public bool ShadowOnly;
    /// <summary>
    /// Lies under the other opaque surfaces (the ground): drawn after them, so the depth test drops its hidden
    /// pixels before they are lit instead of lighting them and painting over them.
    /// </summary>
    public bool Underlay;
        /// <summary>The part of the screen the reflection picture covers (left, top, width, height in 0..1).</summary>
    public Vector4 ReflectionRect = new(0, 0, 1, 1);
}

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material Material = new();
    /// <summary>Extra transform applied before the object's (offsets a shared mesh).</summary>
    public Matrix4x4 LocalOffset = Matrix4x4.Identity;
    /// <summary>Index into the world's lightmaps whose fixed light this surface shows instead of the sun; -1 for none.</summary>
    public int LightmapIndex = -1;
    /// <summary>The skin that moves this mesh's vertices on the GPU, if any.</summary>
    public SkinnedMeshRenderer? Skin;
    /// <summary>
    /// A coarser mesh of the same shape and skin, drawn where the figure shows small or blurred: the
    /// shadow depth always, a reflection beyond <see cref="LowDetailBeyond"/> metres. Null: the mesh itself.
    /// </summary>
    public Mesh? LowDetailMesh;
    public float LowDetailBeyond = 6f;
    /// <summary>
    /// <see cref="Mesh"/> cut into cells (a big receiving surface: the ground): drawn piece by piece where its
    /// material receives a shadow, so only the cells a caster's shadow may reach pay for the look-ups.
    /// </summary>
    public MeshTiles? ShadowTiles;
}

/// <summary>A perspective camera at its object's transform looking along +Z.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 55f;
    public float Near = 0.1f;
    public float Far = 500f;
    public Color SkyTop = new(96, 150, 226, 255);
    public Color SkyHorizon = new(200, 222, 245, 255);
    public Color FogColor = new(200, 222, 245, 255);
    public float FogDensity = 0.012f;
    /// <summary>The camera the 3D scene is drawn with (the first main one wins).</summary>
    public bool IsMain = true;
    public int Depth;
    /// <summary>Parallel projection; <see cref="OrthographicSize"/> is half the height seen, in metres.</summary>
    public bool Orthographic;
    /// <summary>A picture drawn behind the scene instead of the sky (the camera picture of the AR view).</summary>
    public Texture? Background;
    /// <summary>Objects of this layer are not drawn by this camera (null: everything is).</summary>
    public string? HiddenLayer;
    public float OrthographicSize = 10f;

    /// <summary>World to camera space (row vectors, as System.Numerics multiplies).</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    /// <summary>Camera space to OpenGL clip space (depth -1..1) for this aspect, row vectors.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = Near, f = Far;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f), x = y / aspect;
        return new Matrix4x4(
            x, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    public Camera3D ToRaylib()
    {
        var pos = Transform.Position;
        return new Camera3D(pos, pos + Transform.Forward, Transform.Up, FieldOfView, CameraProjection.Perspective);
    }

    /// <summary>Screen point to world ray, for picking.</summary>
    public Ray ScreenPointToRay(Vector2 screen, int width, int height)
    {
        var view = Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, width / (float)Math.Max(1, height), Near, Far);
        Matrix4x4.Invert(view * proj, out var inv);
        float x = 2 * screen.X / width - 1, y = 1 - 2 * screen.Y / height;
        var near = Vector4.Transform(new Vector4(x, y, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(x, y, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>World point to screen pixels; Z &lt; 0 when behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var view = Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, width / (float)Math.Max(1, height), Near, Far);
        var clip = Vector4.Transform(new Vector4(world, 1), view * proj);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(-1, -1, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) / 2 * width, (1 - ndc.Y) / 2 * height, clip.W);
    }
}

/// <summary>The sun: a directional light along its object's forward, with sky and ground ambient.</summary>
public sealed class Light : Component
{
    public Color Color = new(255, 244, 230, 255);
    public float Intensity = 1.0f;
    public Color SkyAmbient = new(150, 170, 205, 255);
    public Color GroundAmbient = new(90, 80, 70, 255);
}
