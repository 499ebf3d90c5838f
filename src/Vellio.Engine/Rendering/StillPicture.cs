using System.Numerics;

namespace Vellio.Engine;

/// <summary>
/// When a picture of the scene made before the frame (a shadow's depth, a mirror's reflection) must be drawn
/// again: whenever its place or anything it shows moved since it was last drawn, else on every
/// <see cref="StillFrames"/>-th frame (figures animating in place still change it a little).
/// </summary>
public sealed class StillPicture
{
    /// <summary>
    /// How far a renderer may have moved since the picture was drawn (metres, and the same in its rotation's
    /// terms) and still count as standing: figures on the ground settle by hundred-millionths of a metre every
    /// frame, far below a pixel of any picture.
    /// </summary>
    public const float TOLERANCE = 1e-3f;

    /// <summary>While nothing moves, the picture is drawn on every this many frames.</summary>
    public int StillFrames = 2;
    /// <summary>Frames the picture was kept instead of drawn again.</summary>
    public long SkippedFrames { get; private set; }

    private readonly List<MeshRenderer> mAll = new();
    // What the picture showed when it was last drawn, and from where.
    private readonly List<(MeshRenderer r, Matrix4x4 m)> mDrawn = new();
    private Matrix4x4 mPlace;
    private Vector4 mView;
    private long mLastDrawn = long.MinValue / 2;
    private bool mForced = true;

    /// <summary>The next question answers yes (the picture was lost or remade).</summary>
    public void Invalidate() => mForced = true;

    /// <summary>
    /// Whether the picture must be drawn this frame, seen from <paramref name="place"/> and <paramref name="view"/>
    /// (compared exactly); <paramref name="castersOnly"/>: only shadow casters count. A yes records this frame's state.
    /// </summary>
    public bool Due(World world, Matrix4x4 place, Vector4 view, bool castersOnly)
    {
        bool moved = mForced || place != mPlace || view != mView;
        int n = 0;
        world.FindComponents(mAll);
        foreach (var r in mAll)
        {
            if (!Counts(r, castersOnly)) continue;
            if (!moved) moved = n >= mDrawn.Count || !ReferenceEquals(mDrawn[n].r, r) || Moved(mDrawn[n].m, r.Transform.WorldMatrix);
            n++;
        }
        moved |= n != mDrawn.Count;
        long frame = world.Time.FrameCount;
        if (moved || frame - mLastDrawn >= Math.Max(1, StillFrames))
        {
            mDrawn.Clear();
            foreach (var r in mAll)
                if (Counts(r, castersOnly)) mDrawn.Add((r, r.Transform.WorldMatrix));
            mAll.Clear();
            mPlace = place;
            mView = view;
            mLastDrawn = frame;
            mForced = false;
            return true;
        }
        mAll.Clear();
        SkippedFrames++;
        return false;
    }

    private static bool Counts(MeshRenderer r, bool castersOnly) => r.Mesh != null && r.IsActiveAndEnabled && (!castersOnly || r.Material.CastShadow);

    private static bool Moved(Matrix4x4 a, Matrix4x4 b)
    {
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                if (MathF.Abs(a[row, col] - b[row, col]) > TOLERANCE) return true;
        return false;
    }
}
