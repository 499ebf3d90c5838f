using Voice;

namespace Vellio.Voice.Tests;

public sealed class JitterBufferTests
{
    static byte[] P(int seq) => [(byte)seq, (byte)(seq >> 8)];

    /// <summary>Pushes per tick as scripted (-1 = nothing arrives), pops once per tick; returns what was played.</summary>
    static string Play(JitterBuffer jb, int[][] arrivals, int extraTicks = 6)
    {
        var played = new List<string>();
        var buf = new byte[2000];
        for (int t = 0; t < arrivals.Length + extraTicks; t++)
        {
            if (t < arrivals.Length) foreach (var s in arrivals[t]) jb.Push((ushort)s, P(s));
            var r = jb.Pop(buf, out int len);
            played.Add(r switch
            {
                JitterResult.Frame => (buf[0] | (buf[1] << 8)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                JitterResult.Lost => "L",
                _ => ".",
            });
        }
        return string.Join(" ", played).TrimEnd(' ', '.');
    }

    public static TheoryData<string, int[][], string> Cases => new()
    {
        { "in order", [[0], [1], [2], [3], [4]], ". . 0 1 2 3 4" },
        { "swapped pair", [[0], [2], [1], [3], [4]], ". . 0 1 2 3 4" },
        { "duplicate", [[0], [1], [1], [2], [3]], ". . 0 1 2 3" },
        { "lost packet is concealed", [[0], [1], [2], [4], [5], [6]], ". . 0 1 2 L 4 5 6" },
        { "burst arrival", [[0, 1, 2], [], [], [3, 4, 5]], "0 1 2 3 4 5" },
        { "too late is dropped", [[0], [1], [2], [3], [4], [], [], [], [], [], [], [], [1]], ". . 0 1 2 3 4" },
        { "a pause, then a new burst", [[0], [1], [2], [], [], [], [], [], [], [3], [4], [5]], ". . 0 1 2 . . . . . . 3 4 5" },
        { "short utterance still plays", [[0]], ". . 0" },
        { "sequence wraps", [[65534], [65535], [0], [1]], ". . 65534 65535 0 1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PlaysInOrderAtTheTargetDepth(string name, int[][] arrivals, string expected)
    {
        Assert.NotNull(name);
        Assert.Equal(expected, Play(new JitterBuffer(targetFrames: 3), arrivals));
    }

    [Fact]
    public void ABacklogIsTrimmedSoDelayDoesNotPileUp()
    {
        var jb = new JitterBuffer(targetFrames: 3, capacity: 16);
        var buf = new byte[16];
        for (int s = 0; s < 3; s++) jb.Push((ushort)s, P(s));
        Assert.Equal(JitterResult.Frame, jb.Pop(buf, out _));
        // the sender's clock runs fast: twelve frames arrive at once
        for (int s = 3; s < 15; s++) jb.Push((ushort)s, P(s));
        Assert.InRange(jb.Count, 3, 8);
        Assert.True(jb.Dropped > 0);
    }

    [Fact]
    public void APacketFarAheadRestartsTheStream()
    {
        var jb = new JitterBuffer(targetFrames: 2, capacity: 8);
        var buf = new byte[16];
        jb.Push(0, P(0)); jb.Push(1, P(1));
        Assert.Equal(JitterResult.Frame, jb.Pop(buf, out _));
        jb.Push(5000, P(5000)); jb.Push(5001, P(5001));
        Assert.Equal(JitterResult.Frame, jb.Pop(buf, out _));
        Assert.Equal(5000, buf[0] | (buf[1] << 8));
    }

    [Fact]
    public void AnOversizedPacketIsRefused()
    {
        var jb = new JitterBuffer();
        jb.Push(0, new byte[OpusCodec.MAX_PACKET + 1]);
        Assert.Equal(0, jb.Count);
    }

    [Fact]
    public void StartingShallow_ItGoesDeeperAfterALatePacket_BackAfterAStretchWithout_AndCutsAStandingBacklog()
    {
        var jb = new JitterBuffer(targetFrames: 3, capacity: 16, startFrames: 1);
        var buf = new byte[16];
        ushort seq = 0;
        void Tick(int arrive) { for (int i = 0; i < arrive; i++, seq++) jb.Push(seq, P(seq)); jb.Pop(buf, out _); }

        // in step, it plays the packet of this very tick
        Tick(1);
        Assert.Equal(0, buf[0]);
        Assert.Equal(1, jb.Target);
        for (int t = 0; t < 10; t++) Tick(1);
        // packets later than the depth covers (the next ones with them): a frame deeper each time, up to the full target
        foreach (var (late, expected) in new[] { (1, 2), (2, 3), (3, 3) })
        {
            for (int t = 0; t < late; t++) Tick(0);
            Tick(late + 1);
            for (int t = 0; t < 5; t++) Tick(1);
            Assert.Equal(expected, jb.Target);
        }
        // a long stretch in step: a frame shallower each time
        for (int t = 0; t < JitterBuffer.SHALLOWER_AFTER_TICKS; t++) Tick(1);
        Assert.Equal(2, jb.Target);
        // a new utterance after a pause is not a late packet
        for (int t = 0; t < 20; t++) Tick(0);
        for (int t = 0; t < 5; t++) Tick(1);
        Assert.Equal(2, jb.Target);

        // a backlog of a frame more than the depth, standing for a second, loses a frame; a passing one does not
        var b = new JitterBuffer(targetFrames: 3, capacity: 16, startFrames: 1);
        seq = 0;
        jb = b;
        Tick(2);
        for (int t = 0; t < JitterBuffer.BACKLOG_TICKS - 2; t++) Tick(1);
        Assert.Equal((0, 1), (b.Dropped, b.Count));
        for (int t = 0; t < 3; t++) Tick(1);
        Assert.Equal((1, 0), (b.Dropped, b.Count));
    }
}
