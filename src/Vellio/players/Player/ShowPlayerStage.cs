using System.Numerics;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using Transform = Vellio.Engine.Transform;

namespace VePlayer;

/// <summary>
/// A small stage for a shown player's figure (the profile's live avatar): an anchor the figure is
/// placed under, far from every scene, and a camera of its own that draws only what stands there
/// into a texture a dialog shows. The figure stays the game's own object, so it animates, changes
/// avatar and is released like any player's. Nothing is drawn without a window.
/// </summary>
public sealed class ShowPlayerStage : Component, IDrawPass
{
    /// <summary>Far below every scene and beyond every scene camera's far plane.</summary>
    public static readonly Vector3 PLACE = new(0, -4000, 0);
    public const int WIDTH = 320, HEIGHT = 440;
    /// <summary>The figure turns a little to each side, so it reads as a body and not a picture.</summary>
    private const float SWAY_DEGREES = 25f, SWAY_SPEED = 0.6f;

    public SceneObject Anchor { get; private set; } = null!;
    public Camera StageCamera { get; private set; } = null!;
    public Texture Target { get; } = Texture.RenderTarget("ShowPlayerStage", WIDTH, HEIGHT);

    private const float CAMERA_DISTANCE = 4.1f;
    private Renderer3D? mRenderer;
    private Light? mLight;
    private readonly List<LodGroup> mLods = new();
    private int mSeenChildren = -1;
    private Transform? mSeenFirst;

    public int Order => 900; // before the interface, which shows the texture

    /// <summary>A new stage in the world; destroy its object to end it.</summary>
    public static ShowPlayerStage Create(World world)
    {
        var root = world.Create("ShowPlayerStage");
        root.Transform.Position = PLACE;
        var stage = root.AddComponent<ShowPlayerStage>();
        stage.Anchor = world.Create("Anchor");
        world.SetParent(stage.Anchor, root);
        var cam = world.Create("StageCamera");
        world.SetParent(cam, root);
        cam.Transform.LocalPosition = new Vector3(0, 0.95f, 4.1f);
        cam.Transform.LookAt(PLACE + new Vector3(0, 0.88f, 0));
        stage.StageCamera = cam.AddComponent<Camera>();
        stage.StageCamera.IsMain = false;
        stage.StageCamera.FieldOfView = 28;
        stage.StageCamera.Far = 12;
        stage.StageCamera.FogDensity = 0;
        stage.StageCamera.SkyTop = new Color(236, 240, 250, 255);
        stage.StageCamera.SkyHorizon = new Color(212, 220, 238, 255);
        return stage;
    }

    protected override void OnEnable() { if (!World.DrawPasses.Contains(this)) World.DrawPasses.Add(this); }
    protected override void OnDisable() => World.DrawPasses.Remove(this);

    protected override void OnDestroy()
    {
        World.DrawPasses.Remove(this);
        mRenderer?.Dispose();
        Target.Dispose();
    }

    protected override void LateUpdate()
    {
        if (Anchor is not { IsAlive: true }) return;
        float t = (float)World.Time.UnscaledTime;
        // The figure faces the camera, and both stand on the side the scene's sun shines from: lit from
        // behind, the face was in shadow.
        if (mLight is not { IsAlive: true }) mLight = World.FindComponent<Light>();
        var rays = mLight != null ? mLight.Transform.Forward : new Vector3(0, -1, -0.3f);
        var toLight = new Vector3(-rays.X, 0, -rays.Z);
        toLight = toLight.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(toLight);
        float facing = MathF.Atan2(toLight.X, toLight.Z);
        StageCamera.Transform.Position = PLACE + toLight * CAMERA_DISTANCE + new Vector3(0, 0.95f, 0);
        StageCamera.Transform.LookAt(PLACE + new Vector3(0, 0.88f, 0));
        Anchor.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing + SWAY_DEGREES * MathF.PI / 180f * MathF.Sin(t * SWAY_SPEED));
        // The figure's detail follows this camera, not the scene's (which is thousands of metres away).
        int children = Anchor.Transform.ChildCount;
        var first = children > 0 ? Anchor.Transform.GetChild(0) : null;
        if (children != mSeenChildren || first != mSeenFirst)
        {
            mSeenChildren = children;
            mSeenFirst = first;
            mLods.Clear();
            Anchor.GetComponentsInChildren(mLods, includeInactive: true);
        }
        var eye = StageCamera.Transform.Position;
        foreach (var lod in mLods) if (lod.IsAlive) lod.ViewerOverride = eye;
    }

    public void Draw(World world)
    {
        if (!Target.BeginRender()) return;
        try { (mRenderer ??= new Renderer3D()).DrawFrom(world, StageCamera, WIDTH, HEIGHT, cullBeyondFar: true); }
        finally { Target.EndRender(); }
    }
}
