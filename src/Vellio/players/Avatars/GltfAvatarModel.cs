/*
 * Draws an avatar from a model file in place of the built figure. Enabling adds the component to
 * the world's draw passes; the first Draw loads the model, and each Draw then picks a clip from
 * the animator's state, advances it and draws at the parent's position. Disabling only stops the
 * drawing, and the native model and clips stay loaded until OnDestroy.
 */
using System.Numerics;
using Raylib_cs;
using Vellio.CharacterKit;
using Vellio.Engine;

namespace VeAvatars;

/// <summary>
/// An avatar model from a glTF or VRM file, drawn by raylib after the scene with its own
/// skeletal clips: the clip whose name holds the animation state's name plays (idle, walk,
/// run, jump, attack, hit, death), else the first one.
/// </summary>
public sealed class GltfAvatarModel : Component, IDrawPass
{
    /// <summary>
    /// Set this and Height before the first Draw, since loading reads them once.
    /// </summary>
    public string FilePath = "";
    public float Height = 1.75f;
    public int Order => 5;

    private Model mModel;
    private unsafe ModelAnimation* mAnims;
    private int mAnimCount;
    /// <summary>
    /// Both false means not tried yet; a failure is final, so Draw does not retry every frame.
    /// </summary>
    private bool mLoaded, mFailed;
    private float mScale = 1, mFrame;
    private CharacterAnimator? mParams;

    protected override void OnEnable() { if (!World.DrawPasses.Contains(this)) World.DrawPasses.Add(this); }
    protected override void OnDisable() => World.DrawPasses.Remove(this);

    private unsafe void EnsureLoaded()
    {
        if (mLoaded || mFailed) return;
        if (World.Headless || !Raylib.IsWindowReady() || !File.Exists(FilePath)) { mFailed = true; return; }
        // VRM files are glTF binaries under another extension: raylib picks the loader by extension.
        string path = FilePath;
        if (path.EndsWith(".vrm", StringComparison.OrdinalIgnoreCase))
        {
            // Raylib needs the .glb ending; overwriting replaces a copy left by an earlier load.
            path = Path.Combine(Path.GetTempPath(), "vellio-" + Path.GetFileNameWithoutExtension(FilePath) + ".glb");
            File.Copy(FilePath, path, overwrite: true);
        }
        mModel = Raylib.LoadModel(path);
        if (mModel.MeshCount == 0) { mFailed = true; EngineLog.Error("avatar model " + FilePath + " has no meshes"); return; }
        var box = Raylib.GetModelBoundingBox(mModel);
        float h = box.Max.Y - box.Min.Y;
        // A model 3.5 high with Height 1.75 gets scale 0.5; a nearly flat one keeps 1 to avoid a
        // huge factor.
        mScale = h > 1e-3f ? Height / h : 1;
        int count = 0;
        mAnims = Raylib.LoadModelAnimations(path, ref count);
        mAnimCount = count;
        mLoaded = true;
        mParams = Transform.Parent?.Owner.GetComponent<CharacterAnimator>() ?? GetComponent<CharacterAnimator>();
    }

    private unsafe int ClipFor(AnimState state)
    {
        // State Run matches a clip named "Run_Loop"; the first hit wins.
        string want = state.ToString().ToLowerInvariant();
        for (int i = 0; i < mAnimCount; i++)
        {
            string name = new string((sbyte*)&mAnims[i].Name[0]).ToLowerInvariant();
            if (name.Contains(want, StringComparison.Ordinal)) return i;
        }
        return mAnimCount > 0 ? 0 : -1;
    }

    public unsafe void Draw(World world)
    {
        EnsureLoaded();
        if (!mLoaded) return;
        var cam = world.FindComponent<Camera>();
        if (cam == null) return;
        int clip = ClipFor(mParams?.State ?? AnimState.Idle);
        // A zero frame count would turn mFrame into NaN through the remainder.
        if (clip >= 0 && mAnims[clip].FrameCount > 0)
        {
            // Clips play at 30 frames a second; the fraction is kept, so a 1/60 s tick adds 0.5.
            mFrame = (mFrame + world.Time.DeltaTime * 30f) % mAnims[clip].FrameCount;
            Raylib.UpdateModelAnimation(mModel, mAnims[clip], (int)mFrame);
        }
        var root = Transform.Parent ?? Transform;
        var f = root.Forward;
        // Heading only, in degrees: forward +Z gives 0, +X gives 90.
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        Raylib.BeginMode3D(cam.ToRaylib());
        Raylib.DrawModelEx(mModel, root.Position, Vector3.UnitY, yaw, new Vector3(mScale), Color.White);
        Raylib.EndMode3D();
    }

    protected override unsafe void OnDestroy()
    {
        // Unloading needs the window's graphics context, so it is skipped once the window has
        // closed.
        if (!mLoaded || !Raylib.IsWindowReady()) return;
        if (mAnimCount > 0) Raylib.UnloadModelAnimations(mAnims, mAnimCount);
        Raylib.UnloadModel(mModel);
        mLoaded = false;
    }
}
