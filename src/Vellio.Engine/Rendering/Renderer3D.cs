using System.Numerics;
using Raylib_cs;

namespace Vellio.Engine;

/// <summary>
/// Draws the 3D scene of a world with the main camera: a sky gradient, then every mesh
/// renderer lit by the sun with hemisphere ambient and distance fog.
/// </summary>
public sealed class Renderer3D : IDisposable
{
    private const string SKIN = """
        in vec2 vertexTexCoord2;
        uniform float skinned; uniform vec4 bones[192];
        // Rigid skinning: each vertex follows one bone, whose index rides in the second uv set.
        vec3 skin(vec3 v, float w) {
            if (skinned < 0.5) return v;
            int k = int(vertexTexCoord2.x + 0.5) * 3;
            vec4 p = vec4(v, w);
            return vec3(dot(p, bones[k]), dot(p, bones[k + 1]), dot(p, bones[k + 2]));
        }
        """;

    private const string VS = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 world2Shadow;
        out vec3 fragPosition; out vec2 fragTexCoord; out vec3 fragNormal; out vec4 fragColor; out vec4 fragShadow;
        """ + SKIN + """
        void main() {
            vec3 pos = skin(vertexPosition, 1.0);
            fragPosition = vec3(matModel * vec4(pos, 1.0));
            // Linear in the world position, so interpolated exactly: the shadow picture's point costs no matrix per pixel.
            fragShadow = world2Shadow * vec4(fragPosition, 1.0);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(skin(vertexNormal, 0.0), 0.0)));
            gl_Position = mvp * vec4(pos, 1.0);
        }
        """;

    // One program per set of features a draw uses (a software rasteriser runs both sides of every branch for every
    // pixel, so features a surface does not use are compiled out instead of switched off by a uniform).
    private const string FS_BODY = """
        in vec3 fragPosition; in vec2 fragTexCoord; in vec3 fragNormal; in vec4 fragColor; in vec4 fragShadow;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform sampler2DShadow shadowMap; uniform sampler2D reflectionTex; uniform sampler2D lightmap;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 skyAmbient; uniform vec3 groundAmbient;
        uniform vec3 viewPos; uniform vec3 fogColor; uniform float fogDensity;
        uniform vec3 emissive; uniform float gridAmount;
        uniform vec4 shadowParams;
        uniform float reflectOn; uniform vec2 screenSize; uniform vec4 reflectRect; uniform int shadowCells[128];
        uniform vec4 clipPlane;
        out vec4 finalColor;
        #ifdef SHADOW
        const vec2 quad[4] = vec2[](vec2(-0.7, -0.3), vec2(0.3, -0.7), vec2(0.7, 0.3), vec2(-0.3, 0.7));
        // Share of the sunlight that reaches this point: a filtered look-up of the shadow camera's depth.
        float sunShare() {
            vec3 sc = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (sc.x <= 0.0 || sc.x >= 1.0 || sc.y <= 0.0 || sc.y >= 1.0 || sc.z >= 1.0) return 1.0;
            // No caster's shadow reaches this cell of the picture: lit, without a look-up.
            ivec2 cell = min(ivec2(sc.xy * 64.0), ivec2(63));
            if (((shadowCells[cell.y * 2 + (cell.x >> 5)] >> (cell.x & 31)) & 1) == 0) return 1.0;
            // Four taps around the point; the GPU compares the 2 × 2 texels round each and weighs them by
            // distance (a smooth edge one texel wide), the taps' spread softening it further.
            vec3 at = vec3(sc.xy, sc.z - shadowParams.z);
            vec2 spread = vec2(shadowParams.y / shadowParams.w);
            float lit = 0.0;
            for (int i = 0; i < 4; i++) lit += texture(shadowMap, at + vec3(quad[i] * spread, 0.0));
            // Fade out towards the edge of the shadow picture instead of ending on a line.
            vec2 e = min(sc.xy, 1.0 - sc.xy);
            float edge = smoothstep(0.0, 0.08, min(e.x, e.y));
            return 1.0 - (1.0 - lit * 0.25) * shadowParams.x * edge;
        }
        #endif
        void main() {
        #ifdef CLIP
            if (dot(vec4(fragPosition, 1.0), clipPlane) < 0.0) discard;
        #endif
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifdef SHADOW_ONLY
        #ifdef SHADOW
            float shade = 1.0 - sunShare();
        #else
            float shade = 0.0;
        #endif
            finalColor = vec4(base.rgb * 0.25, shade * base.a);
        #else
            vec3 col;
        #if defined(UNLIT)
            col = base.rgb;
        #elif defined(LIGHTMAP)
            col = base.rgb * texture(lightmap, fragTexCoord).rgb * 1.6;
        #else
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
        #ifdef SHADOW
            if (ndl > 0.0) ndl *= sunShare();
        #endif
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(v - lightDir);
            float specular = pow(max(dot(n, h), 0.0), 40.0) * 0.18 * ndl;
            float edgeOn = 1.0 - max(dot(n, v), 0.0);
            float rim = edgeOn * edgeOn * edgeOn * 0.15;
            col = base.rgb * (amb * 0.55 + lightColor * ndl * 0.85) + lightColor * specular + skyAmbient * rim;
        #endif
        #ifdef REFLECT
            col = mix(col, texture(reflectionTex, (gl_FragCoord.xy / screenSize - vec2(reflectRect.x, 1.0 - reflectRect.y - reflectRect.w)) / reflectRect.zw).rgb, reflectOn);
        #endif
        #ifdef GRID
            vec2 g = abs(fract(fragPosition.xz) - 0.5);
            float line = smoothstep(0.47, 0.5, max(g.x, g.y));
            col = mix(col, col * 0.82, line * gridAmount);
        #endif
            col += emissive;
            float fd = length(viewPos - fragPosition) * fogDensity;
            float f = 1.0 - exp(-fd * fd);
            col = mix(col, fogColor, clamp(f, 0.0, 1.0));
            finalColor = vec4(col, base.a);
        #endif
        }
        """;

    [Flags]
    private enum Lit { None = 0, Shadow = 1, Reflect = 2, Lightmap = 4, Unlit = 8, ShadowOnly = 16, Grid = 32, Clip = 64, Textured = 128, All = 255 }

    private static readonly (Lit bit, string name)[] LitDefines =
        [(Lit.Shadow, "SHADOW"), (Lit.Reflect, "REFLECT"), (Lit.Lightmap, "LIGHTMAP"), (Lit.Unlit, "UNLIT"), (Lit.ShadowOnly, "SHADOW_ONLY"), (Lit.Grid, "GRID"), (Lit.Clip, "CLIP"), (Lit.Textured, "TEXTURED")];

    /// <summary>The lit shader compiled for one set of features, with its uniform places and what was last set in it.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public int LightDir, LightColor, Sky, Ground, ViewPos, FogColor, FogDensity, Emissive, Grid, Skinned, Bones;
        public int World2Shadow, ShadowParams, ShadowCells, ReflectOn, ReflectRect, ScreenSize, ClipPlane;
        public int Pass = -1, ReceiverPass = -1;
        public ShadowReceiver? Receiver;
    }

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

    // A program per set of the looks' features, as for the lit surfaces: a software rasteriser would work out the
    // hue, beads and flicker for every pixel of every line, used or not.
    private const string LINE_FS = """
        in vec2 fragUv;
        uniform vec3 coreColor; uniform vec3 glowColor; uniform float hueCycle; uniform float sparkle; uniform float flicker; uniform float time;
        out vec4 finalColor;
        vec3 hue(float h) { return clamp(abs(mod(h * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0); }
        void main() {
            float x = abs(fragUv.x);
            float core = 1.0 - smoothstep(0.10, 0.22, x);
            float halo = exp(-x * x * 3.0) * (1.0 - x);
        #ifdef HUE
            vec3 g = hue(fract(fragUv.y * hueCycle / 100.0 - time * 0.08));
        #else
            vec3 g = glowColor;
        #endif
            float k = 1.0;
        #ifdef SPARKLE
            float b = 0.5 + 0.5 * sin(fragUv.y * 1.7 - time * 7.0);
            b *= b; b *= b;
            k += sparkle * 1.6 * b * b;
        #endif
        #ifdef FLICKER
            k *= 1.0 - flicker * 0.35 * (0.5 + 0.5 * sin(fragUv.y * 2.3 + time * 17.0) * sin(time * 5.3 + fragUv.y));
        #endif
            vec3 c = mix(g, coreColor, 0.6);
            vec3 col = g * halo * 1.5 * k + c * core;
            float a = clamp(core + halo * 0.6 * k, 0.0, 1.0);
            finalColor = vec4(col, a);
        }
        """;

    [Flags]
    private enum LineLook { None = 0, Hue = 1, Sparkle = 2, Flicker = 4, All = 7 }
    private static readonly (LineLook bit, string name)[] LineDefines = [(LineLook.Hue, "HUE"), (LineLook.Sparkle, "SPARKLE"), (LineLook.Flicker, "FLICKER")];

    /// <summary>A program's head: the version and a define for each feature of <paramref name="features"/> in <paramref name="table"/>.</summary>
    private static string Defines<T>(T features, (T bit, string name)[] table) where T : struct, Enum
    {
        var head = new System.Text.StringBuilder("#version 330\n");
        foreach (var (bit, name) in table)
            if (features.HasFlag(bit)) head.Append("#define ").Append(name).Append('\n');
        return head.ToString();
    }

    private sealed class LineProgram
    {
        public Shader Shader;
        public int ViewPos, HalfWidth, Core, Glow, Hue, Sparkle, Flicker, Time;
        public int Pass = -1;
    }

    private readonly LineProgram?[] mLinePrograms = new LineProgram?[(int)LineLook.All + 1];
    private Raylib_cs.Material mLineMaterial;
    private readonly List<VolumetricLine> mLines = new();

    // Depth as seen by a shadow camera, into a depth-only target: nothing is written but the depth.
    private const string DEPTH_VS = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        """ + SKIN + """
        void main() { gl_Position = mvp * vec4(skin(vertexPosition, 1.0), 1.0); }
        """;

    private const string DEPTH_FS = """
        #version 330
        void main() { }
        """;

    private Shader mDepthShader;
    private readonly LitProgram?[] mPrograms = new LitProgram?[(int)Lit.All + 1];
    // Lighting of the scene being drawn, given to each program the first time it draws in this pass.
    private int mPass;
    private Vector3 mLightDirNow, mLightColorNow, mSkyNow, mGroundNow, mViewPosNow, mFogColorNow;
    private float mFogDensityNow;
    private Vector2 mScreenSizeNow;
    private Vector4 mClipPlaneNow;
    private Raylib_cs.Material mMaterial, mDepthMaterial;
    private Texture2D mWhite;
    private bool mLoaded;
    private int mDepthSkinned, mDepthBones;
    private readonly List<(MeshRenderer r, Matrix4x4 m, float dist)> mTransparent = new();
    private readonly List<(MeshRenderer r, Matrix4x4 m, Mesh mesh)> mUnderlay = new();
    private readonly List<IRenderHook> mHooks = new();
    private readonly List<Camera> mCameras = new();
    private readonly List<MeshRenderer> mRenderers = new();
    private Vector3 mReflectPoint;
    private float mReflectReach;

    /// <summary>Draw calls of the last frame, every pass included.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Set while a reflection is drawn: a mirror does not draw mirrors (nor itself) into its picture.</summary>
    public bool InsideReflection { get; private set; }
    /// <summary>The frame's drawing size in pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    private unsafe void EnsureLoaded()
    {
        if (mLoaded) return;
        mLineMaterial = Raylib.LoadMaterialDefault();
        mMaterial = Raylib.LoadMaterialDefault();
        Program(Lit.None);
        mDepthShader = Raylib.LoadShaderFromMemory(DEPTH_VS, DEPTH_FS);
        mDepthSkinned = Raylib.GetShaderLocation(mDepthShader, "skinned");
        mDepthBones = Raylib.GetShaderLocation(mDepthShader, "bones");
        mDepthMaterial = Raylib.LoadMaterialDefault();
        mDepthMaterial.Shader = mDepthShader;
        var img = Raylib.GenImageColor(1, 1, Color.White);
        mWhite = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        mLoaded = true;
    }

    /// <summary>The line program for a set of look features, compiled the first time it is asked for.</summary>
    private LineProgram LineProgramFor(LineLook look)
    {
        if (mLinePrograms[(int)look] is { } ready) return ready;
        var sh = Raylib.LoadShaderFromMemory(LINE_VS, Defines(look, LineDefines) + LINE_FS);
        var p = new LineProgram
        {
            Shader = sh,
            ViewPos = Raylib.GetShaderLocation(sh, "viewPos"), HalfWidth = Raylib.GetShaderLocation(sh, "halfWidth"),
            Core = Raylib.GetShaderLocation(sh, "coreColor"), Glow = Raylib.GetShaderLocation(sh, "glowColor"),
            Hue = Raylib.GetShaderLocation(sh, "hueCycle"), Sparkle = Raylib.GetShaderLocation(sh, "sparkle"),
            Flicker = Raylib.GetShaderLocation(sh, "flicker"), Time = Raylib.GetShaderLocation(sh, "time"),
        };
        mLinePrograms[(int)look] = p;
        return p;
    }

    /// <summary>The lit program for a set of features, compiled the first time it is asked for.</summary>
    private unsafe LitProgram Program(Lit features)
    {
        if (mPrograms[(int)features] is { } ready) return ready;
        var sh = Raylib.LoadShaderFromMemory(VS, Defines(features, LitDefines) + FS_BODY);
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(sh, "matModel");
        sh.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(sh, "matNormal");
        sh.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(sh, "viewPos");
        // Extra pictures ride in material map slots, which the mesh draw binds to their samplers.
        sh.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(sh, "shadowMap");
        sh.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(sh, "reflectionTex");
        sh.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib.GetShaderLocation(sh, "lightmap");
        var p = new LitProgram
        {
            Shader = sh,
            LightDir = Raylib.GetShaderLocation(sh, "lightDir"), LightColor = Raylib.GetShaderLocation(sh, "lightColor"),
            Sky = Raylib.GetShaderLocation(sh, "skyAmbient"), Ground = Raylib.GetShaderLocation(sh, "groundAmbient"),
            ViewPos = Raylib.GetShaderLocation(sh, "viewPos"), FogColor = Raylib.GetShaderLocation(sh, "fogColor"),
            FogDensity = Raylib.GetShaderLocation(sh, "fogDensity"), Emissive = Raylib.GetShaderLocation(sh, "emissive"),
            Grid = Raylib.GetShaderLocation(sh, "gridAmount"), Skinned = Raylib.GetShaderLocation(sh, "skinned"),
            Bones = Raylib.GetShaderLocation(sh, "bones"), World2Shadow = Raylib.GetShaderLocation(sh, "world2Shadow"),
            ShadowParams = Raylib.GetShaderLocation(sh, "shadowParams"), ShadowCells = Raylib.GetShaderLocation(sh, "shadowCells"),
            ReflectOn = Raylib.GetShaderLocation(sh, "reflectOn"), ReflectRect = Raylib.GetShaderLocation(sh, "reflectRect"),
            ScreenSize = Raylib.GetShaderLocation(sh, "screenSize"), ClipPlane = Raylib.GetShaderLocation(sh, "clipPlane"),
        };
        mPrograms[(int)features] = p;
        return p;
    }

    /// <summary>Gives a program the lighting of the scene being drawn, once per pass.</summary>
    private void Prepare(LitProgram p)
    {
        if (p.Pass == mPass) return;
        p.Pass = mPass;
        var sh = p.Shader;
        Raylib.SetShaderValue(sh, p.LightDir, mLightDirNow, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.LightColor, mLightColorNow, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.Sky, mSkyNow, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.Ground, mGroundNow, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.ViewPos, mViewPosNow, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogColor, mFogColorNow, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogDensity, mFogDensityNow, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, p.ScreenSize, mScreenSizeNow, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sh, p.ClipPlane, mClipPlaneNow, ShaderUniformDataType.Vec4);
    }

    private static Vector3 Rgb(Color c, float k = 1) => new Vector3(c.R, c.G, c.B) / 255f * k;

    /// <summary>The main camera of a world: the deepest main one.</summary>
    public Camera? MainCamera(World world)
    {
        Camera? cam = null;
        world.FindComponents(mCameras);
        foreach (var c in mCameras)
            if (c.IsMain && (cam == null || c.Depth > cam.Depth)) cam = c;
        mCameras.Clear();
        return cam;
    }

    private RenderTarget? mCovered;
    private bool mCoveredValid;

    /// <summary>Frames the scene behind a full-screen layer was shown from its cached picture.</summary>
    public long CachedFrames { get; private set; }

    /// <summary>
    /// The scene would look as it did in the last frame drawn: it is covered by a full-screen layer and shown from
    /// its picture, or there is no camera (only the clear colour).
    /// </summary>
    public bool DrawsSameAsBefore(World world)
    {
        if (Raylib.GetRenderWidth() != Width || Raylib.GetRenderHeight() != Height) return false;
        if (world.FindComponent<FullScreenLayer>() != null) return mCoveredValid && mCovered != null;
        return mDrewNoCamera && MainCamera(world) == null;
    }

    private bool mDrewNoCamera;

    public void Draw(World world)
    {
        EnsureLoaded();
        DrawCalls = 0;
        Width = Raylib.GetRenderWidth(); Height = Raylib.GetRenderHeight();
        if (world.FindComponent<FullScreenLayer>() == null) { mCoveredValid = false; DrawNow(world, null); return; }
        // Behind a full-screen dialog: the scene once into a picture, then the picture.
        if (mCovered == null || mCovered.Width != Width || mCovered.Height != Height)
        {
            mCovered?.Dispose();
            mCovered = new RenderTarget("CoveredScene", Math.Max(1, Width), Math.Max(1, Height));
            mCoveredValid = false;
        }
        if (!mCoveredValid)
        {
            DrawNow(world, mCovered);
            mCoveredValid = true;
        }
        else CachedFrames++;
        var tex = mCovered.Gpu.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Color.White);
    }

    /// <summary>The scene with the main camera, onto the screen or into <paramref name="target"/> (the effects' own pictures first, outside it).</summary>
    private void DrawNow(World world, RenderTarget? target)
    {
        var cam = MainCamera(world);
        mDrewNoCamera = cam == null && target == null;
        if (cam == null)
        {
            if (target != null) Raylib.BeginTextureMode(target.Gpu);
            Raylib.ClearBackground(new Color(28, 30, 40, 255));
            if (target != null) Raylib.EndTextureMode();
            return;
        }
        world.FindComponents(mHooks);
        foreach (var h in mHooks)
        {
            try { h.OnWillRender(this, cam); }
            catch (Exception e) { EngineLog.Exception(e, "before rendering " + h); }
        }
        if (target != null) Raylib.BeginTextureMode(target.Gpu);

        if (cam.Background is { } bg)
        {
            Raylib.ClearBackground(Color.Black);
            DrawCover(bg.Gpu, bg.Width, bg.Height, Width, Height);
        }
        else
        {
            DrawSky(cam, Width, Height);
        }
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix(Width / (float)Math.Max(1, Height));
        DrawScene(world, cam, view, proj, cam.Transform.Position, default, false);

        foreach (var h in mHooks)
        {
            try { h.OnRendered(this, cam); }
            catch (Exception e) { EngineLog.Exception(e, "after rendering " + h); }
        }
        mHooks.Clear();
        if (target != null) Raylib.EndTextureMode();
    }

    // beyond this distance from the camera nothing is drawn (0: no limit); set while a small stage is drawn
    private float mCullBeyond;
    // the size of the target the next scene drawing goes into, when not the frame's
    private Vector2 mViewSize;

    /// <summary>
    /// The world as <paramref name="cam"/> sees it, into the current target of <paramref name="w"/> × <paramref name="h"/>
    /// pixels. With <paramref name="cullBeyondFar"/> nothing placed beyond the camera's far plane is sent at all: a small
    /// stage far from the scene (a figure in a dialog) draws only itself.
    /// </summary>
    public void DrawFrom(World world, Camera cam, int w, int h, bool cullBeyondFar)
    {
        EnsureLoaded();
        if (cullBeyondFar) DrawCalls = 0;
        DrawSky(cam, w, h);
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix(w / (float)Math.Max(1, h));
        mCullBeyond = cullBeyondFar ? cam.Far : 0;
        mViewSize = new Vector2(w, h);
        try { DrawScene(world, cam, view, proj, cam.Transform.Position, default, false); }
        finally { mCullBeyond = 0; }
    }

    private static void DrawSky(Camera cam, int w, int h)
    {
        Raylib.ClearBackground(cam.SkyHorizon);
        Raylib.DrawRectangleGradientV(0, 0, w, h * 3 / 4, cam.SkyTop, cam.SkyHorizon);
    }

    /// <summary>Draws a picture over the whole target, cropped to keep its proportions (a camera picture behind the scene).</summary>
    private static void DrawCover(Texture2D tex, int tw, int th, int w, int h)
    {
        float scale = MathF.Max(w / (float)tw, h / (float)th);
        float sw = w / scale, sh = h / scale;
        var src = new Rectangle((tw - sw) / 2, (th - sh) / 2, sw, sh);
        Raylib.DrawTexturePro(tex, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
    }

    private void SetLighting(World world, Camera cam, Vector3 viewPos)
    {
        var light = world.FindComponent<Light>();
        var dir = light != null ? Vector3.Normalize(light.Transform.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var lc = light != null ? Rgb(light.Color, light.Intensity) : Vector3.One;
        var sky = Rgb(light?.SkyAmbient ?? new Color(150, 170, 205, 255));
        var ground = Rgb(light?.GroundAmbient ?? new Color(90, 80, 70, 255));
        mPass++;
        mLightDirNow = dir; mLightColorNow = lc; mSkyNow = sky; mGroundNow = ground; mViewPosNow = viewPos;
        mFogColorNow = Rgb(cam.FogColor); mFogDensityNow = cam.FogDensity;
    }

    // Matrices are built row-vector (System.Numerics) and handed to raylib transposed (it multiplies column vectors).
    private static void BeginMatrices(Camera cam, Matrix4x4 view, Matrix4x4 proj)
    {
        Raylib.BeginMode3D(cam.ToRaylib());
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.LoadIdentity(); // the model-view matrix is current after BeginMode3D
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
    }

    /// <summary>
    /// Draws the lit scene with the given matrices into what is bound now (the screen or a target).
    /// <paramref name="clipPlane"/> (world plane a,b,c,d; zero for none) drops what lies behind it;
    /// <paramref name="mirrored"/> turns the culling round for a reflected view.
    /// </summary>
    public void DrawScene(World world, Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 viewPos, Vector4 clipPlane, bool mirrored)
    {
        EnsureLoaded();
        SetLighting(world, cam, viewPos);
        mClipPlaneNow = clipPlane;
        // The size of what is drawn into (rlgl's framebuffer size is not put back after drawing into a target).
        var size = mViewSize.X > 0 ? mViewSize : new Vector2(Width, Height);
        mViewSize = default;
        mScreenSizeNow = size;
        BeginMatrices(cam, view, proj);
        if (mirrored) Rlgl.SetCullFace(0); // front faces
        mTransparent.Clear();
        var hidden = cam.HiddenLayer;
        world.FindComponents(mRenderers);
        foreach (var r in mRenderers)
        {
            if (r.Mesh == null) continue;
            if (InsideReflection && r.Material.ReflectionTex != null) continue;
            if (hidden != null && string.Equals(r.Owner.Layer, hidden, StringComparison.Ordinal)) continue;
            var m = r.LocalOffset * r.Transform.WorldMatrix;
            var mesh = r.Mesh;
            // A reflection draws only what lies in front of its plane, near enough and inside its view; far figures coarser.
            if (InsideReflection)
            {
                var (c, radius) = Bounds(r.Mesh, m);
                if (Vector4.Dot(clipPlane, new Vector4(c, 1)) < -radius || OutsideFrustum(c, radius)) continue;
                if (mReflectReach > 0 && Vector3.Distance(c, mReflectPoint) - radius > mReflectReach) continue;
                if (2 * radius * mReflectPixels < MathF.Max(Vector3.Distance(c, viewPos), 1e-3f)) continue;
                if (r.LowDetailMesh != null && Vector3.Distance(c, viewPos) > r.LowDetailBeyond) mesh = r.LowDetailMesh;
            }
            if (mCullBeyond > 0 && Vector3.Distance(viewPos, m.Translation) > mCullBeyond) continue;
            if (r.Material.Transparent || r.Material.Color.A < 255)
            {
                mTransparent.Add((r, m, Vector3.Distance(viewPos, m.Translation)));
                continue;
            }
            if (r.Material.Underlay)
            {
                mUnderlay.Add((r, m, mesh));
                continue;
            }
            DrawOne(world, r, m, mesh);
        }
        mRenderers.Clear();
        foreach (var (r, m, mesh) in mUnderlay) DrawOne(world, r, m, mesh);
        mUnderlay.Clear();
        mTransparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        foreach (var (r, m, _) in mTransparent) DrawOne(world, r, m, r.Mesh!);
        mTransparent.Clear();
        DrawLines(world, viewPos);
        if (mirrored) Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Renders the shadow casters' depth as seen by <paramref name="cam"/> into <paramref name="target"/>
    /// (opaque surfaces that cast; the rest is left out, as a replacement shader by render type would).
    /// </summary>
    public void RenderDepth(World world, Camera cam, RenderTarget target, ShadowReceiver? receiver = null)
    {
        if (!target.DepthOnly) throw new ArgumentException($"{target} keeps no depth texture to render depth into", nameof(target));
        EnsureLoaded();
        Raylib.BeginTextureMode(target.Gpu);
        Raylib.ClearBackground(Color.White);
        var view = cam.WorldToCameraMatrix;
        BeginMatrices(cam, view, cam.ProjectionMatrix(target.Width / (float)target.Height));
        float halfH = cam.OrthographicSize, halfW = halfH * target.Width / target.Height;
        var cells = receiver?.Cells;
        if (cells != null) Array.Fill(cells, cam.Orthographic ? 0 : -1);
        // The receivers' filter reaches this far past a caster's outline, in picture units.
        float margin = receiver != null ? (receiver.Softness + 2f) / target.Width : 0;
        world.FindComponents(mRenderers);
        foreach (var r in mRenderers)
        {
            var mat = r.Material;
            if (r.Mesh == null || !mat.CastShadow || mat.Transparent || mat.Unlit || mat.Color.A < 255 || mat.ReflectionTex != null) continue;
            var m = r.LocalOffset * r.Transform.WorldMatrix;
            // Casters wholly outside a parallel camera's box cost nothing.
            if (cam.Orthographic)
            {
                var (centre, radius) = Bounds(r.Mesh, m);
                var c = Vector3.Transform(centre, view);
                if (MathF.Abs(c.X) > halfW + radius || MathF.Abs(c.Y) > halfH + radius || -c.Z > cam.Far + radius) continue;
                if (cells != null) MarkCells(cells, c.X / halfW * 0.5f + 0.5f, c.Y / halfH * 0.5f + 0.5f, radius / (2 * halfW) + margin, radius / (2 * halfH) + margin);
            }
            SetSkin(mDepthShader, mDepthSkinned, mDepthBones, r.Skin);
            // Depth needs no detail: the coarser level of a figure makes the same shadow for a fraction of the vertices.
            Raylib.DrawMesh((r.LowDetailMesh ?? r.Mesh).Gpu, mDepthMaterial, Matrix4x4.Transpose(m));
            DrawCalls++;
        }
        mRenderers.Clear();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        target.DrawCount++;
    }

    /// <summary>Marks the cells of a shadow picture that a rectangle around (u, v) touches.</summary>
    public static void MarkCells(int[] cells, float u, float v, float ru, float rv)
    {
        const int n = ShadowReceiver.CELLS;
        int x0 = Math.Max(0, (int)MathF.Floor((u - ru) * n)), x1 = Math.Min(n - 1, (int)MathF.Floor((u + ru) * n));
        int y0 = Math.Max(0, (int)MathF.Floor((v - rv) * n)), y1 = Math.Min(n - 1, (int)MathF.Floor((v + rv) * n));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                cells[y * (n / 32) + (x >> 5)] |= 1 << (x & 31);
    }

    /// <summary>
    /// The part of the screen (left, top, width, height in 0..1) a mesh covers as <paramref name="cam"/> sees it;
    /// the whole screen when part of it is behind the camera, zero size when it is off the screen.
    /// </summary>
    public Vector4 ScreenRect(Camera cam, Mesh mesh, Matrix4x4 model)
    {
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix(Width / (float)Math.Max(1, Height));
        float x0 = 1, y0 = 1, x1 = -1, y1 = -1;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(corner, model), 1), vp);
            if (clip.W <= 1e-4f) return new Vector4(0, 0, 1, 1);
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        x0 = MathF.Max(x0, -1); y0 = MathF.Max(y0, -1); x1 = MathF.Min(x1, 1); y1 = MathF.Min(y1, 1);
        if (x1 <= x0 || y1 <= y0) return Vector4.Zero;
        return new Vector4((x0 + 1) / 2, (1 - y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2);
    }

    /// <summary>
    /// Renders the scene reflected in a plane into <paramref name="target"/>, as <paramref name="cam"/> would see it
    /// in the mirror. With a <paramref name="screenRect"/> (left, top, width, height in 0..1; where the mirror
    /// shows) the picture covers only that part of the screen: its pixels all land on the mirror, and what lies
    /// outside the view through that part is not drawn. Zero size: the whole screen.
    /// </summary>
    public void RenderReflection(World world, Camera cam, Vector3 planePoint, Vector3 planeNormal, float clipOffset, RenderTarget target, Color background, float reach = 0, Vector4 screenRect = default)
    {
        if (InsideReflection) return;
        InsideReflection = true;
        mReflectPoint = planePoint;
        mReflectReach = reach;
        try
        {
            var n = Vector3.Normalize(planeNormal);
            float d = -Vector3.Dot(n, planePoint);
            var reflect = Matrix4x4.CreateReflection(new Plane(n, d));
            var view = reflect * cam.WorldToCameraMatrix;
            var eye = Vector3.Transform(cam.Transform.Position, reflect);
            Raylib.BeginTextureMode(target.Gpu);
            Raylib.ClearBackground(background);
            // Everything behind the mirror stays out of its picture.
            var clip = new Vector4(n, d - clipOffset);
            if (screenRect.Z <= 0 || screenRect.W <= 0) screenRect = new Vector4(0, 0, 1, 1);
            // The projection narrowed to the screen part: x, y of that part in clip space become -1..1.
            float x0 = screenRect.X * 2 - 1, x1 = (screenRect.X + screenRect.Z) * 2 - 1;
            float y1 = 1 - screenRect.Y * 2, y0 = 1 - (screenRect.Y + screenRect.W) * 2;
            var crop = new Matrix4x4(2 / (x1 - x0), 0, 0, 0, 0, 2 / (y1 - y0), 0, 0, 0, 0, 1, 0, -(x1 + x0) / (x1 - x0), -(y1 + y0) / (y1 - y0), 0, 1);
            var proj = cam.ProjectionMatrix(Width / (float)Math.Max(1, Height)) * crop;
            SetFrustum(view * proj);
            // Pixels of the picture across per metre at one metre away: what would be smaller than a pixel is left out.
            mReflectPixels = proj.M11 * target.Width / 2;
            mViewSize = new Vector2(target.Width, target.Height);
            DrawScene(world, cam, view, proj, eye, clip, true);
            Raylib.EndTextureMode();
            target.DrawCount++;
        }
        finally { InsideReflection = false; mReflectReach = 0; }
    }

    // The planes of the reflection's view (inward normals), for culling what it cannot see.
    private readonly Vector4[] mFrustum = new Vector4[6];
    private float mReflectPixels;

    private void SetFrustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        mFrustum[0] = c4 + c1; mFrustum[1] = c4 - c1; mFrustum[2] = c4 + c2; mFrustum[3] = c4 - c2; mFrustum[4] = c4 + c3; mFrustum[5] = c4 - c3;
        for (int i = 0; i < 6; i++) mFrustum[i] /= new Vector3(mFrustum[i].X, mFrustum[i].Y, mFrustum[i].Z).Length();
    }

    private bool OutsideFrustum(Vector3 c, float radius)
    {
        for (int i = 0; i < 6; i++)
            if (Vector4.Dot(mFrustum[i], new Vector4(c, 1)) < -radius) return true;
        return false;
    }

    /// <summary>One quad over the whole target in clip space (texture coordinates 0..1), with a shader or plain colour.</summary>
    public static void DrawScreenQuad(Shader? shader, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        if (shader is { } sh) Raylib.BeginShaderMode(sh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(-1, -1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, -1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        if (shader != null) Raylib.EndShaderMode();
    }

    private void DrawOne(World world, MeshRenderer r, Matrix4x4 m, Mesh mesh)
    {
        var receiver = !InsideReflection && r.Material.ShadowReceiver is { ShadowRT: { IsLoaded: true, DepthOnly: true } } sr ? sr : null;
        // A big surface cut into cells: the look-ups only on the cells a shadow may reach.
        if (receiver != null && r.ShadowTiles is { } tiles && ReferenceEquals(mesh, r.Mesh)) DrawTiles(world, r, m, tiles, receiver);
        // A surface that no caster's shadow reaches draws without the look-ups (a software rasteriser would
        // make them for every pixel, even where each one finds the sun).
        else DrawMesh(world, r, m, mesh, receiver != null && receiver.Reaches(Bounds(mesh, m)) ? receiver : null);
    }

    // Parts of the surface no shadow reaches in one draw each, without the look-ups.
    private void DrawTiles(World world, MeshRenderer r, Matrix4x4 m, MeshTiles node, ShadowReceiver receiver)
    {
        if (!receiver.Reaches(node.Min, node.Max, m)) DrawMesh(world, r, m, node.Mesh, null);
        else if (node.Children == null) DrawMesh(world, r, m, node.Mesh, receiver);
        else foreach (var child in node.Children) DrawTiles(world, r, m, child, receiver);
    }

    private unsafe void DrawMesh(World world, MeshRenderer r, Matrix4x4 m, Mesh mesh, ShadowReceiver? receiver)
    {
        var mat = r.Material;
        var maps = mMaterial.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = mat.Color;
        maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture?.Gpu ?? mWhite;
        var reflection = !InsideReflection && mat.ReflectionTex is { IsLoaded: true, DrawCount: > 0 } rt ? rt : null;
        var lightmaps = world.Lightmaps;
        var lightmap = r.LightmapIndex >= 0 && r.LightmapIndex < lightmaps.Count ? lightmaps[r.LightmapIndex] : null;
        var features = (receiver != null ? Lit.Shadow : 0) | (reflection != null && mat.Reflectivity > 0 ? Lit.Reflect : 0)
            | (lightmap != null ? Lit.Lightmap : 0) | (mat.Unlit ? Lit.Unlit : 0) | (mat.ShadowOnly ? Lit.ShadowOnly : 0)
            | (mat.Grid > 0 ? Lit.Grid : 0) | (mClipPlaneNow != Vector4.Zero ? Lit.Clip : 0) | (mat.Texture != null ? Lit.Textured : 0);
        var p = Program(features);
        Prepare(p);
        var sh = p.Shader;
        mMaterial.Shader = sh;
        Raylib.SetShaderValue(sh, p.Emissive, mat.Emissive, ShaderUniformDataType.Vec3);
        if (mat.Grid > 0) Raylib.SetShaderValue(sh, p.Grid, mat.Grid, ShaderUniformDataType.Float);
        if (receiver != null && (p.ReceiverPass != mPass || !ReferenceEquals(p.Receiver, receiver)))
        {
            p.Receiver = receiver; p.ReceiverPass = mPass;
            Raylib.SetShaderValueMatrix(sh, p.World2Shadow, Matrix4x4.Transpose(receiver.World2ShadowProj));
            Raylib.SetShaderValue(sh, p.ShadowParams, new Vector4(receiver.Strength, receiver.Softness, receiver.Bias, receiver.ShadowRT!.Width), ShaderUniformDataType.Vec4);
            fixed (int* cells = receiver.Cells) Raylib.SetShaderValueV(sh, p.ShadowCells, cells, ShaderUniformDataType.Int, receiver.Cells.Length);
        }
        maps[(int)MaterialMapIndex.Metalness].Texture = receiver != null ? receiver.ShadowRT!.Gpu.Depth : default;
        if ((features & Lit.Reflect) != 0)
        {
            Raylib.SetShaderValue(sh, p.ReflectOn, mat.Reflectivity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(sh, p.ReflectRect, mat.ReflectionRect, ShaderUniformDataType.Vec4);
        }
        maps[(int)MaterialMapIndex.Normal].Texture = (features & Lit.Reflect) != 0 ? reflection!.Gpu.Texture : default;
        maps[(int)MaterialMapIndex.Roughness].Texture = lightmap != null ? lightmap.Gpu : default;

        SetSkin(sh, p.Skinned, p.Bones, r.Skin);
        // raylib multiplies matrices column-major; System.Numerics is row-major: pass the transpose.
        Raylib.DrawMesh(mesh.Gpu, mMaterial, Matrix4x4.Transpose(m));
        DrawCalls++;
    }

    public int LinesDrawn { get; private set; }

    private unsafe void DrawLines(World world, Vector3 viewPos)
    {
        LinesDrawn = 0;
        world.FindComponents(mLines);
        if (mLines.Count == 0) return;
        // Lit by themselves and seen through each other: no depth writes, no culling of either face.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        float time = (float)world.Time.Time;
        foreach (var line in mLines)
        {
            if (line.VertexCount < 2 || !line.Owner.ActiveInHierarchy) continue;
            var look = (line.HueCycle > 0 ? LineLook.Hue : 0) | (line.Sparkle > 0 ? LineLook.Sparkle : 0) | (line.Flicker > 0 ? LineLook.Flicker : 0);
            var p = LineProgramFor(look);
            var sh = p.Shader;
            if (p.Pass != mPass)
            {
                p.Pass = mPass;
                Raylib.SetShaderValue(sh, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(sh, p.Time, time, ShaderUniformDataType.Float);
            }
            Raylib.SetShaderValue(sh, p.HalfWidth, line.HalfWidth, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(sh, p.Core, Rgb(line.Core), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.Glow, Rgb(line.Glow), ShaderUniformDataType.Vec3);
            if ((look & LineLook.Hue) != 0) Raylib.SetShaderValue(sh, p.Hue, line.HueCycle, ShaderUniformDataType.Float);
            if ((look & LineLook.Sparkle) != 0) Raylib.SetShaderValue(sh, p.Sparkle, line.Sparkle, ShaderUniformDataType.Float);
            if ((look & LineLook.Flicker) != 0) Raylib.SetShaderValue(sh, p.Flicker, line.Flicker, ShaderUniformDataType.Float);
            mLineMaterial.Shader = sh;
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

    /// <summary>A sphere round a renderer's mesh in world space.</summary>
    private static (Vector3 centre, float radius) Bounds(Mesh mesh, Matrix4x4 m)
    {
        var c = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        return (c, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale);
    }

    private static unsafe void SetSkin(Shader shader, int skinnedLoc, int bonesLoc, SkinnedMeshRenderer? skin)
    {
        bool on = skin is { GpuSkinned: true };
        Raylib.SetShaderValue(shader, skinnedLoc, on ? 1f : 0f, ShaderUniformDataType.Float);
        if (!on) return;
        var bones = skin!.GpuBones;
        fixed (float* b = bones) Raylib.SetShaderValueV(shader, bonesLoc, b, ShaderUniformDataType.Vec4, bones.Length / 4);
    }

    public void Dispose()
    {
        if (!mLoaded || !Raylib.IsWindowReady()) return;
        foreach (var p in mPrograms) if (p != null) Raylib.UnloadShader(p.Shader);
        Array.Clear(mPrograms);
        foreach (var p in mLinePrograms) if (p != null) Raylib.UnloadShader(p.Shader);
        Array.Clear(mLinePrograms);
        Raylib.UnloadShader(mDepthShader);
        mCovered?.Dispose();
        Raylib.UnloadTexture(mWhite);
        mLoaded = false;
    }
}
