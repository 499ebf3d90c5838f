using System.Numerics;
using GameRoot;
using Msg;
using Vellio.Engine;

namespace AR;

/// <summary>
/// The AR view: starts and stops the AR rig, keeps the height of the lowest tracked plane as the
/// floor, drops picked points onto tracked surfaces, and places the AR camera so that a chosen
/// object (the player's avatar) stands in front of the device while the room stays where it is.
/// When AR cannot start (no camera picture, or no tracking in time) the player is told and the
/// view goes back to third person.
/// </summary>
public sealed class ARMgr : BaseModule<ARMgr>
{
    public const float HEAD_HEIGHT = 1.5f;
    public const float RAYCAST_OFFSET = 3.0f;
    public const string AR_TEMPLATE = "Others/AR";
    public const string FLOOR_PLANE = "FloorPlane";
    public const string LOADING_KEY = "InitAR";
    /// <summary>The layer of a room's own ground, buildings and plants: the AR camera shows the avatars over the camera picture instead.</summary>
    public const string ENVIRONMENT_LAYER = "Environment";
    /// <summary>Seconds a start may wait for tracking before the view goes back to third person.</summary>
    public const float START_TIME_OUT = 10f;
    public const string NO_PICTURE_TEXT = "The AR view needs a camera picture and none was found. Back to the third-person view.";
    public const string DETECTING_TEXT = "Detecting Planes...";
    public const string NO_TRACKING_TEXT = "The AR view could not find the floor in time. Back to the third-person view.";

    public ARSession? mARSection;
    public ARSessionOrigin? mARSessionOrigin;
    public ARPlaneManager? mARPlaneManager;
    public ARRaycastManager? mARRaycastManager;
    public Transform? mContentPlacementOffsetTrans;
    public float mFloorHeight;
    public Vector3 mRayOrigin;
    public Vector3 mRayDirection = -Vector3.UnitY;
    public readonly List<ARRaycastHit> mRaycastHitResult = new();
    public SceneObject? mFloorPlane;
    public bool mLoading;
    public SceneObject? mARRoot;
    public Transform? mJumpTarget;
    private float mLoadingTime;
    private int mStartId;

    /// <summary>AR rigs this module instantiated so far (each switch into AR makes one).</summary>
    public int RigsInstantiated { get; private set; }

    public float GetFloorHeight() => mFloorHeight;

    public bool IsDetectPlaneEnable() => mARPlaneManager is { IsActiveAndEnabled: true } pm && pm.DetectionMode != PlaneDetectionMode.None;

    public override void Init(string name)
    {
        base.Init(name);
        if (Game?.World is { } w) ARTemplates.Register(w);
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.InitAR, p =>
        {
            Clear();
            StartAR(p.mPosParam1, p.mRotateParam1);
        });
        AddEventCallback(MsgType.ReleaseAR, _ => Clear());
        AddEventCallback(MsgType.ARJumpTo, p => JumpTo(p.mEngineObjectParam1 as Transform, p.mBoolParam1));
        AddEventCallback(MsgType.DetectPlane, _ => VeTools.ShowMessage(DETECTING_TEXT, true, 3f, true));
    }

    private void StartAR(Vector3 pos, Quaternion rot)
    {
        VeTools.RegistLoading(LOADING_KEY, false);
        VeTools.BoardcastEmptyEvent(MsgType.DisableLoadingTimeOut);
        // Words beside the spinner while the floor is looked for; a problem with the picture, said later, replaces them.
        VeTools.BoardcastEmptyEvent(MsgType.DetectPlane);
        mLoading = true;
        mLoadingTime = 0;
        mRayDirection = -Vector3.UnitY;
        var world = Game?.World;
        if (world?.FindComponent<ARSession>() != null) { FindARComponents(world); return; }
        int id = ++mStartId;
        VeTools.RequestRes(AR_TEMPLATE, pos, rot, true, o =>
        {
            // A rig that arrives after this start was cleared goes straight back.
            if (!IsLive || id != mStartId || o is not SceneObject rig) { VeTools.RecycleRes(o); return; }
            mARRoot = rig;
            RigsInstantiated++;
            rig.Transform.Position = pos;
            rig.Transform.Rotation = rot;
            FindARComponents(rig.World);
        });
    }

    private void FindARComponents(World w)
    {
        mFloorPlane = w.Find(FLOOR_PLANE);
        mARSection = w.FindComponent<ARSession>();
        mARSessionOrigin = w.FindComponent<ARSessionOrigin>();
        mARPlaneManager = w.FindComponent<ARPlaneManager>();
        mARRaycastManager = w.FindComponent<ARRaycastManager>();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (IsDetectPlaneEnable())
        {
            var planes = mARPlaneManager!.Trackables;
            float min = 0;
            bool any = false;
            for (int i = 0; i < planes.Count; i++)
            {
                var p = planes[i];
                if (!p.IsAlive) continue;
                if (!any || p.Center.Y < min) min = p.Center.Y;
                any = true;
            }
            mFloorHeight = any ? min : 0;
        }
        if (mFloorPlane is { IsAlive: true }) mFloorPlane.Transform.Position = new Vector3(0, mFloorHeight, 0);
        if (mLoading) UpdateStart(delta);
    }

    private void UpdateStart(float delta)
    {
        mLoadingTime += delta;
        var session = mARSection is { IsAlive: true } s ? s : null;
        if (VeTools.IsEditorMode() || session?.State == ARSessionState.SessionTracking) { EndStart(); return; }
        // Without a session or a picture there is nothing to wait for; without tracking, not for ever.
        if (session == null || session.State == ARSessionState.Unsupported) Fail(NO_PICTURE_TEXT);
        else if (mLoadingTime >= START_TIME_OUT) Fail(NO_TRACKING_TEXT);
    }

    private void EndStart()
    {
        if (!mLoading) return;
        mLoading = false;
        VeTools.UnRegistLoading(LOADING_KEY);
        VeTools.BoardcastEmptyEvent(MsgType.EnableLoadingTimeOut);
    }

    private void Fail(string text)
    {
        EndStart();
        VeLogger.LogError("ARMgr: AR did not start: " + text);
        VeTools.ShowMessage(text, true, 4f, true);
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)VeCamera.VeCameraType.ThirdPerson;
        VeTools.BoardcastEvent(MsgType.SwitchCamera, p);
    }

    private void JumpTo(Transform? target, bool ask)
    {
        mJumpTarget = target;
        if (!ask) { Jump(); return; }
        VeTools.ShowMessageBox("Go in front of this user?", () => { VeTools.CloseMessageBox(); Jump(); }, VeTools.CloseMessageBox);
    }

    /// <summary>
    /// Moves the session origin so that, whatever the device's pose in its own space, the jump target
    /// appears 1.5 below and one metre ahead of the device, turned towards it; the room does not move.
    /// </summary>
    public void Jump()
    {
        var origin = mARSessionOrigin;
        var target = mJumpTarget;
        if (origin?.Camera == null || target == null) return;
        mContentPlacementOffsetTrans ??= origin.ContentPlacementOffset();
        PlaceOrigin(origin, target);
        mContentPlacementOffsetTrans.LocalPosition = Vector3.Zero;
        mContentPlacementOffsetTrans.LocalRotation = Quaternion.Identity;
        // A metre ahead, a figure fills the view from the face down: the player steps back to see it stand on the floor.
        origin.Camera.Owner.GetComponent<ARDeviceSimulator>()?.StepBack();
    }

    /// <summary>Turns and moves the session origin so that the device sees <paramref name="target"/> 1.5 below and a metre ahead, facing it.</summary>
    public static void PlaceOrigin(ARSessionOrigin origin, Transform target)
    {
        var local = origin.Camera!.Transform;
        // The device's heading in its own space (yaw only) and one metre ahead of it, flat.
        var forward = Vector3.Transform(Vector3.UnitZ, local.LocalRotation) with { Y = 0 };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var deviceYaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        var offset = new Vector3(forward.X, -HEAD_HEIGHT, forward.Z);
        // In the world: the device stands where the target would see it, facing the target.
        var deviceWorldYaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(target.Forward.X, target.Forward.Z) + MathF.PI);
        var deviceWorldPos = target.Position - Vector3.Transform(Vector3.Transform(offset, Quaternion.Inverse(deviceYaw)), deviceWorldYaw);
        // The origin is the device's pose less its own pose in the origin's space.
        var originRot = Quaternion.Normalize(deviceWorldYaw * Quaternion.Inverse(deviceYaw));
        var o = origin.Transform;
        o.Rotation = originRot;
        o.Position = deviceWorldPos - Vector3.Transform(local.LocalPosition, originRot);
    }

    /// <summary>The point dropped onto the tracked surface under it (the ray starts 3.0 above it), else onto the floor height.</summary>
    public Vector3 Pick(Vector3 point)
    {
        if (mARRaycastManager is not { IsAlive: true } rm) return new Vector3(point.X, mFloorHeight, point.Z);
        mRayOrigin = point + new Vector3(0, RAYCAST_OFFSET, 0);
        mRaycastHitResult.Clear();
        if (rm.Raycast(mRayOrigin, mRayDirection, mRaycastHitResult))
            foreach (var hit in mRaycastHitResult)
                if (mARPlaneManager?.GetPlane(hit.TrackableId) != null) return hit.Position;
        return new Vector3(point.X, mFloorHeight, point.Z);
    }

    protected override void Clear()
    {
        base.Clear();
        mStartId++;
        // A start cleared before it ended must not leave the loading view up.
        EndStart();
        if (mARRoot != null)
        {
            VeTools.RecycleRes(mARRoot, 0);
            mARRoot = null;
        }
    }
}

/// <summary>Keeps its object standing on the tracked surface under it, or at the floor height.</summary>
public sealed class ARPickMono : Component
{
    protected override void Update()
    {
        if (ARMgr.Inst() is { } ar) Transform.Position = ar.Pick(Transform.Position);
    }
}

/// <summary>Marks a scene as made for AR; nothing reads it.</summary>
public sealed class ARConfig : Component { }
