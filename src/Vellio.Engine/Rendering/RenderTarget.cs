using Raylib_cs;

namespace Vellio.Engine;

/// <summary>
/// A texture drawn into (shadow depth, mirror reflection, a cached picture). Its size is fixed at
/// creation; the GPU side is made on first use in a window, so headless code can hold one.
/// </summary>
public sealed class RenderTarget : IDisposable
{
    private RenderTexture2D mGpu;
    private bool mLoaded;

    public RenderTarget(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render target needs a size");
        Name = name; Width = width; Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Bits of depth kept with the picture (a depth buffer is always attached).</summary>
    public int DepthBits { get; init; } = 24;
    /// <summary>
    /// Only depth, into a depth texture the GPU compares against a given depth when sampled (a shadow picture:
    /// one filtered look-up weighs the 2 × 2 texels round a point). <see cref="RenderTexture2D.Texture"/> and
    /// <see cref="RenderTexture2D.Depth"/> are both that depth texture.
    /// </summary>
    public bool DepthOnly { get; init; }
    /// <summary>Frames this target was drawn into (tests and benchmarks see the work done).</summary>
    public long DrawCount { get; internal set; }

    /// <summary>The GPU render texture; needs a window.</summary>
    public RenderTexture2D Gpu
    {
        get
        {
            if (!mLoaded)
            {
                mGpu = DepthOnly ? LoadDepthOnly(Name, Width, Height) : Raylib.LoadRenderTexture(Width, Height);
                if (!DepthOnly)
                {
                    Raylib.SetTextureFilter(mGpu.Texture, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(mGpu.Texture, TextureWrap.Clamp);
                }
                mLoaded = true;
            }
            return mGpu;
        }
    }

    public bool IsLoaded => mLoaded;

    private static RenderTexture2D LoadDepthOnly(string name, int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.EnableFramebuffer(fbo);
        // No colour at all: the rasteriser writes depth only.
        GlState.NoColourBuffers();
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // Linear filtering of a compared depth texture is the GPU's 2 × 2 percentage-closer filter.
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        GlState.CompareDepth(depth);
        if (!complete) EngineLog.Error($"render target {name}: the depth-only framebuffer is not complete; its picture stays empty");
        var tex = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        return new RenderTexture2D { Id = fbo, Texture = tex, Depth = tex };
    }

    /// <summary>A depth-only target's depth, 0..1, row by row from the bottom (v = 0) up; needs a window.</summary>
    public float[] ReadDepth()
    {
        if (!DepthOnly) throw new InvalidOperationException($"{Name} keeps no readable depth");
        var gpu = Gpu;
        var depth = new float[Width * Height];
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(gpu.Id);
        GlState.ReadDepth(Width, Height, depth);
        Rlgl.DisableFramebuffer();
        return depth;
    }

    public void Dispose()
    {
        if (mLoaded && Raylib.IsWindowReady())
        {
            if (DepthOnly)
            {
                Rlgl.UnloadFramebuffer(mGpu.Id);
                Rlgl.UnloadTexture(mGpu.Depth.Id);
            }
            else Raylib.UnloadRenderTexture(mGpu);
        }
        mLoaded = false;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>
/// What the surfaces that receive a projected shadow share: the shadow camera's depth picture and
/// the matrix from world space into it. Surface materials point at one receiver.
/// </summary>
public sealed class ShadowReceiver
{
    public RenderTarget? ShadowRT;
    /// <summary>World space to the shadow camera's clip space (column vectors, as the shader multiplies).</summary>
    public System.Numerics.Matrix4x4 World2ShadowProj = System.Numerics.Matrix4x4.Identity;
    /// <summary>0..1: how much of the sunlight a shadow takes away.</summary>
    public float Strength = 0.62f;
    /// <summary>Filter radius in shadow texels: the width of the soft edge.</summary>
    public float Softness = 2.2f;
    /// <summary>Depth bias against self-shadowing, in the shadow camera's 0..1 depth.</summary>
    public float Bias = 0.0025f;

    /// <summary>Cells across the shadow picture in <see cref="Cells"/>.</summary>
    public const int CELLS = 64;
    /// <summary>
    /// One bit per cell of the shadow picture (row by row, 32 cells a word): set where a caster's shadow,
    /// filter edge included, may fall. Receivers skip the depth look-ups in the other cells, which are lit.
    /// Filled by the depth pass; all set until the first one.
    /// </summary>
    public readonly int[] Cells = Enumerable.Repeat(-1, CELLS * CELLS / 32).ToArray();

    /// <summary>Whether a caster's shadow may fall anywhere on a sphere (world space): some marked cell lies under it.</summary>
    public bool Reaches((System.Numerics.Vector3 centre, float radius) sphere)
    {
        var m = World2ShadowProj;
        var p = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(sphere.centre, 1), m);
        if (p.W <= 1e-6f) return true;
        // Picture units per metre along each axis of the parallel view.
        float su = 0.5f * new System.Numerics.Vector3(m.M11, m.M21, m.M31).Length() / p.W, sv = 0.5f * new System.Numerics.Vector3(m.M12, m.M22, m.M32).Length() / p.W;
        float u = p.X / p.W * 0.5f + 0.5f, v = p.Y / p.W * 0.5f + 0.5f, ru = sphere.radius * su, rv = sphere.radius * sv;
        return AnyMarked(u - ru, u + ru, v - rv, v + rv);
    }

    /// <summary>Whether a caster's shadow may fall anywhere in a box (<paramref name="min"/>..<paramref name="max"/> under <paramref name="model"/>).</summary>
    public bool Reaches(System.Numerics.Vector3 min, System.Numerics.Vector3 max, System.Numerics.Matrix4x4 model)
    {
        var m = model * World2ShadowProj;
        float u0 = float.MaxValue, u1 = float.MinValue, v0 = float.MaxValue, v1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new System.Numerics.Vector4((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z, 1);
            var p = System.Numerics.Vector4.Transform(c, m);
            if (p.W <= 1e-6f) return true;
            float u = p.X / p.W * 0.5f + 0.5f, v = p.Y / p.W * 0.5f + 0.5f;
            u0 = MathF.Min(u0, u); u1 = MathF.Max(u1, u); v0 = MathF.Min(v0, v); v1 = MathF.Max(v1, v);
        }
        return AnyMarked(u0, u1, v0, v1);
    }

    // Some marked cell lies in the picture's rectangle u0..u1 × v0..v1.
    private bool AnyMarked(float u0, float u1, float v0, float v1)
    {
        if (u1 < 0 || u0 > 1 || v1 < 0 || v0 > 1) return false;
        int x0 = Math.Clamp((int)MathF.Floor(u0 * CELLS), 0, CELLS - 1), x1 = Math.Clamp((int)MathF.Floor(u1 * CELLS), 0, CELLS - 1);
        int y0 = Math.Clamp((int)MathF.Floor(v0 * CELLS), 0, CELLS - 1), y1 = Math.Clamp((int)MathF.Floor(v1 * CELLS), 0, CELLS - 1);
        for (int y = y0; y <= y1; y++)
            for (int w = x0 >> 5; w <= x1 >> 5; w++)
            {
                int lo = Math.Max(x0, w * 32) - w * 32, hi = Math.Min(x1, w * 32 + 31) - w * 32;
                uint mask = hi - lo == 31 ? uint.MaxValue : ((1u << (hi - lo + 1)) - 1) << lo;
                if (((uint)Cells[y * (CELLS / 32) + w] & mask) != 0) return true;
            }
        return false;
    }

    /// <summary>Whether the cell holding shadow-picture point (u, v) in 0..1 is marked.</summary>
    public bool CellMarked(float u, float v)
    {
        int x = Math.Clamp((int)(u * CELLS), 0, CELLS - 1), y = Math.Clamp((int)(v * CELLS), 0, CELLS - 1);
        return ((Cells[y * (CELLS / 32) + (x >> 5)] >> (x & 31)) & 1) != 0;
    }
}

/// <summary>
/// A component the renderer calls around drawing the scene with a camera: effects that render
/// something first (shadow depth, mirror reflections) or draw over the result (fades).
/// </summary>
public interface IRenderHook
{
    /// <summary>Before the scene is drawn with <paramref name="camera"/> (no target is bound).</summary>
    void OnWillRender(Renderer3D renderer, Camera camera);
    /// <summary>After the scene is drawn with <paramref name="camera"/>, still in its target.</summary>
    void OnRendered(Renderer3D renderer, Camera camera);
}

/// <summary>
/// Marks a layer over the whole screen (a dialog's backdrop): while one is shown the 3D scene behind
/// it is drawn once into a picture and that picture is shown until the layer goes or the screen changes.
/// </summary>
public sealed class FullScreenLayer : Component { }
