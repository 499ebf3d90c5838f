using System.Numerics;

namespace Vellio.Engine;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// Moves an upright capsule through the solid colliders of its world: slides along walls,
/// climbs steps up to <see cref="StepOffset"/>, walks ramps up to <see cref="SlopeLimit"/>
/// without sliding back, slides down steeper ones, snaps down small drops while walking.
/// The object's position is the capsule's bottom (the feet).
/// </summary>
public sealed class CharacterMotor : Component
{
    /// <summary>Layer bit of character capsules; motors do not collide with it by default.</summary>
    public const int CHARACTER_LAYER = 2;

    public float Radius = 0.3f;
    public float Height = 1.75f;
    public float StepOffset = 0.35f;
    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float SlopeLimit = 45f;
    public int CollisionMask = ~CHARACTER_LAYER;

    public bool IsGrounded { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public Collider? Ground { get; private set; }
    public CollisionFlags LastFlags { get; private set; }
    /// <summary>The capsule other queries see (weapons, triggers).</summary>
    public CapsuleCollider? Capsule { get; private set; }

    private readonly List<Contact> mContacts = new();
    private readonly HashSet<Collider> mTriggers = new(), mTriggersNow = new();
    private readonly List<Collider> mLeft = new();
    private float mCosSlope;

    protected override void Awake()
    {
        Capsule = Owner.GetComponent<CapsuleCollider>() ?? Owner.AddComponent<CapsuleCollider>();
        Capsule.Layer = CHARACTER_LAYER;
        SyncCapsule();
    }

    /// <summary>Call after changing <see cref="Radius"/> or <see cref="Height"/>.</summary>
    public void SyncCapsule()
    {
        if (Capsule == null) return;
        Capsule.Radius = Radius; Capsule.Height = Height; Capsule.Center = new Vector3(0, Height / 2, 0);
    }

    private Physics Phys => Physics.Of(World);
    private (Vector3 a, Vector3 b) Segment(Vector3 feet) => (feet + new Vector3(0, Radius, 0), feet + new Vector3(0, MathF.Max(Radius, Height - Radius), 0));

    /// <summary>Moves by <paramref name="motion"/> (world units this frame) and reports what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;
        mCosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0, 89.9f) * MathF.PI / 180f);
        var flags = CollisionFlags.None;
        bool wasGrounded = IsGrounded;
        var start = Transform.Position;
        var pos = start;
        // Get out of anything we start inside (a teleport, a moving box).
        Resolve(ref pos, ref flags);

        var h = new Vector3(motion.X, 0, motion.Z);
        if (h.LengthSquared() > 1e-12f)
        {
            var from = pos;
            var plainFlags = CollisionFlags.None;
            var plain = MoveHorizontal(from, h, ref plainFlags);
            float plainProgress = Progress(from, plain, h);
            pos = plain; flags |= plainFlags;
            if (wasGrounded && (plainFlags & CollisionFlags.Sides) != 0 && plainProgress < 0.9f && StepOffset > 0)
            {
                // Try over the obstacle: up, across, down onto walkable ground.
                var upFlags = CollisionFlags.None;
                var raised = MoveVertical(from, StepOffset, ref upFlags, snapOnly: false);
                var stepFlags = CollisionFlags.None;
                var across = MoveHorizontal(raised, h, ref stepFlags);
                var downFlags = CollisionFlags.None;
                var landed = MoveVertical(across, -(raised.Y - from.Y) - 0.01f, ref downFlags, snapOnly: false);
                if ((downFlags & CollisionFlags.Below) != 0 && landed.Y - from.Y <= StepOffset + 0.01f && Progress(from, landed, h) > plainProgress + 0.05f)
                {
                    pos = landed;
                    flags = (flags & ~CollisionFlags.Sides) | (stepFlags & CollisionFlags.Sides) | CollisionFlags.Below;
                }
            }
        }

        var vFlags = CollisionFlags.None;
        pos = MoveVertical(pos, motion.Y, ref vFlags, snapOnly: false);
        flags |= vFlags;

        bool grounded = (flags & CollisionFlags.Below) != 0 || Probe(pos, 0.02f, out _);
        if (!grounded && wasGrounded && motion.Y <= 0)
        {
            // Walking down stairs and ramps: stay on the ground instead of hopping off each edge.
            if (Probe(pos, StepOffset, out float drop))
            {
                pos.Y -= drop;
                var snapFlags = CollisionFlags.None;
                Resolve(ref pos, ref snapFlags);
                grounded = true;
            }
        }
        if (grounded) flags |= CollisionFlags.Below;
        IsGrounded = grounded;
        if (!grounded) { GroundNormal = Vector3.UnitY; Ground = null; }

        Transform.Position = pos;
        LastFlags = flags;
        UpdateTriggers(pos);
        return flags;
    }

    /// <summary>Puts the character somewhere without sweeping (spawn, respawn).</summary>
    public void Teleport(Vector3 feet)
    {
        Transform.Position = feet;
        IsGrounded = Probe(feet, 0.05f, out _);
    }

    private static float Progress(Vector3 from, Vector3 to, Vector3 wanted)
    {
        float len = wanted.Length();
        return len < 1e-9f ? 1 : Vector3.Dot(new Vector3(to.X - from.X, 0, to.Z - from.Z), wanted / len) / len;
    }

    private Vector3 MoveHorizontal(Vector3 pos, Vector3 h, ref CollisionFlags flags)
    {
        float len = h.Length();
        int steps = Math.Clamp((int)MathF.Ceiling(len / (Radius * 0.5f)), 1, 64);
        var step = h / steps;
        for (int i = 0; i < steps; i++)
        {
            pos += step;
            Resolve(ref pos, ref flags);
        }
        return pos;
    }

    private Vector3 MoveVertical(Vector3 pos, float dy, ref CollisionFlags flags, bool snapOnly)
    {
        if (MathF.Abs(dy) < 1e-9f) { Resolve(ref pos, ref flags); return pos; }
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(dy) / (Radius * 0.5f)), 1, 64);
        float step = dy / steps;
        for (int i = 0; i < steps; i++)
        {
            pos.Y += step;
            var f = CollisionFlags.None;
            Resolve(ref pos, ref f);
            flags |= f;
            if (step < 0 && (f & CollisionFlags.Below) != 0) break;
            if (step > 0 && (f & CollisionFlags.Above) != 0) break;
        }
        return pos;
    }

    /// <summary>Pushes the capsule out of every solid collider it overlaps.</summary>
    private void Resolve(ref Vector3 pos, ref CollisionFlags flags)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            var (a, b) = Segment(pos);
            if (Phys.OverlapCapsule(a, b, Radius, mContacts, CollisionMask, Owner) == 0) return;
            bool moved = false;
            foreach (var c in mContacts)
            {
                // Re-measure against the position already corrected for earlier contacts.
                (a, b) = Segment(pos);
                if (!Physics.SegmentContact(c.Collider, a, b, Radius, out var ct) || ct.Depth <= 1e-5f) continue;
                var n = ct.Normal;
                var surface = ct.Collider.SurfaceNormal(ct.Point, n);
                // The segment point this contact pushes (the centre of the touching sphere).
                var center = ct.Point + n * (Radius - ct.Depth);
                if (surface.Y >= mCosSlope && ct.Point.Y <= center.Y + 1e-4f)
                {
                    // Standing on walkable ground (or a step's edge): lift straight up until the
                    // sphere rests on the point, so gravity does not slide us down the ramp.
                    float hd2 = (ct.Point.X - center.X) * (ct.Point.X - center.X) + (ct.Point.Z - center.Z) * (ct.Point.Z - center.Z);
                    float lift = ct.Point.Y + MathF.Sqrt(MathF.Max(0, Radius * Radius - hd2)) - center.Y;
                    pos.Y += Math.Clamp(lift, 0, Height);
                    flags |= CollisionFlags.Below;
                    GroundNormal = surface; Ground = ct.Collider;
                }
                else if (n.Y > 0.05f)
                {
                    // Too steep: push sideways only, so it cannot be climbed.
                    var nh = new Vector3(n.X, 0, n.Z);
                    float l = nh.Length();
                    pos += nh / l * (ct.Depth / MathF.Max(l, 0.3f));
                    flags |= CollisionFlags.Sides;
                }
                else
                {
                    pos += n * ct.Depth;
                    flags |= n.Y < -0.3f ? CollisionFlags.Above : CollisionFlags.Sides;
                }
                moved = true;
            }
            if (!moved) return;
        }
    }

    /// <summary>Walkable ground within <paramref name="distance"/> below the feet; <paramref name="drop"/> is the gap.</summary>
    private bool Probe(Vector3 pos, float distance, out float drop)
    {
        drop = 0;
        var center = pos + new Vector3(0, Radius, 0);
        // Sample down in small steps: the bottom sphere touching walkable ground.
        int steps = Math.Clamp((int)MathF.Ceiling(distance / 0.02f), 1, 40);
        for (int i = 1; i <= steps; i++)
        {
            float d = distance * i / steps;
            if (Phys.OverlapSphere(center - new Vector3(0, d, 0), Radius, mContacts, CollisionMask, Owner) == 0) continue;
            float bestDrop = float.MaxValue;
            foreach (var c in mContacts)
            {
                var surface = c.Collider.SurfaceNormal(c.Point, c.Normal);
                var probeCenter = center - new Vector3(0, d, 0);
                if (surface.Y < mCosSlope || c.Point.Y > probeCenter.Y) continue;
                float hd2 = (c.Point.X - center.X) * (c.Point.X - center.X) + (c.Point.Z - center.Z) * (c.Point.Z - center.Z);
                float restY = c.Point.Y + MathF.Sqrt(MathF.Max(0, Radius * Radius - hd2));
                float dr = MathF.Max(0, center.Y - restY);
                if (dr < bestDrop) { bestDrop = dr; GroundNormal = surface; Ground = c.Collider; }
            }
            if (bestDrop == float.MaxValue) return false;
            drop = bestDrop;
            return true;
        }
        return false;
    }

    private void UpdateTriggers(Vector3 pos)
    {
        mTriggersNow.Clear();
        var (a, b) = Segment(pos);
        Phys.OverlapCapsule(a, b, Radius, mContacts, ~0, Owner, triggers: true);
        foreach (var c in mContacts) if (c.Collider.IsTrigger) mTriggersNow.Add(c.Collider);
        foreach (var t in mTriggersNow)
            if (mTriggers.Add(t)) Notify(t, enter: true);
        if (mTriggers.Count == mTriggersNow.Count) return; // nothing was left
        mLeft.Clear();
        foreach (var t in mTriggers) if (!mTriggersNow.Contains(t)) mLeft.Add(t);
        foreach (var t in mLeft) { mTriggers.Remove(t); Notify(t, enter: false); }
        mLeft.Clear();
    }

    private void Notify(Collider trigger, bool enter)
    {
        if (!trigger.IsAlive || Capsule == null) return;
        foreach (var l in trigger.Owner.GetComponents<ITriggerListener>())
        {
            try { if (enter) l.OnTriggerEnter(Capsule); else l.OnTriggerExit(Capsule); }
            catch (Exception e) { EngineLog.Exception(e, "trigger"); }
        }
    }
}
