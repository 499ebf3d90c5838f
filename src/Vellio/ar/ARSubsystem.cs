using System.Numerics;
using KeyboardKey = Raylib_cs.KeyboardKey;
using Vellio.Engine;

namespace AR;

// Our stand-in for a phone's AR subsystem: a session that "tracks" once it has a camera picture,
// a session origin holding the AR camera (the device) and the tracked planes, one horizontal
// plane found at the floor after a short tracking time, and ray casts against the planes.

public enum ARSessionState
{
    None = 0,
    Unsupported = 1,
    SessionInitializing = 2,
    SessionTracking = 3,
}

/// <summary>
/// Where the AR view's camera picture comes from: a camera device, else the looping clip shipped with the
/// game, else (the clip missing or broken) the shipped still picture.
/// </summary>
public sealed class ARPictureSource : IDisposable
{
    public const string STILL_PATH = "Textures/AR/CameraStill";

    private readonly Texture? mStill;
    private readonly bool mOwnsWebcam;

    /// <param name="clip">Played while it is the picture; this source disposes it.</param>
    public ARPictureSource(string name, Texture? picture, ARCameraClip? clip = null) { Name = name; mStill = picture; Clip = clip; }

    /// <summary>A camera's frames, with the clip (else <paramref name="still"/>) shown until the first arrives and after the camera gave up.</summary>
    public ARPictureSource(ARWebcam webcam, Texture? still, bool ownsWebcam, ARCameraClip? clip = null)
    {
        Name = "camera";
        Webcam = webcam;
        mStill = still;
        mOwnsWebcam = ownsWebcam;
        Clip = clip;
    }

    public string Name { get; }
    public ARWebcam? Webcam { get; }
    public ARCameraClip? Clip { get; }
    /// <summary>The picture, or null when there is none to show.</summary>
    public Texture? Picture => Webcam?.Picture ?? Clip?.Picture ?? mStill;
    /// <summary>Whether a picture may still come (a camera still opening).</summary>
    public bool Waiting => Picture == null && Webcam is { State: ARWebcam.WebcamState.Opening };

    /// <summary>A source without a picture (a machine with no camera and no still picture).</summary>
    public static ARPictureSource None => new("none", null);

    /// <summary>
    /// The game's picture source: one set on the game's context (tests, tools), else, when the player allowed the
    /// camera, the camera chosen in the settings (the first one found when none was chosen; its frames once they
    /// come), with the shipped clip (or the still picture) standing in until then, whenever the camera fails, when
    /// the player chose no camera, and (said so) when the chosen camera is not connected.
    /// </summary>
    public static ARPictureSource For(World world)
    {
        var game = world.Context as GameRoot.GameContext;
        if (game?.Get<ARPictureSource>() is { } set) return set;
        var still = world.Assets.Load<Texture>(STILL_PATH);
        var clip = ARCameraClip.Load(world);
        bool allowed = Permission.PermissionMgr.Inst()?.mGotCapturePermission == Permission.PermissionResult.Granted;
        if (allowed)
        {
            var choice = ARCameraChoice.Decide(ARCameraChoice.Read(world.Settings), ARCameraChoice.Devices(game).List());
            if (choice.Tell != null)
            {
                VeLogger.LogError($"ARPictureSource: {choice.Why}; the AR view shows the shipped clip or still picture");
                VeTools.ShowMessage(choice.Tell, true, 4f, false);
            }
            if (choice.Device != null && !world.Headless) return new ARPictureSource(new ARWebcam(choice.Device), still, true, clip);
        }
        return new ARPictureSource(clip != null ? "clip" : still != null ? "still picture" : "none", still, clip);
    }

    /// <summary>Once a frame, on the game's thread.</summary>
    public void Update(float delta)
    {
        Webcam?.Update(delta);
        // The clip plays only while it is what shows.
        if (Clip != null && Webcam?.Picture == null) Clip.Update(delta);
    }

    /// <summary>Closes the camera this source opened (one set by others stays theirs) and lets its clip go.</summary>
    public void Dispose()
    {
        if (mOwnsWebcam) Webcam?.Dispose();
        Clip?.Dispose();
    }
}

/// <summary>The AR session: without a picture it is unsupported; with one it tracks after <see cref="TrackingDelay"/>.</summary>
public sealed class ARSession : Component
{
    /// <summary>Seconds of "looking around" before tracking starts.</summary>
    public float TrackingDelay = 1.0f;
    public ARSessionState State { get; private set; } = ARSessionState.None;
    public ARPictureSource? Source { get; private set; }
    private float mElapsed;

    protected override void OnEnable()
    {
        Source = ARPictureSource.For(World);
        State = Source.Picture == null && !Source.Waiting ? ARSessionState.Unsupported : ARSessionState.SessionInitializing;
        mElapsed = 0;
    }

    protected override void OnDisable()
    {
        State = ARSessionState.None;
        Source?.Dispose();
    }

    protected override void Update()
    {
        Source?.Update(World.Time.UnscaledDeltaTime);
        if (State != ARSessionState.SessionInitializing) return;
        // Tracking needs a picture: a camera that gave up with no still picture to stand in leaves none.
        if (Source is { Picture: null, Waiting: false }) { State = ARSessionState.Unsupported; return; }
        if (Source?.Picture == null) return;
        mElapsed += World.Time.UnscaledDeltaTime;
        if (mElapsed >= TrackingDelay) State = ARSessionState.SessionTracking;
    }
}

/// <summary>A tracked horizontal plane: a rectangle of <see cref="Size"/> around its object, in the session origin's space.</summary>
public sealed class ARPlane : Component
{
    public int TrackableId;
    public Vector2 Size = new(8, 8);
    public Vector3 Center => Transform.Position;

    /// <summary>Whether a world point on the plane's height lies inside its polygon.</summary>
    public bool Contains(Vector3 world)
    {
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        var l = Vector3.Transform(world, toLocal);
        return MathF.Abs(l.X) <= Size.X / 2 && MathF.Abs(l.Z) <= Size.Y / 2;
    }
}

public enum PlaneDetectionMode { None = 0, Horizontal = 1 }

/// <summary>Finds planes while the session tracks: one horizontal plane at the floor, under the device.</summary>
public sealed class ARPlaneManager : Component
{
    public PlaneDetectionMode DetectionMode = PlaneDetectionMode.Horizontal;
    /// <summary>Height of the simulated floor in the origin's space.</summary>
    public float FloorHeight;
    private readonly List<ARPlane> mPlanes = new();
    private int mNextId = 1;

    public IReadOnlyList<ARPlane> Trackables => mPlanes;

    public ARPlane? GetPlane(int id)
    {
        foreach (var p in mPlanes) if (p.TrackableId == id && p.IsAlive) return p;
        return null;
    }

    /// <summary>Adds a tracked plane at a point of the origin's space.</summary>
    public ARPlane AddPlane(Vector3 localCenter, Vector2 size)
    {
        var obj = World.Create("ARPlane" + mNextId, Owner);
        obj.Transform.LocalPosition = localCenter;
        var plane = obj.AddComponent<ARPlane>();
        plane.TrackableId = mNextId++;
        plane.Size = size;
        mPlanes.Add(plane);
        return plane;
    }

    public void RemoveAllPlanes()
    {
        foreach (var p in mPlanes) if (p.IsAlive) World.Destroy(p.Owner);
        mPlanes.Clear();
    }

    protected override void OnDisable() => RemoveAllPlanes();

    protected override void Update()
    {
        if (mPlanes.Count > 0 || DetectionMode == PlaneDetectionMode.None) return;
        var session = Owner.GetComponentInParent<ARSession>() ?? World.FindComponent<ARSession>();
        if (session?.State != ARSessionState.SessionTracking) return;
        var device = Owner.GetComponentInChildren<Camera>()?.Transform.LocalPosition ?? Vector3.Zero;
        AddPlane(new Vector3(device.X, FloorHeight, device.Z), new Vector2(12, 12));
    }
}

public struct ARRaycastHit
{
    public Vector3 Position;
    public float Distance;
    public int TrackableId;
}

/// <summary>Ray casts against the tracked planes, inside their polygons only.</summary>
public sealed class ARRaycastManager : Component
{
    public bool Raycast(Vector3 origin, Vector3 direction, List<ARRaycastHit> hits)
    {
        hits.Clear();
        var planes = (Owner.GetComponent<ARPlaneManager>() ?? World.FindComponent<ARPlaneManager>())?.Trackables;
        if (planes == null) return false;
        for (int i = 0; i < planes.Count; i++)
        {
            var p = planes[i];
            if (!p.IsAlive || MathF.Abs(direction.Y) < 1e-6f) continue;
            float t = (p.Center.Y - origin.Y) / direction.Y;
            if (t < 0) continue;
            var at = origin + direction * t;
            if (!p.Contains(at)) continue;
            hits.Add(new ARRaycastHit { Position = at, Distance = t, TrackableId = p.TrackableId });
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }
}

/// <summary>The session origin: the root of the AR camera and the tracked planes.</summary>
public sealed class ARSessionOrigin : Component
{
    public const string CONTENT_PLACEMENT_OFFSET = "Content Placement Offset";
    public Camera? Camera;
    private Transform? mContentPlacementOffset;

    /// <summary>The node the origin makes to place content, made on the first call.</summary>
    public Transform ContentPlacementOffset()
    {
        if (mContentPlacementOffset is { Owner.IsAlive: true } t) return t;
        mContentPlacementOffset = World.Create(CONTENT_PLACEMENT_OFFSET, Owner).Transform;
        return mContentPlacementOffset;
    }
}

/// <summary>The AR camera's picture: shown behind what the camera draws.</summary>
public sealed class ARCameraMono : Component
{
    public Camera? mCamera;
    public Texture? mRenderTexture;

    private ARSession? mSession;

    protected override void Awake() => mCamera = Owner.GetComponent<Camera>();

    /// <summary>The picture of the rig's session (found once in the rig this camera belongs to).</summary>
    public Texture? GetRenderTexture()
    {
        if (mRenderTexture != null) return mRenderTexture;
        if (mSession is not { IsAlive: true })
        {
            var root = Transform;
            while (root.Parent != null) root = root.Parent;
            mSession = root.Owner.GetComponentInChildren<ARSession>();
        }
        return mSession?.Source?.Picture;
    }
}

/// <summary>Puts the AR camera's picture behind its camera's scene while it exists; nothing when there is no picture.</summary>
public sealed class ARBackgroudBlit : Component
{
    public ARCameraMono? mARCameraMono;
    public Camera? mCamera;

    public bool IsAttached => mCamera != null && mCamera.Background != null && ReferenceEquals(mCamera.Background, mARCameraMono?.GetRenderTexture());

    protected override void OnEnable()
    {
        mCamera ??= Owner.GetComponent<Camera>();
        mARCameraMono ??= Owner.GetComponent<ARCameraMono>();
    }

    protected override void Update()
    {
        var tex = mARCameraMono?.GetRenderTexture();
        if (mCamera != null && tex != null && !ReferenceEquals(mCamera.Background, tex)) mCamera.Background = tex;
    }

    protected override void OnDisable() { if (mCamera != null) mCamera.Background = null; }
}

/// <summary>
/// Moves the AR camera in the origin's space as a phone is moved: I/J/K/L walk, U/O raise and lower, Ctrl+I/J/K/L
/// tilt and turn (the arrows and WASD stay the avatar's). After a jump put the avatar a metre ahead of the device,
/// the simulated player steps back with the phone (<see cref="STEP_BACK"/>) to see it whole on the floor, and the others.
/// </summary>
public sealed class ARDeviceSimulator : Component
{
    /// <summary>The step back after a jump, in the device's heading: up and back, in metres.</summary>
    public static readonly Vector3 STEP_BACK = new(0, 0.4f, -2.2f);
    public const float STEP_BACK_TIME = 1.2f;

    public const float START_PITCH = -15f;

    public float Speed = 1.2f;
    public float TurnSpeed = 60f;
    public float Yaw, Pitch = START_PITCH;
    private Vector3 mStep;
    private float mStepTime = -1;

    /// <summary>Whether the step back after a jump is still under way.</summary>
    public bool SteppingBack => mStepTime >= 0;

    // Each session starts a tracking space of its own with the device at its origin, held at head height over
    // the floor: a rig back from the pool must not keep the last session's pose (its floor would lie too low).
    protected override void OnEnable()
    {
        Transform.LocalPosition = new Vector3(0, ARMgr.HEAD_HEIGHT, 0);
        Yaw = 0;
        Pitch = START_PITCH;
        mStepTime = -1;
        Apply();
    }

    /// <summary>Steps back from where the device is now, over <see cref="STEP_BACK_TIME"/> (at once when <paramref name="instant"/>).</summary>
    public void StepBack(bool instant = false)
    {
        mStep = Vector3.Transform(STEP_BACK, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f));
        if (instant) { Transform.LocalPosition += mStep; mStepTime = -1; }
        else mStepTime = 0;
    }

    protected override void Update()
    {
        var input = World.Input;
        float dt = World.Time.UnscaledDeltaTime;
        if (mStepTime >= 0)
        {
            // Eased, and added to what the keys do meanwhile.
            float before = Ease(mStepTime / STEP_BACK_TIME);
            mStepTime += dt;
            float after = Ease(mStepTime / STEP_BACK_TIME);
            Transform.LocalPosition += mStep * (after - before);
            if (mStepTime >= STEP_BACK_TIME) mStepTime = -1;
        }
        bool turn = input.GetKey(KeyboardKey.LeftControl) || input.GetKey(KeyboardKey.RightControl);
        float x = (input.GetKey(KeyboardKey.L) ? 1 : 0) - (input.GetKey(KeyboardKey.J) ? 1 : 0);
        float z = (input.GetKey(KeyboardKey.I) ? 1 : 0) - (input.GetKey(KeyboardKey.K) ? 1 : 0);
        float y = (input.GetKey(KeyboardKey.U) ? 1 : 0) - (input.GetKey(KeyboardKey.O) ? 1 : 0);
        if (x == 0 && y == 0 && z == 0) return;
        if (turn)
        {
            Yaw -= x * TurnSpeed * dt;
            Pitch = Math.Clamp(Pitch + z * TurnSpeed * dt, -80f, 60f);
        }
        else
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
            Transform.LocalPosition += Vector3.Transform(new Vector3(-x, 0, z), rot) * Speed * dt + new Vector3(0, y * Speed * dt, 0);
        }
        Apply();
    }

    private static float Ease(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    private void Apply() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Pitch * MathF.PI / 180f);
}

/// <summary>The AR rig template: session, origin with the AR camera (device held at head height), plane and raycast managers.</summary>
public static class ARTemplates
{
    public const string AR_CAMERA = "AR Camera";

    public static void Register(World w)
    {
        if (!w.Assets.HasTemplate(ARMgr.AR_TEMPLATE)) w.Assets.RegisterTemplate(ARMgr.AR_TEMPLATE, Build);
    }

    public static SceneObject Build(World w)
    {
        var root = w.Create("AR");
        var session = w.Create("AR Session", root);
        session.AddComponent<ARSession>();
        var originObj = w.Create("AR Session Origin", root);
        var origin = originObj.AddComponent<ARSessionOrigin>();
        originObj.AddComponent<ARPlaneManager>();
        originObj.AddComponent<ARRaycastManager>();
        var camObj = w.Create(AR_CAMERA, originObj);
        camObj.Transform.LocalPosition = new Vector3(0, ARMgr.HEAD_HEIGHT, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // Drawn over every other camera while it lives; the room's own ground and buildings stay out of the picture.
        cam.Depth = 10;
        cam.HiddenLayer = ARMgr.ENVIRONMENT_LAYER;
        cam.FogDensity = 0;
        origin.Camera = cam;
        camObj.AddComponent<ARCameraMono>();
        camObj.AddComponent<ARBackgroudBlit>();
        camObj.AddComponent<ARDeviceSimulator>();
        return root;
    }
}
