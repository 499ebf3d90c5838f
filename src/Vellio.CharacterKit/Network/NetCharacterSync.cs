using System.Numerics;
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>One write or read of an object's state stream (the realtime stream behind it, or a test link).</summary>
public interface ISyncStream
{
    bool IsWriting { get; }
    void SendNext<T>(T value);
    bool TryReceiveNext<T>(out T value);
}

/// <summary>
/// Change thresholds below which the owner sends nothing. Each world has one that its game
/// fills from its network configuration; a sync uses it unless given its own.
/// </summary>
public sealed class SyncPrecision
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, SyncPrecision> sWorlds = new();

    /// <summary>The thresholds every sync of this world uses unless given its own.</summary>
    public static SyncPrecision Of(World world) => sWorlds.GetValue(world, _ => new SyncPrecision());

    public float Vector = 0.5f;
    /// <summary>Degrees.</summary>
    public float Quaternion = 30f;
    public float Float = 0.1f;
    /// <summary>Seconds after which a small leftover change is sent anyway, so a copy comes to rest where its owner did.</summary>
    public float SettleTime = 0.4f;
    /// <summary>
    /// Seconds after which the whole state is written again though nothing changed: a copy made
    /// after the owner stopped (a player who joined later) or one that missed the last write on
    /// the unreliable stream still comes to where the owner is.
    /// </summary>
    public float KeyframeTime = 2f;
}

/// <summary>
/// Streams a character between its owner and the copies on other clients: position,
/// rotation, velocity and animation parameters, written only when they changed by more
/// than the thresholds; the copies interpolate the timestamped samples a little in the past
/// (and extrapolate briefly when samples are late), so movement stays smooth under jitter.
/// </summary>
public sealed class NetCharacterSync : Component
{
    public const int STREAM_VALUES = 9;
    private SyncPrecision? mPrecision;
    /// <summary>This sync's thresholds: its world's unless set.</summary>
    public SyncPrecision Precision { get => mPrecision ??= SyncPrecision.Of(World); set => mPrecision = value; }
    /// <summary>How far in the past copies are shown, seconds; covers send gaps and jitter.</summary>
    public float InterpolationDelay = 0.2f;
    public float MaxExtrapolation = 0.25f;
    /// <summary>How fast a correction from a late or surprising sample is eased in, 1/s.</summary>
    public float CorrectionSharpness = 10f;
    /// <summary>Corrections larger than this are taken at once (a teleport, a respawn).</summary>
    public float SnapDistance = 2f;
    /// <summary>The shared network clock in seconds.</summary>
    public Func<double> Clock = () => 0;
    public bool IsMine { get; set; } = true;

    private struct Sample
    {
        public double Time;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Velocity;
        public float Speed;
        public int Flags, Attack, Hit;
        public float Health;
    }

    private const int FLAG_GROUNDED = 1, FLAG_DEAD = 2;
    private readonly List<Sample> mSamples = new();
    private Sample mLastSent;
    private bool mHasSent;
    private double mLastSendTime;
    private double mLastTime = double.NegativeInfinity;
    private double mLastApply;
    private bool mHasShown;
    private Vector3 mOffset;

    public int WritesSent { get; private set; }
    public int SamplesReceived { get; private set; }
    public int BufferedSamples => mSamples.Count;

    private Sample Capture()
    {
        var anim = Owner.GetComponent<CharacterAnimator>();
        var loco = Owner.GetComponent<CharacterLocomotion>();
        var health = Owner.GetComponent<Health>();
        return new Sample
        {
            Time = Clock(),
            Position = Transform.Position,
            Rotation = Transform.Rotation,
            Velocity = loco?.Velocity ?? Vector3.Zero,
            Speed = anim?.Speed ?? loco?.HorizontalSpeed ?? 0,
            Flags = ((anim?.Grounded ?? true) ? FLAG_GROUNDED : 0) | ((anim?.Dead ?? false) ? FLAG_DEAD : 0),
            Attack = anim?.AttackCount ?? 0,
            Hit = anim?.HitCount ?? 0,
            Health = health?.Value ?? 0,
        };
    }

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2 * MathF.Acos(d) * 180f / MathF.PI;
    }

    private bool Changed(in Sample s, double now)
    {
        if (!mHasSent) return true;
        var l = mLastSent;
        bool discrete = s.Flags != l.Flags || s.Attack != l.Attack || s.Hit != l.Hit || MathF.Abs(s.Health - l.Health) > Precision.Float;
        bool big = discrete
            || Vector3.Distance(s.Position, l.Position) > Precision.Vector
            || AngleBetween(s.Rotation, l.Rotation) > Precision.Quaternion
            || MathF.Abs(s.Speed - l.Speed) > Precision.Float;
        if (big || now - mLastSendTime >= Precision.KeyframeTime) return true;
        // Below a millimetre, half a degree or a hundredth there is nothing left to settle.
        bool any = Vector3.Distance(s.Position, l.Position) > 0.001f || AngleBetween(s.Rotation, l.Rotation) > 0.5f || MathF.Abs(s.Speed - l.Speed) > 0.01f;
        return any && now - mLastSendTime >= Precision.SettleTime;
    }

    /// <summary>The stream call: the owner writes (or writes nothing when nothing changed enough), copies read.</summary>
    public void Serialize(ISyncStream stream)
    {
        if (stream.IsWriting)
        {
            var s = Capture();
            if (!Changed(s, s.Time)) return;
            stream.SendNext(s.Time);
            stream.SendNext(s.Position);
            stream.SendNext(s.Rotation);
            stream.SendNext(s.Velocity);
            stream.SendNext(s.Speed);
            stream.SendNext(s.Flags);
            stream.SendNext(s.Attack);
            stream.SendNext(s.Hit);
            stream.SendNext(s.Health);
            mLastSent = s; mHasSent = true; mLastSendTime = s.Time;
            WritesSent++;
            return;
        }
        if (!stream.TryReceiveNext(out double time) || !stream.TryReceiveNext(out Vector3 pos) || !stream.TryReceiveNext(out Quaternion rot)
            || !stream.TryReceiveNext(out Vector3 vel) || !stream.TryReceiveNext(out float speed) || !stream.TryReceiveNext(out int flags)
            || !stream.TryReceiveNext(out int attack) || !stream.TryReceiveNext(out int hit) || !stream.TryReceiveNext(out float health))
            return;
        if (!double.IsFinite(time) || !Finite(pos) || !Finite(vel) || !float.IsFinite(speed) || !float.IsFinite(health)) return;
        if (!float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) || rot.LengthSquared() < 1e-6f) rot = Quaternion.Identity;
        Receive(new Sample { Time = time, Position = pos, Rotation = Quaternion.Normalize(rot), Velocity = vel, Speed = speed, Flags = flags, Attack = attack, Hit = hit, Health = health });
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Receive(Sample s)
    {
        if (s.Time <= mLastTime - 2) mSamples.Clear(); // the sender's clock jumped back: start over
        bool shown = mHasShown && mSamples.Count > 0;
        var before = shown ? Evaluate(mLastApply, out _).pos : Vector3.Zero;
        // Keep time order: a late sample goes where it belongs; a duplicate time replaces.
        int i = mSamples.Count;
        while (i > 0 && mSamples[i - 1].Time > s.Time) i--;
        if (i > 0 && mSamples[i - 1].Time == s.Time) mSamples[i - 1] = s; else mSamples.Insert(i, s);
        if (mSamples.Count > 32) mSamples.RemoveAt(0);
        mLastTime = Math.Max(mLastTime, s.Time);
        SamplesReceived++;
        // What the new sample changes about the present is eased in, not jumped to.
        if (shown) mOffset += before - Evaluate(mLastApply, out _).pos;
    }

    protected override void LateUpdate()
    {
        if (!IsMine) Apply(Clock());
    }

    /// <summary>Puts a copy where its owner was at <paramref name="now"/> − delay.</summary>
    public void Apply(double now)
    {
        if (mSamples.Count == 0) return;
        double t = now - InterpolationDelay;
        // Drop samples no longer needed (keep one before t).
        while (mSamples.Count > 2 && mSamples[1].Time <= t) mSamples.RemoveAt(0);
        var (pos, rot) = Evaluate(now, out var latest);
        float dt = mHasShown ? (float)Math.Clamp(now - mLastApply, 0, 0.5) : 0;
        mOffset *= MathF.Exp(-CorrectionSharpness * dt);
        if (mOffset.Length() > SnapDistance || !mHasShown) mOffset = Vector3.Zero;
        mHasShown = true;
        mLastApply = now;
        Transform.Position = pos + mOffset;
        Transform.Rotation = rot;
        var anim = Owner.GetComponent<CharacterAnimator>();
        if (anim != null)
        {
            anim.DriveFromCharacter = false;
            anim.Speed = latest.Speed;
            anim.Grounded = (latest.Flags & FLAG_GROUNDED) != 0;
            anim.Dead = (latest.Flags & FLAG_DEAD) != 0;
            anim.VerticalSpeed = latest.Velocity.Y;
            anim.AttackCount = latest.Attack;
            anim.HitCount = latest.Hit;
        }
        Owner.GetComponent<Health>()?.SetValue(latest.Health);
    }

    /// <summary>The owner's pose at now − delay from the samples (no side effects).</summary>
    private (Vector3 pos, Quaternion rot) Evaluate(double now, out Sample latest)
    {
        double t = now - InterpolationDelay;
        int i = 0;
        while (i + 2 < mSamples.Count && mSamples[i + 1].Time <= t) i++;
        var a = mSamples[i];
        if (t <= a.Time || i + 1 >= mSamples.Count)
        {
            latest = a;
            return (Extrapolate(a, Math.Clamp(t - a.Time, 0, MaxExtrapolation)), a.Rotation);
        }
        var b = mSamples[i + 1];
        if (t < b.Time && IsJump(a, b))
        {
            // A jump (coming back to life elsewhere, a teleport) happens at its moment, not as a glide across the
            // ground in between, and the copy keeps the state it had before it (lying where it fell) until then.
            latest = a;
            return (a.Position, a.Rotation);
        }
        latest = b;
        if (t >= b.Time) return (Extrapolate(b, Math.Clamp(t - b.Time, 0, MaxExtrapolation)), b.Rotation);
        double span = b.Time - a.Time;
        float u = (float)((t - a.Time) / span);
        return (Hermite(a.Position, a.Velocity * (float)span, b.Position, b.Velocity * (float)span, u), Quaternion.Slerp(a.Rotation, b.Rotation, u));
    }

    /// <summary>Farther apart than the two samples' speeds could carry the character in the time between them.</summary>
    private bool IsJump(in Sample a, in Sample b)
    {
        float reach = MathF.Max(a.Velocity.Length(), b.Velocity.Length()) * (float)(b.Time - a.Time) * 1.5f;
        return Vector3.Distance(a.Position, b.Position) > SnapDistance + reach;
    }

    private static Vector3 Extrapolate(in Sample s, double dt) =>
        s.Position + new Vector3(s.Velocity.X, (s.Flags & FLAG_GROUNDED) != 0 ? 0 : s.Velocity.Y, s.Velocity.Z) * (float)dt;

    private static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float t)
    {
        // Velocities keep steady walking exact between sparse samples; clamp overshoot on sharp turns.
        float t2 = t * t, t3 = t2 * t;
        var h = (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
        var lin = Vector3.Lerp(p0, p1, t);
        float limit = MathF.Max(0.25f, Vector3.Distance(p0, p1) * 0.5f);
        return Vector3.Distance(h, lin) > limit ? lin + Vector3.Normalize(h - lin) * limit : h;
    }
}

/// <summary>
/// Switches a networked character between owner and copy: the owner simulates and writes;
/// a copy's locomotion is off and its pose comes from the stream.
/// </summary>
public sealed class NetworkLocomotionHandler : Component
{
    public bool IsMine { get; private set; } = true;

    public void Init() => Init(Owner.GetComponent<NetCharacterSync>()?.IsMine ?? true);

    public void Init(bool isMine)
    {
        IsMine = isMine;
        var sync = Owner.GetComponent<NetCharacterSync>();
        if (sync != null) sync.IsMine = isMine;
        var loco = Owner.GetComponent<CharacterLocomotion>();
        if (loco != null) loco.Enabled = isMine;
        var anim = Owner.GetComponent<CharacterAnimator>();
        if (anim != null) anim.DriveFromCharacter = isMine;
        var respawner = Owner.GetComponent<Respawner>();
        if (respawner != null) respawner.Enabled = isMine;
    }
}
