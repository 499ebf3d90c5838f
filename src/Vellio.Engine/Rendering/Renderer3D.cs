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

    public void Draw(World world)
    {
        EnsureLoaded();
        DrawCalls = 0;
        Camera? cam = null;
        world.FindComponents(mCameras);
        foreach (var c in mCameras)
            if (c.IsMain && (cam == null || c.Depth > cam.Depth)) cam = c;
        mCameras.Clear();
        if (cam == null)
        {
            Raylib.ClearBackground(new Color(28, 30, 40, 255));
            return;
        }
        DrawFrom(world, cam, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), cullBeyondFar: false);
    }

    /// <summary>
    /// The world as <paramref name="cam"/> sees it, into the current target of <paramref name="w"/> × <paramref name="h"/>
    /// pixels. With <paramref name="cullBeyondFar"/> nothing placed beyond the camera's far plane is sent at all: a small
    /// stage far from the scene (a figure in a dialog) draws only itself.
    /// </summary>
    public unsafe void DrawFrom(World world, Camera cam, int w, int h, bool cullBeyondFar)
    {
        EnsureLoaded();
        if (cullBeyondFar) DrawCalls = 0;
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
            if (cullBeyondFar && Vector3.Distance(viewPos, m.Translation) > cam.Far) continue;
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

    public void Dispose()
    {
        if (!mLoaded || !Raylib.IsWindowReady()) return;
        Raylib.UnloadShader(mShader);
        Raylib.UnloadTexture(mWhite);
        mLoaded = false;
    }
}
