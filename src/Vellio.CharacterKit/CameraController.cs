using System.Numerics;
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>
/// Third-person follow camera: orbits the character's anchor (feet + <see cref="AnchorOffset"/>)
/// by yaw and pitch, pulled in when something stands between anchor and camera so it never
/// looks through a wall.
/// </summary>
public sealed class CameraController : Component
{
    public Vector3 AnchorOffset = new(0, 1.75f, 0);
    public float Distance = 4.2f;
    public float MinDistance = 0.5f;
    public float MinPitch = -35f, MaxPitch = 70f;
    public float CollisionRadius = 0.2f;
    /// <summary>What pulls the camera in: everything but characters and fadeable props (those fade instead).</summary>
    public int CollisionMask = ~(CharacterMotor.CHARACTER_LAYER | ObjectFader.FADEABLE_LAYER);
    /// <summary>How fast the camera follows, 1/s (0: at once).</summary>
    public float FollowSharpness = 14f;
    /// <summary>A character farther than this from where the camera looked has jumped (come back to life elsewhere): the camera cuts to it.</summary>
    public float CutDistance = 3f;
    public float Yaw;
    public float Pitch = 14f;

    private SceneObject? mCharacter;
    private Vector3 mAnchor;
    private float mCurrentDistance;
    private bool mSnapped;

    public SceneObject? Character
    {
        get => mCharacter is { IsAlive: true } ? mCharacter : null;
        set { mCharacter = value; mSnapped = false; if (value != null) Yaw = YawOf(value.Transform.Forward); }
    }

    public Camera? CameraComponent => Owner.GetComponent<Camera>();

    /// <summary>The camera component's enabled flag (off while another camera, AR, is used).</summary>
    public bool CameraEnabled
    {
        get => CameraComponent?.Enabled ?? false;
        set { if (CameraComponent is { } c) c.Enabled = value; }
    }

    public float CurrentDistance => mCurrentDistance;

    public void AddLook(float yawDegrees, float pitchDegrees)
    {
        if (!float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees)) return;
        Yaw = (Yaw + yawDegrees) % 360f;
        Pitch = Math.Clamp(Pitch + pitchDegrees, MinPitch, MaxPitch);
    }

    public void Zoom(float delta) => Distance = Math.Clamp(Distance - delta, 1.5f, 9f);

    private static float YawOf(Vector3 f) => MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;

    protected override void LateUpdate() => Follow(World.Time.DeltaTime);

    public void Follow(float dt)
    {
        var ch = Character;
        if (ch == null) return;
        var target = ch.Transform.Position + AnchorOffset;
        // Eased, a jump across the arena flew the camera through walls and over the others for a moment.
        if (mSnapped && Vector3.Distance(mAnchor, target) > CutDistance) mSnapped = false;
        float k = FollowSharpness <= 0 || !mSnapped ? 1 : 1 - MathF.Exp(-FollowSharpness * MathF.Max(dt, 0));
        mAnchor = Vector3.Lerp(mAnchor, target, k);
        float yr = Yaw * MathF.PI / 180f, pr = Pitch * MathF.PI / 180f;
        var back = -new Vector3(MathF.Sin(yr) * MathF.Cos(pr), -MathF.Sin(pr), MathF.Cos(yr) * MathF.Cos(pr));
        float want = Distance;
        var phys = Physics.Of(World);
        if (phys.SphereCast(mAnchor, CollisionRadius, back, Distance, out float free, CollisionMask, ch))
            want = MathF.Max(MinDistance, free);
        // Pull in at once, ease back out.
        mCurrentDistance = !mSnapped || want < mCurrentDistance ? want : mCurrentDistance + (want - mCurrentDistance) * k;
        mSnapped = true;
        Transform.Position = mAnchor + back * mCurrentDistance;
        Transform.LookAt(mAnchor);
    }
}

/// <summary>
/// Fades what stands between the camera and its character: renderers of colliders crossed
/// by the line to the anchor turn see-through and come back when the line is clear.
/// </summary>
public sealed class ObjectFader : Component
{
    /// <summary>Layer bit of props the camera sees through rather than being pushed in front of.</summary>
    public const int FADEABLE_LAYER = 4;
    public float FadeAlpha = 0.3f;
    private readonly Dictionary<MeshRenderer, Material> mFaded = new();
    private readonly HashSet<MeshRenderer> mNow = new();
    private readonly List<RaycastHit> mHits = new();
    private readonly List<MeshRenderer> mRenderers = new(), mGone = new();

    public int FadedCount => mFaded.Count;

    // The line from where the camera came to this frame to where its character stands now.
    protected override void PostLateUpdate()
    {
        var cc = Owner.GetComponent<CameraController>();
        var ch = cc?.Character;
        if (cc == null || ch == null) { TurnOffAllFades(); return; }
        var from = Transform.Position;
        var to = ch.Transform.Position + cc.AnchorOffset * 0.8f;
        mNow.Clear();
        var phys = Physics.Of(World);
        var dir = to - from;
        float len = dir.Length();
        if (len > 1e-3f)
        {
            phys.RaycastAll(from, dir, len, mHits, ~CharacterMotor.CHARACTER_LAYER, ch);
            foreach (var hit in mHits)
            {
                hit.Collider.Owner.GetComponentsInChildren(mRenderers);
                foreach (var r in mRenderers) mNow.Add(r);
            }
            mRenderers.Clear();
        }
        foreach (var r in mNow)
        {
            if (mFaded.ContainsKey(r)) continue;
            var orig = r.Material;
            mFaded[r] = orig;
            r.Material = new Material { Color = new Raylib_cs.Color(orig.Color.R, orig.Color.G, orig.Color.B, (byte)(255 * FadeAlpha)), Texture = orig.Texture, Emissive = orig.Emissive, Grid = orig.Grid, Unlit = orig.Unlit, Transparent = true };
        }
        if (mFaded.Count == mNow.Count) return; // every faded one is still in the way
        mGone.Clear();
        foreach (var r in mFaded.Keys)
            if (!mNow.Contains(r)) mGone.Add(r);
        foreach (var r in mGone) { r.Material = mFaded[r]; mFaded.Remove(r); }
        mGone.Clear();
    }

    /// <summary>Restores every faded renderer.</summary>
    public void TurnOffAllFades()
    {
        foreach (var (r, m) in mFaded) if (r.IsAlive) r.Material = m;
        mFaded.Clear();
    }

    protected override void OnDisable() => TurnOffAllFades();
}
