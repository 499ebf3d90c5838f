using System.Numerics;
using Raylib_cs;

namespace Vellio.Engine;

/// <summary>
/// Draws the 3D scene of a world with the main camera: a sky gradient, then every mesh
/// renderer lit by the sun with hemisphere ambient and distance fog.
/// </summary>
public sealed class Renderer3D : IDisposable
{
    private const string VS = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 fragPosition; out vec2 fragTexCoord; out vec3 fragNormal; out vec4 fragColor;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FS = """
        #version 330
        in vec3 fragPosition; in vec2 fragTexCoord; in vec3 fragNormal; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 skyAmbient; uniform vec3 groundAmbient;
        uniform vec3 viewPos; uniform vec3 fogColor; uniform float fogDensity;
        uniform vec3 emissive; uniform float gridAmount; uniform float unlit;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 col;
            if (unlit > 0.5) { col = base.rgb; }
            else {
                float ndl = max(dot(n, -lightDir), 0.0);
                vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(v - lightDir);
                float specular = pow(max(dot(n, h), 0.0), 40.0) * 0.18 * ndl;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15;
                col = base.rgb * (amb * 0.55 + lightColor * ndl * 0.85) + lightColor * specular + skyAmbient * rim;
            }
            if (gridAmount > 0.0) {
                vec2 g = abs(fract(fragPosition.xz) - 0.5);
                float line = smoothstep(0.47, 0.5, max(g.x, g.y));
                col = mix(col, col * 0.82, line * gridAmount);
            }
            col += emissive;
            float d = length(viewPos - fragPosition);
            float f = 1.0 - exp(-pow(d * fogDensity, 2.0));
            col = mix(col, fogColor, clamp(f, 0.0, 1.0));
            finalColor = vec4(col, base.a);
        }
        """;

    // The glowing lines: a camera-facing ribbon around each segment, a white-hot core and a halo,
    // written premultiplied so the halo adds light and the core covers what is behind it.
    private const string LINE_VS = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexTangent;
        uniform mat4 mvp; uniform vec3 viewPos; uniform float halfWidth;
        out vec2 fragUv;
        void main() {
            vec3 p = vertexPosition;
            vec3 dir = vertexTangent.xyz - vertexNormal;
            if (dot(dir, dir) < 1e-12) dir = vec3(1.0, 0.0, 0.0);
            vec3 side = cross(normalize(dir), normalize(viewPos - p));
            if (dot(side, side) < 1e-8) side = vec3(0.0, 1.0, 0.0);
            p += normalize(side) * vertexTexCoord.x * halfWidth;
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    private const string LINE_FS = """
        #version 330
        in vec2 fragUv;
        uniform vec3 coreColor; uniform vec3 glowColor; uniform float hueCycle; uniform float sparkle; uniform float flicker; uniform float time;
        out vec4 finalColor;
        vec3 hue(float h) { return clamp(abs(mod(h * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0); }
        void main() {
            float x = abs(fragUv.x);
            float core = 1.0 - smoothstep(0.10, 0.22, x);
            float halo = exp(-x * x * 3.0) * (1.0 - x);
            vec3 g = glowColor;
            if (hueCycle > 0.0) g = hue(fract(fragUv.y * hueCycle / 100.0 - time * 0.08));
            float k = 1.0;
            if (sparkle > 0.0) k += sparkle * 1.6 * pow(0.5 + 0.5 * sin(fragUv.y * 1.7 - time * 7.0), 8.0);
            if (flicker > 0.0) k *= 1.0 - flicker * 0.35 * (0.5 + 0.5 * sin(fragUv.y * 2.3 + time * 17.0) * sin(time * 5.3 + fragUv.y));
            vec3 c = mix(g, coreColor, 0.6);
            vec3 col = g * halo * 1.5 * k + c * core;
            float a = clamp(core + halo * 0.6 * k, 0.0, 1.0);
            finalColor = vec4(col, a);
        }
        """;

    private Shader mLineShader;
    private Raylib_cs.Material mLineMaterial;
    private int mLineViewPos, mLineHalfWidth, mLineCore, mLineGlow, mLineHue, mLineSparkle, mLineFlicker, mLineTime;
    private readonly List<VolumetricLine> mLines = new();

    private Shader mShader;
    private Raylib_cs.Material mMaterial;
    private Texture2D mWhite;
    private bool mLoaded;
    private int mLightDir, mLightColor, mSky, mGround, mViewPos, mFogColor, mFogDensity, mEmissive, mGrid, mUnlit;
    private readonly List<(MeshRenderer r, Matrix4x4 m, float dist)> mTransparent = new();

    public int DrawCalls { get; private set; }

    private unsafe void EnsureLoaded()
    {
        if (mLoaded) return;
        mShader = Raylib.LoadShaderFromMemory(VS, FS);
        mShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(mShader, "matModel");
        mShader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(mShader, "matNormal");
        mShader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(mShader, "viewPos");
        mLightDir = Raylib.GetShaderLocation(mShader, "lightDir");
        mLightColor = Raylib.GetShaderLocation(mShader, "lightColor");
        mSky = Raylib.GetShaderLocation(mShader, "skyAmbient");
        mGround = Raylib.GetShaderLocation(mShader, "groundAmbient");
        mViewPos = Raylib.GetShaderLocation(mShader, "viewPos");
        mFogColor = Raylib.GetShaderLocation(mShader, "fogColor");
        mFogDensity = Raylib.GetShaderLocation(mShader, "fogDensity");
        mEmissive = Raylib.GetShaderLocation(mShader, "emissive");
        mGrid = Raylib.GetShaderLocation(mShader, "gridAmount");
        mUnlit = Raylib.GetShaderLocation(mShader, "unlit");
        mLineShader = Raylib.LoadShaderFromMemory(LINE_VS, LINE_FS);
        mLineViewPos = Raylib.GetShaderLocation(mLineShader, "viewPos");
        mLineHalfWidth = Raylib.GetShaderLocation(mLineShader, "halfWidth");
        mLineCore = Raylib.GetShaderLocation(mLineShader, "coreColor");
        mLineGlow = Raylib.GetShaderLocation(mLineShader, "glowColor");
        mLineHue = Raylib.GetShaderLocation(mLineShader, "hueCycle");
        mLineSparkle = Raylib.GetShaderLocation(mLineShader, "sparkle");
        mLineFlicker = Raylib.GetShaderLocation(mLineShader, "flicker");
        mLineTime = Raylib.GetShaderLocation(mLineShader, "time");
        mLineMaterial = Raylib.LoadMaterialDefault();
        mLineMaterial.Shader = mLineShader;
        mMaterial = Raylib.LoadMaterialDefault();
        mMaterial.Shader = mShader;
        var img = Raylib.GenImageColor(1, 1, Color.White);
        mWhite = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        mLoaded = true;
    }

    private static Vector3 Rgb(Color c, float k = 1) => new Vector3(c.R, c.G, c.B) / 255f * k;

    private readonly List<Camera> mCameras = new();
    private readonly List<MeshRenderer> mRenderers = new();

    public unsafe void Draw(World world)
    {
        EnsureLoaded();
        DrawCalls = 0;
        Camera? cam = null;
        world.FindComponents(mCameras);
        foreach (var c in mCameras)
            if (c.IsMain && (cam == null || c.Depth > cam.Depth)) cam = c;
        mCameras.Clear();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (cam == null)
        {
            Raylib.ClearBackground(new Color(28, 30, 40, 255));
            return;
        }
        Raylib.ClearBackground(cam.SkyHorizon);
        Raylib.DrawRectangleGradientV(0, 0, w, h * 3 / 4, cam.SkyTop, cam.SkyHorizon);

        var light = world.FindComponent<Light>();
        var dir = light != null ? Vector3.Normalize(light.Transform.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var lc = light != null ? Rgb(light.Color, light.Intensity) : Vector3.One;
        var sky = Rgb(light?.SkyAmbient ?? new Color(150, 170, 205, 255));
        var ground = Rgb(light?.GroundAmbient ?? new Color(90, 80, 70, 255));
        var viewPos = cam.Transform.Position;
        Raylib.SetShaderValue(mShader, mLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mShader, mLightColor, lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mShader, mSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mShader, mGround, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mShader, mViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mShader, mFogColor, Rgb(cam.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mShader, mFogDensity, cam.FogDensity, ShaderUniformDataType.Float);

        var rc = cam.ToRaylib();
        Raylib.BeginMode3D(rc);
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        mTransparent.Clear();
        world.FindComponents(mRenderers);
        foreach (var r in mRenderers)
        {
            if (r.Mesh == null) continue;
            var m = r.LocalOffset * r.Transform.WorldMatrix;
            if (r.Material.Transparent || r.Material.Color.A < 255)
            {
                mTransparent.Add((r, m, Vector3.Distance(viewPos, m.Translation)));
                continue;
            }
            DrawOne(r, m);
        }
        mRenderers.Clear();
        mTransparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        foreach (var (r, m, _) in mTransparent) DrawOne(r, m);
        DrawLines(world, viewPos);
        Raylib.EndMode3D();
    }

    private unsafe void DrawOne(MeshRenderer r, Matrix4x4 m)
    {
        var mat = r.Material;
        mMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = mat.Color;
        mMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture?.Gpu ?? mWhite;
        Raylib.SetShaderValue(mShader, mEmissive, mat.Emissive, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mShader, mGrid, mat.Grid, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(mShader, mUnlit, mat.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        // raylib multiplies matrices column-major; System.Numerics is row-major: pass the transpose.
        Raylib.DrawMesh(r.Mesh!.Gpu, mMaterial, Matrix4x4.Transpose(m));
        DrawCalls++;
    }

    public int LinesDrawn { get; private set; }

    private unsafe void DrawLines(World world, Vector3 viewPos)
    {
        LinesDrawn = 0;
        world.FindComponents(mLines);
        if (mLines.Count == 0) return;
        Raylib.SetShaderValue(mLineShader, mLineViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mLineShader, mLineTime, (float)world.Time.Time, ShaderUniformDataType.Float);
        // Lit by themselves and seen through each other: no depth writes, no culling of either face.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var line in mLines)
        {
            if (line.VertexCount < 2 || !line.Owner.ActiveInHierarchy) continue;
            Raylib.SetShaderValue(mLineShader, mLineHalfWidth, line.HalfWidth, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(mLineShader, mLineCore, Rgb(line.Core), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(mLineShader, mLineGlow, Rgb(line.Glow), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(mLineShader, mLineHue, line.HueCycle, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(mLineShader, mLineSparkle, line.Sparkle, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(mLineShader, mLineFlicker, line.Flicker, ShaderUniformDataType.Float);
            // The points are world positions.
            Raylib.DrawMesh(line.GpuMesh(), mLineMaterial, Matrix4x4.Identity);
            DrawCalls++;
            LinesDrawn++;
        }
        mLines.Clear();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (!mLoaded || !Raylib.IsWindowReady()) return;
        Raylib.UnloadShader(mShader);
        Raylib.UnloadShader(mLineShader);
        Raylib.UnloadTexture(mWhite);
        mLoaded = false;
    }
}
