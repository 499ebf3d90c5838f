/*
 * Checks how a character's state travels from its owner to a copy through NetCharacterSync. Most
 * of the work goes through Pair, which puts both characters in one world, joins them by a
 * JitterLink and moves them along by Step on a hand-driven clock. Other tests skip the link and
 * hand value lists straight to Serialize, then call Apply to see what the copy makes of them. No
 * test waits for real time, so timings are counted in frames of KitWorld.DT.
 */
using System.Numerics;
using Vellio.Engine;
using Xunit;

namespace Vellio.CharacterKit.Tests;

public class SyncTests
{
    /// <summary>
    /// An owner and its copy in the same world. Both syncs read the one Now, so sent times and
    /// playback times lie on the same timeline.
    /// </summary>
    private sealed class Pair
    {
        public readonly KitWorld W = new();
        public readonly SceneObject Owner, Copy;
        public readonly NetCharacterSync Out, In;
        public readonly JitterLink Link;
        public double Now;
        /// <summary>
        /// Where the owner stood after each step; the copy shows the past, so it has to be compared
        /// with an older entry and not with the present position.
        /// </summary>
        public readonly List<(double t, Vector3 p)> History = new();

        public Pair(int sendHz, double jitter, SyncPrecision? precision = null)
        {
            W.Floor();
            Owner = W.Character(Vector3.Zero, "Owner");
            Out = Owner.AddComponent<NetCharacterSync>();
            Copy = W.World.Create("Copy");
            Copy.AddComponent<CharacterAnimator>();
            Copy.AddComponent<Health>();
            In = Copy.AddComponent<NetCharacterSync>();
            // Makes this end the reader, which takes its position from received samples.
            In.IsMine = false;
            Out.Clock = In.Clock = () => Now;
            if (precision != null) Out.Precision = precision;
            Link = new JitterLink(7, 0.03, jitter);
            SendHz = sendHz;
        }

        public int SendHz;
        private double mNextSend;

        /// <summary>
        /// Runs one frame, and the order matters: input comes before the tick so that it counts in
        /// this frame, the position is recorded after the tick under the new time, and sending
        /// precedes delivery and Apply so that the copy works with what has arrived by Now.
        /// </summary>
        public void Step(Action? input = null)
        {
            input?.Invoke();
            Now += KitWorld.DT;
            W.World.Tick(KitWorld.DT);
            History.Add((Now, Owner.Transform.Position));
            // The next send is reckoned from the planned time and not from Now, so frame rounding
            // does not lower the average rate. It starts at 0, which makes the first step a send.
            if (Now >= mNextSend) { mNextSend += 1.0 / SendHz; Link.Send(Out, Now); }
            Link.Deliver(In, Now);
            In.Apply(Now);
        }

        /// <summary>
        /// Picks the recorded position nearest in time, without interpolating, so it can be off by
        /// about half a frame of movement. It needs at least one Step before it, as MinBy throws on
        /// an empty list.
        /// </summary>
        public Vector3 OwnerAt(double t) => History.MinBy(h => Math.Abs(h.t - t)).p;
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(20, false)]
    [InlineData(10, true)]
    [InlineData(20, true)]
    public void ACopyFollowsItsOwnerSmoothlyUnderJitter(int sendHz, bool run)
    {
        var p = new Pair(sendHz, 0.1);
        var loco = p.Owner.GetComponent<CharacterLocomotion>()!;
        double sum = 0, max = 0; int n = 0;
        float maxStep = 0, maxOwnerStep = 0;
        var last = p.Copy.Transform.Position; var lastOwner = p.Owner.Transform.Position;
        for (int f = 0; f < 60 * 12; f++)
        {
            float t = f * KitWorld.DT;
            // Zigzag: a new heading every 1.5 s, a stop every fourth leg.
            int leg = (int)(t / 1.5f);
            // Each leg turns 2.4 radians, about 138 degrees, from the last, so the owner nearly
            // doubles back. Twelve seconds hold legs 0 to 7, with stops in legs 3 and 7.
            float a = leg * 2.4f;
            var dir = leg % 4 == 3 ? Vector2.Zero : new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Step(() => loco.SetInput(dir, 0, run));
            // The first leg is left out of the measurements, while the buffer fills. The last
            // positions are still kept up to date, or the first measured step would span the whole
            // leg.
            if (t < 1.5f) { last = p.Copy.Transform.Position; lastOwner = p.Owner.Transform.Position; continue; }
            // The copy is meant to lag by InterpolationDelay, so only the distance from where the
            // owner was then counts as error.
            double e = Vector3.Distance(p.OwnerAt(p.Now - p.In.InterpolationDelay), p.Copy.Transform.Position);
            sum += e; max = Math.Max(max, e); n++;
            maxStep = MathF.Max(maxStep, Vector3.Distance(last, p.Copy.Transform.Position));
            maxOwnerStep = MathF.Max(maxOwnerStep, Vector3.Distance(lastOwner, p.Owner.Transform.Position));
            last = p.Copy.Transform.Position; lastOwner = p.Owner.Transform.Position;
        }
        Assert.True(sum / n < 0.05, $"mean error {sum / n:F3} m");
        Assert.True(max < 0.25, $"max error {max:F3} m");
        // Smooth: the copy never jumps further in a frame than the owner moves, plus a little.
        Assert.True(maxStep < maxOwnerStep * 1.5f + 0.01f, $"copy step {maxStep:F3} vs owner {maxOwnerStep:F3}");
    }

    [Fact]
    public void NothingIsSentWhileStandingStillAndTheCopyComesToRestWhereTheOwnerDid()
    {
        // A keyframe time of 60 seconds is far longer than the 300 frames run here, so no repeat
        // can add to the count of sends.
        var p = new Pair(20, 0.1, new SyncPrecision { KeyframeTime = 60 });
        var loco = p.Owner.GetComponent<CharacterLocomotion>()!;
        for (int f = 0; f < 60; f++) p.Step(() => loco.SetInput(new Vector2(0, 1), 0, false));
        // These frames let the stop itself be sent and played out before the count is taken.
        for (int f = 0; f < 120; f++) p.Step(() => loco.SetInput(Vector2.Zero, 0, false));
        int sent = p.Link.Sent;
        for (int f = 0; f < 120; f++) p.Step();
        Assert.Equal(sent, p.Link.Sent);
        Assert.True(Vector3.Distance(p.Owner.Transform.Position, p.Copy.Transform.Position) < 0.02f);
        // Shows that the owner did walk; otherwise two characters left at the origin would pass.
        Assert.True(p.Owner.Transform.Position.Z > 1f);
    }

    [Fact]
    public void StandingStillTheOwnerRepeatsItsStateEachKeyframeSoALateCopyFindsIt()
    {
        var p = new Pair(20, 0, new SyncPrecision { KeyframeTime = 2 });
        var loco = p.Owner.GetComponent<CharacterLocomotion>()!;
        for (int f = 0; f < 60; f++) p.Step(() => loco.SetInput(new Vector2(0, 1), 0, false));
        for (int f = 0; f < 60; f++) p.Step(() => loco.SetInput(Vector2.Zero, 0, false));
        // A copy made now, after the owner stopped (a player who joined later), hears only what is written from now on.
        var late = p.W.World.Create("Late");
        late.AddComponent<CharacterAnimator>();
        var lateIn = late.AddComponent<NetCharacterSync>();
        lateIn.IsMine = false;
        lateIn.Clock = () => p.Now;
        int writes = 0;
        for (int f = 0; f < 60 * 5; f++)
        {
            // The clock and world are moved by hand instead of through Step, so that nothing goes
            // over the link and the owner's writes are seen here alone.
            p.Now += KitWorld.DT;
            p.W.World.Tick(KitWorld.DT);
            if (f % 3 != 0) continue; // 20 writes a second
            var s = new ListSyncStream(writing: true);
            p.Out.Serialize(s);
            // An empty list is how the owner says it has nothing to send at this chance. Of the
            // 100 chances in the loop, two give values.
            if (s.Values.Count == 0) continue;
            writes++;
            lateIn.Serialize(new ListSyncStream(writing: false, s.Values));
        }
        lateIn.Apply(p.Now);
        // Two keyframes in five seconds of standing still, no more.
        Assert.Equal(2, writes);
        Assert.True(Vector3.Distance(p.Owner.Transform.Position, late.Transform.Position) < 0.02f);
        Assert.True(p.Owner.Transform.Position.Z > 1f);
    }

    [Fact]
    public void SmallMovesBelowTheThresholdWaitThenSettle()
    {
        // The thresholds for rotation and floats are set wide so that position decides when a
        // write is due.
        var p = new Pair(20, 0, new SyncPrecision { Vector = 0.5f, Quaternion = 30, Float = 10, SettleTime = 0.4f });
        p.Step();
        int first = p.Link.Sent;
        p.Owner.GetComponent<CharacterLocomotion>()!.SetPosition(new Vector3(0.2f, 0, 0));
        // Twelve frames are 0.2 s, short of the 0.4 s settle time; the 30 after them bring it to
        // 0.7 s.
        for (int f = 0; f < 12; f++) p.Step();
        Assert.Equal(first, p.Link.Sent); // 0.2 m < 0.5 m: not yet
        for (int f = 0; f < 30; f++) p.Step();
        Assert.Equal(first + 1, p.Link.Sent); // sent once the settle time passed
        // From 0.2 to 1.2 is a move of 1 m, twice the threshold. Three frames cover one send
        // interval at 20 a second.
        p.Owner.GetComponent<CharacterLocomotion>()!.SetPosition(new Vector3(1.2f, 0, 0));
        for (int f = 0; f < 3; f++) p.Step();
        Assert.Equal(first + 2, p.Link.Sent); // beyond the threshold: at the next send tick
    }

    [Fact]
    public void AnimationHealthAndDeathReachTheCopy()
    {
        var p = new Pair(20, 0.05);
        var h = p.Owner.GetComponent<Health>()!;
        p.Step();
        h.Damage(40, Vector3.Zero, Vector3.Zero, null);
        // Half a second leaves room for the link's delay and the copy's interpolation before its
        // state is read.
        for (int f = 0; f < 30; f++) p.Step();
        var anim = p.Copy.GetComponent<CharacterAnimator>()!;
        Assert.Equal(60, p.Copy.GetComponent<Health>()!.Value);
        Assert.Equal(1, anim.HitCount);
        // Only 60 health is left, so this blow is larger than needed and must still end in a plain
        // death.
        h.Damage(100, Vector3.Zero, Vector3.Zero, null);
        for (int f = 0; f < 30; f++) p.Step();
        Assert.True(anim.Dead);
        Assert.Equal(AnimState.Death, anim.State);
        Assert.False(p.Copy.GetComponent<Health>()!.Alive);
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void MalformedOrNonFiniteWritesAreIgnored(object?[] values)
    {
        var p = new Pair(20, 0);
        p.Copy.Transform.Position = new Vector3(3, 0, 3);
        // A bad write has to be dropped whole. With no sample in the buffer, Apply must leave the
        // copy at the place set above.
        p.In.Serialize(new ListSyncStream(false, values.ToList()));
        p.In.Apply(1);
        Assert.Equal(0, p.In.BufferedSamples);
        Assert.Equal(new Vector3(3, 0, 3), p.Copy.Transform.Position);
    }

    /// <summary>
    /// A good write has nine values in fixed order and type, as in Write below. The cases in turn:
    /// nothing at all, wrong types and too few, a NaN position, an infinite time, the ninth value
    /// missing, and an int as fifth value where a float belongs.
    /// </summary>
    public static TheoryData<object?[]> BadStreams() => new()
    {
        new object?[] { },
        new object?[] { "x", 1, 2 },
        new object?[] { 1.0, new Vector3(float.NaN, 0, 0), Quaternion.Identity, Vector3.Zero, 0f, 1, 0, 0, 100f },
        new object?[] { double.PositiveInfinity, Vector3.Zero, Quaternion.Identity, Vector3.Zero, 0f, 1, 0, 0, 100f },
        new object?[] { 1.0, Vector3.Zero, Quaternion.Identity, Vector3.Zero, 0f, 1, 0, 0 },
        new object?[] { 1.0, Vector3.Zero, Quaternion.Identity, Vector3.Zero, 1, 1, 0, 0, 100f },
    };

    [Fact]
    public void LateWritesAreSortedIntoPlace()
    {
        var p = new Pair(20, 0);
        Write(p.In, 1.0, new Vector3(0, 0, 0));
        Write(p.In, 1.4, new Vector3(4, 0, 0));
        Write(p.In, 1.2, new Vector3(2, 0, 0)); // arrives last, belongs in the middle
        p.In.InterpolationDelay = 0;
        Assert.Equal(3, p.In.BufferedSamples);
        // At 1.3 the time lies halfway between the samples at 1.2 and 1.4, so x is halfway between
        // 2 and 4. Playing this far also drops the sample at 1.0.
        p.In.Apply(1.3);
        Assert.True(MathF.Abs(p.Copy.Transform.Position.X - 3) < 0.05f, $"{p.Copy.Transform.Position} {p.In.BufferedSamples} {p.Copy.Transform.Parent}");
        p.In.Apply(1.1);
        Assert.Equal(2f, p.Copy.Transform.Position.X, 2); // going back shows the oldest kept sample, nothing dropped comes back
    }

    /// <summary>
    /// Feeds one well-formed sample directly to the reader, past any link. Only time and position
    /// vary; x grows by 10 per second in the caller, which makes the expected values easy to work
    /// out.
    /// </summary>
    private static void Write(NetCharacterSync to, double t, Vector3 pos) =>
        to.Serialize(new ListSyncStream(false, [t, pos, Quaternion.Identity, Vector3.Zero, 0f, 1, 0, 0, 100f]));

    [Fact]
    public void TheLocomotionHandlerTurnsACopyIntoAPuppet()
    {
        var w = new KitWorld();
        var ch = w.Character(Vector3.Zero);
        ch.AddComponent<NetCharacterSync>();
        var handler = ch.AddComponent<NetworkLocomotionHandler>();
        // A copy must not move or animate itself, or its own locomotion would fight the received
        // positions.
        handler.Init(false);
        Assert.False(ch.GetComponent<CharacterLocomotion>()!.Enabled);
        Assert.False(ch.GetComponent<CharacterAnimator>()!.DriveFromCharacter);
        Assert.False(ch.GetComponent<NetCharacterSync>()!.IsMine);
        // The same object can be handed back: Init(true) switches its locomotion and ownership on
        // again.
        handler.Init(true);
        Assert.True(ch.GetComponent<CharacterLocomotion>()!.Enabled);
        Assert.True(ch.GetComponent<NetCharacterSync>()!.IsMine);
    }
}
