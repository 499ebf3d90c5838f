using System.Numerics;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Engine.UI;
using Vellio.Realtime.Client;

namespace Prop;

/// <summary>
/// The brush: on the owner's device the pointer draws glowing lines in the air and the new points
/// are streamed; on every other device the copy draws the same lines from the stream. Each line
/// keeps its newest 200 points, the brush its newest 30 lines (the oldest is reused).
/// </summary>
public sealed class PropBrushMono : PropBaseMono
{
    public const int MAX_POSITIONS_COUNT = 200;
    public const int MAX_MULTI_LINES_COUNT = 30;
    /// <summary>Most points one stream write carries; a reader drops a write that claims more.</summary>
    public const int MAX_STREAM_POSITIONS = 50;
    /// <summary>Farthest a point may lie from the origin, in world units; beyond it a write is not drawn.</summary>
    public const float MAX_COORDINATE = 10_000f;
    /// <summary>Values of one write: id, line number, count, then the points.</summary>
    public const int MAX_STREAM_VALUES = 3 + MAX_STREAM_POSITIONS;
    public const string MSG_LINE_FAILED = "The brush could not draw here. Leave the room and join again to draw.";

    public VolumetricLine? mLine;
    public readonly List<VolumetricLine> mLinesList = new(MAX_MULTI_LINES_COUNT);
    public Vector3 mLastPosition = Vector3.Zero;
    public float mDistanceThreshold = 0.1f;
    public float mFrontOffset = 1.0f;
    public float mFrontOffsetAR = 0.5f;
    public readonly List<Vector3> mDeltaPositions = new(MAX_POSITIONS_COUNT);
    public int mLineID = 1;
    public bool mBlackListInputRelease;

    // Points of a line that was left before they went out: sent under that line's number first, so
    // the others never draw the tail of one stroke into the next.
    private readonly List<Vector3> mClosedPositions = new(MAX_POSITIONS_COUNT);
    private int mClosedLineID;
    private int mWrittenLineID = 1;
    private readonly Vector3[] mReadPositions = new Vector3[MAX_STREAM_POSITIONS];
    private bool mPressOnUI;
    private bool mToldLineFailed;
    private int mRejected;
    private VirtualControlsManager? mControls;

    /// <summary>Stream writes from the owner that were not drawn because they broke the stream's rules.</summary>
    public int RejectedWrites => mRejected;
    /// <summary>Points the owner added that have not gone out yet.</summary>
    public int PendingPositions => mDeltaPositions.Count + mClosedPositions.Count;

    // ---- owner ----

    public override void UpdateMine()
    {
        if (IsInputBlackList())
        {
            if (mUsing) OnEndUse();
            mBlackListInputRelease = false;
            return;
        }
        var cam = LodGroup.MainCamera(World);
        if (cam == null) return;
        if (!HasInput(out var screen))
        {
            mBlackListInputRelease = true;
            if (mUsing) OnEndUse();
            return;
        }
        if (!mBlackListInputRelease) return;
        if (!mUsing) OnBeginUse();
        var point = ScreenToWorld(cam, screen, IsAR() ? mFrontOffsetAR : mFrontOffset);
        if (mLastPosition != Vector3.Zero && Vector3.Distance(point, mLastPosition) <= mDistanceThreshold) return;
        AddPosition(point);
        mLastPosition = point;
    }

    public override void OnBeginUse()
    {
        base.OnBeginUse();
        CreateLine();
    }

    private static bool IsAR() => VeCamera.CameraMgr.Inst()?.GetCameraType() == VeCamera.VeCameraType.AR;

    /// <summary>
    /// The pointer held outside the dialogs: in the AR view alone, in the 3D view together with the
    /// Draw button (or its key), the Draw switch of the room's menu, or Shift.
    /// </summary>
    private bool HasInput(out Vector2 screen)
    {
        var input = World.Input;
        screen = input.MousePosition;
        if (mControls is not { IsAlive: true }) mControls = World.FindComponent<VirtualControlsManager>();
        if (input.GetMouseButtonDown(0))
            mPressOnUI = UISystem.Get(World).Hovered != null || (mControls?.IsOverButton(screen) ?? false);
        if (!input.GetMouseButton(0)) { mPressOnUI = false; return false; }
        if (mPressOnUI) return false;
        if (IsAR()) return true;
        return input.Shift || (mControls?.IsHeld(VirtualControlsManager.DRAW) ?? false) || (PropMgr.Inst()?.mDrawSwitch ?? false);
    }

    private Vector3 ScreenToWorld(Camera cam, Vector2 screen, float offset)
    {
        var ray = cam.ScreenPointToRay(screen, World.Screen.Width, World.Screen.Height);
        var origin = cam.Transform.Position;
        float along = Vector3.Dot(ray.Direction, cam.Transform.Forward);
        return origin + ray.Direction * ((cam.Near + offset) / MathF.Max(along, 0.05f));
    }

    /// <summary>Adds a point to the current line (its first point leaves when it is full), and on the owner to what is streamed next.</summary>
    public void AddPosition(Vector3 p)
    {
        if (IsMine())
        {
            // Without a line nothing goes out: keep only as many as a line holds.
            if (mDeltaPositions.Count >= MAX_POSITIONS_COUNT) mDeltaPositions.RemoveAt(0);
            mDeltaPositions.Add(p);
        }
        if (mLine == null) return;
        if (mLine.VertexCount >= MAX_POSITIONS_COUNT) mLine.RemoveVertexAt(0);
        mLine.AddVertex(p);
    }

    // ---- lines, on both sides ----

    public void CreateLine()
    {
        if (mResID.Length == 0) return;
        if (mLine != null && mLine.VertexCount <= 1)
        {
            ResetCurrentLine();
            return;
        }
        CloseBatch();
        if (mLinesList.Count < MAX_MULTI_LINES_COUNT)
        {
            mLine = null;
            VeTools.RequestRes(BrushLooks.LINE_TEMPLATE_PREFIX + mResID, Vector3.Zero, Quaternion.Identity, true, o =>
            {
                var line = (o as SceneObject)?.GetComponent<VolumetricLine>();
                if (line == null) { LineFailed(o as SceneObject); return; }
                line.SetCapacity(MAX_POSITIONS_COUNT);
                mLine = line;
                mLinesList.Add(line);
                ResetCurrentLine();
                mLineID++;
            });
            return;
        }
        var oldest = mLinesList[0];
        mLinesList.RemoveAt(0);
        mLinesList.Add(oldest);
        mLine = oldest;
        ResetCurrentLine();
        mLineID++;
    }

    public void ResetCurrentLine()
    {
        mLastPosition = Vector3.Zero;
        mLine?.ClearVertices();
        // What was pending belonged to the line just left (kept by CloseBatch when it went out at all).
        mDeltaPositions.Clear();
    }

    private void CloseBatch()
    {
        if (mDeltaPositions.Count == 0 || mLine == null || mLine.VertexCount <= 1 || !IsMine()) return;
        // Two strokes ended within one send interval: the older tail gives way.
        mClosedPositions.Clear();
        mClosedPositions.AddRange(mDeltaPositions);
        mClosedLineID = mLineID;
    }

    private void LineFailed(SceneObject? got)
    {
        if (got != null) VeTools.RecycleRes(got);
        VeLogger.LogError("PropBrushMono: no line template " + BrushLooks.LINE_TEMPLATE_PREFIX + mResID);
        if (!IsMine() || mToldLineFailed) return;
        mToldLineFailed = true;
        VeTools.ShowMessage(MSG_LINE_FAILED);
    }

    public override void Release()
    {
        foreach (var line in mLinesList)
            if (line.IsAlive) VeTools.RecycleRes(line.Owner);
        mLinesList.Clear();
        mLine = null;
        mDeltaPositions.Clear();
        mClosedPositions.Clear();
        mLastPosition = Vector3.Zero;
        mLineID = 1;
        mWrittenLineID = 1;
        mUsing = false;
        mBlackListInputRelease = false;
        mPressOnUI = false;
    }

    // ---- the stream ----

    public override void OnSerializeView(NetStream stream, NetView view)
    {
        if (stream.IsWriting) Write(stream);
        else Read(stream);
    }

    private void Write(NetStream stream)
    {
        float k = VeNet.NetMgr.FLOAT_SYNC_FACTOR;
        if (mClosedPositions.Count > 0)
        {
            stream.SendNext(mResID);
            stream.SendNext(mClosedLineID);
            mWrittenLineID = mClosedLineID;
            int c = Math.Min(mClosedPositions.Count, MAX_STREAM_POSITIONS);
            stream.SendNext(c);
            for (int i = 0; i < c; i++) stream.SendNext(mClosedPositions[i] * k);
            mClosedPositions.RemoveRange(0, c);
            return;
        }
        // The first point of a line goes out with the second: a tap alone draws nothing elsewhere.
        int n = mLine != null && mLine.VertexCount > 1 ? Math.Min(mDeltaPositions.Count, MAX_STREAM_POSITIONS) : 0;
        // Nothing new: nothing written (an idle brush sends nothing; a reader would only learn what it knows).
        if (n == 0 && mLineID == mWrittenLineID) return;
        mWrittenLineID = mLineID;
        stream.SendNext(mResID);
        stream.SendNext(mLineID);
        stream.SendNext(n);
        for (int i = 0; i < n; i++) stream.SendNext(mDeltaPositions[i] * k);
        mDeltaPositions.RemoveRange(0, n);
    }

    /// <summary>A write is taken whole or not at all: a known brush, a count within the limit that matches what came, finite points in the world.</summary>
    private void Read(NetStream stream)
    {
        if (!stream.TryReceiveNext(out string resID) || !BrushLooks.IsKnown(resID)) { Reject(stream, "an unknown brush"); return; }
        if (!stream.TryReceiveNext(out int lineID)) { Reject(stream, "no line number"); return; }
        if (!stream.TryReceiveNext(out int n) || n < 0 || n > MAX_STREAM_POSITIONS || stream.Count != 3 + n) { Reject(stream, "a wrong point count"); return; }
        float k = VeNet.NetMgr.FLOAT_SYNC_FACTOR;
        float limit = MAX_COORDINATE * k;
        for (int i = 0; i < n; i++)
        {
            if (!stream.TryReceiveNext(out Vector3 v) || !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)
                || MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || MathF.Abs(v.Z) > limit)
            {
                Reject(stream, "a point that is no place");
                return;
            }
            mReadPositions[i] = v / k;
        }
        SetResID(resID);
        if (lineID != mLineID)
        {
            CreateLine();
            mLineID = lineID;
        }
        for (int i = 0; i < n; i++) AddPosition(mReadPositions[i]);
    }

    private void Reject(NetStream stream, string why)
    {
        // Said once per brush: a client sending nonsense must not fill the log either.
        if (mRejected++ == 0)
            VeLogger.LogError("PropBrushMono: a brush stream from actor " + stream.Sender.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " with " + why + " is not drawn");
    }
}
