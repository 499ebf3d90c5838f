using System.Numerics;
using Vellio.Engine;

namespace Vellio.AgentKit;

/// <summary>
/// Moves an agent along grid paths: seeks the next corner, keeps apart from nearby agents, turns
/// to face where it goes, and never steps onto a blocked cell (it slides along an axis or stops).
/// Paths are planned again when the destination moves or the agent is pushed off its line.
/// </summary>
public sealed class NavAgent : Component
{
    public AIArena? Arena;
    public float Speed = 3f;
    /// <summary>Degrees per second.</summary>
    public float TurnSpeed = 540f;
    public float StoppingDistance = 0.4f;
    public float Radius = 0.4f;
    /// <summary>How far apart agents keep, as a push (metres per second at contact).</summary>
    public float Separation = 2.5f;
    /// <summary>How much room a target's body takes, metres.</summary>
    public float TargetRadius = 0.6f;
    /// <summary>A new plan at most this often, seconds (a moving destination).</summary>
    public float RepathInterval = 0.5f;

    private readonly List<Vector3> mPath = new();
    private int mCorner;
    private Vector3 mDestination, mPlannedFor;
    private bool mHasDestination, mHasPath;
    private double mLastPlan = double.NegativeInfinity;

    public Vector3 Destination => mDestination;
    /// <summary>A plan was made less than <see cref="RepathInterval"/> ago.</summary>
    public bool PlannedRecently => World.Time.Time < mLastPlan + RepathInterval;
    public bool HasPath => mHasPath;
    public bool IsStopped { get; set; }
    public Vector3 Velocity { get; private set; }
    public IReadOnlyList<Vector3> Path => mPath;
    /// <summary>Paths planned so far (tests and the benchmark read it).</summary>
    public int Plans { get; private set; }

    public float RemainingDistance
    {
        get
        {
            if (!mHasPath) return 0;
            float d = 0; var at = Transform.Position;
            for (int i = mCorner; i < mPath.Count; i++) { d += Flat(mPath[i] - at).Length(); at = mPath[i]; }
            return d;
        }
    }

    protected override void OnEnable()
    {
        Arena ??= AIArena.Find(World);
        Arena?.Agents.Add(this);
    }

    protected override void OnDisable()
    {
        Arena?.Agents.Remove(this);
        Velocity = Vector3.Zero;
    }

    /// <summary>Asks to go somewhere; the plan is made now unless one for nearly the same place is recent.</summary>
    public bool SetDestination(Vector3 destination)
    {
        mDestination = destination;
        mHasDestination = true;
        IsStopped = false;
        bool near = mHasPath && Vector3.DistanceSquared(destination, mPlannedFor) < 0.75f * 0.75f;
        // At most one plan per interval, found or not: a goal that cannot be reached must not cost a search every frame.
        if (near || PlannedRecently) return mHasPath;
        return CheckPath(destination);
    }

    /// <summary>Plans a path to the destination now; false when it cannot be reached.</summary>
    public bool CheckPath(Vector3 destination)
    {
        mDestination = destination;
        mHasDestination = true;
        mPlannedFor = destination;
        mLastPlan = World.Time.Time;
        mCorner = 0;
        Plans++;
        var grid = Arena?.Grid;
        if (grid == null) { mPath.Clear(); mPath.Add(destination); mHasPath = true; return true; }
        mHasPath = grid.FindPath(Transform.Position, destination, mPath);
        return mHasPath;
    }

    public void Stop()
    {
        mHasDestination = false;
        mHasPath = false;
        mPath.Clear();
        Velocity = Vector3.Zero;
    }

    /// <summary>Turns toward a point without moving (an attack facing its target).</summary>
    public void FaceTowards(Vector3 point, float dt)
    {
        var dir = Flat(point - Transform.Position);
        if (dir.LengthSquared() < 1e-6f) return;
        var want = Transform.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        Transform.Rotation = RotateTowards(Transform.Rotation, want, TurnSpeed * dt);
    }

    protected override void Update() => Step(World.Time.DeltaTime);

    /// <summary>One movement step (the component's frame; tests call it directly).</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        var pos = Transform.Position;
        var want = Vector3.Zero;
        if (mHasDestination && mHasPath && !IsStopped)
        {
            while (mCorner < mPath.Count - 1 && Flat(mPath[mCorner] - pos).Length() < 0.25f) mCorner++;
            var to = Flat(mPath[mCorner] - pos);
            float dist = to.Length();
            bool last = mCorner == mPath.Count - 1;
            if (last && dist <= StoppingDistance) want = Vector3.Zero;
            else if (dist > 1e-4f) want = to / dist * Speed * (last ? MathF.Min(1, dist / MathF.Max(StoppingDistance * 2, 0.01f) + 0.3f) : 1);
        }
        // Keep apart from the other agents in the arena.
        if (Arena != null)
            foreach (var other in Arena.Agents)
            {
                if (other == this) continue;
                var away = Flat(pos - other.Transform.Position);
                float d = away.Length(), min = Radius + other.Radius;
                if (d >= min || d < 1e-4f) continue;
                want += away / d * Separation * (1 - d / min) * Speed;
            }
        // Nor walk into the bodies of the ones it fights.
        if (Arena != null)
            foreach (var t in Arena.Targets)
            {
                var away = Flat(pos - t.Transform.Position);
                float d = away.Length(), min = Radius + TargetRadius;
                if (d >= min || d < 1e-4f) continue;
                want += away / d * Separation * (1 - d / min) * Speed;
            }
        if (want.LengthSquared() > Speed * Speed) want = Vector3.Normalize(want) * Speed;
        var next = pos + want * dt;
        var grid = Arena?.Grid;
        if (grid != null && !grid.IsWalkable(next))
        {
            // Slide along whichever axis stays walkable; otherwise stand.
            var slideX = new Vector3(next.X, pos.Y, pos.Z);
            var slideZ = new Vector3(pos.X, pos.Y, next.Z);
            if (grid.IsWalkable(slideX)) next = slideX;
            else if (grid.IsWalkable(slideZ)) next = slideZ;
            else next = pos;
            // Pushed off the planned line: plan again from here.
            if (mHasDestination && World.Time.Time >= mLastPlan + RepathInterval) CheckPath(mDestination);
        }
        Velocity = (next - pos) / dt;
        Transform.Position = next;
        if (Velocity.LengthSquared() > 0.01f) FaceTowards(next + Velocity, dt);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(from, to)));
        float angle = 2 * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-3f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
