using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vellio.Engine;
using Vellio.Engine.UI;
using Color = Raylib_cs.Color;
using EngineTexture = Vellio.Engine.Texture;

namespace VeAvatars;

/// <summary>
/// A live preview of one avatar turning on the spot, drawn into a picture of the dialog it sits in: the
/// built figure stands in a small world of its own (its camera and light never touch the running scene)
/// that is drawn each frame into the picture. Without a window it shows the avatar's still preview picture.
/// </summary>
public sealed class AvatarTurntableMono : Component, IDisposable
{
    public const int SIZE = 320;
    public RawImage? mTarget;
    public float mDegreesPerSecond = 45f;

    private string mShown = "";
    private World? mStage;
    private SceneObject? mFigure;
    private Renderer3D? mRenderer;
    private RenderTexture2D mRt;
    private bool mHasRt;
    private EngineTexture? mTexture;
    private byte[]? mPixels;
    private float mAngle = 0.35f;

    public string Shown => mShown;
    public bool IsLive => mStage != null;

    /// <summary>Shows this avatar (the default one when it has no built figure).</summary>
    public void Show(string avatarId)
    {
        if (mShown == avatarId && (mStage != null || World.Headless)) return;
        Stop();
        mShown = avatarId;
        var style = AvatarStyles.Get(avatarId) ?? AvatarStyles.All[0];
        if (World.Headless || !Raylib.IsWindowReady())
        {
            VeTools.RequestRes(AvatarTemplates.PREVIEW_PREFIX + style.Id, Vector3.Zero, Quaternion.Identity, false, o =>
            {
                if (mTarget != null && mShown == avatarId && o is EngineTexture t) mTarget.Texture = t;
            });
            return;
        }
        try { Build(style); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "avatar turntable");
            Stop();
        }
    }

    private void Build(AvatarStyle style)
    {
        using var back = World.Enter();
        mStage = new World(new EngineOptions { Headless = false, DataDir = World.Options.DataDir, AssetRoot = World.Options.AssetRoot, RuntimeDir = World.Paths.RuntimeDir });
        mFigure = AvatarBuilder.Build(mStage, style, AvatarTemplates.VrmIdOf(style), asCharacter: false);
        bool kid = style.Height == AvatarHeightType.Height120;
        float mid = kid ? 0.62f : 0.92f;
        var camObj = mStage.Create("TurntableCamera");
        camObj.Transform.Position = new Vector3(0, mid + 0.25f, kid ? 2.6f : 3.5f);
        camObj.Transform.LookAt(new Vector3(0, mid, 0));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 34; cam.FogDensity = 0;
        cam.SkyTop = new Color(58, 66, 120, 255); cam.SkyHorizon = new Color(120, 104, 170, 255);
        var sun = mStage.Create("Sun");
        sun.Transform.Rotation = Vellio.Engine.Transform.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.7f, -0.6f)), Vector3.UnitY);
        sun.AddComponent<Light>();
        mRenderer = new Renderer3D();
        mRt = Raylib.LoadRenderTexture(SIZE, SIZE);
        mHasRt = true;
        mPixels = new byte[SIZE * SIZE * 4];
        mTexture = new EngineTexture("Turntable" + style.Id, SIZE, SIZE, new byte[SIZE * SIZE * 4]);
        if (mTarget != null) mTarget.Texture = mTexture;
    }

    protected override void Update()
    {
        if (mStage == null || mFigure == null || mRenderer == null || mTexture == null || mPixels == null) return;
        float dt = World.Time.UnscaledDeltaTime;
        mAngle += dt * mDegreesPerSecond * MathF.PI / 180f;
        using var back = World.Enter();
        mFigure.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, mAngle);
        mStage.Tick(dt);
        Draw();
    }

    private unsafe void Draw()
    {
        Raylib.BeginTextureMode(mRt);
        mRenderer!.Draw(mStage!);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(mRt.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Marshal.Copy((IntPtr)img.Data, mPixels!, 0, mPixels!.Length);
        }
        finally { Raylib.UnloadImage(img); }
        // The texture keeps the array it is given: two arrays take turns, so the one drawn is never the one filled.
        var shown = mTexture!.Pixels;
        mTexture.Update(mPixels!);
        mPixels = shown;
    }

    public void Stop()
    {
        if (mHasRt && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(mRt);
        mHasRt = false;
        mRenderer?.Dispose();
        mRenderer = null;
        if (mStage != null)
        {
            using var back = World.Enter();
            mStage.Shutdown();
        }
        mStage = null;
        mFigure = null;
        if (mTarget != null && mTarget.Texture == mTexture) mTarget.Texture = null;
        mTexture?.Dispose();
        mTexture = null;
        mShown = "";
    }

    public void Dispose() => Stop();

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();
}
