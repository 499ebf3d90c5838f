namespace Voice;

public enum JitterResult
{
    /// <summary>Nothing to play: not started, or the talker paused.</summary>
    Idle,
    /// <summary>A packet was taken.</summary>
    Frame,
    /// <summary>The packet due now is missing but later ones are here: conceal it.</summary>
    Lost,
}

/// <summary>
/// Orders a remote voice's packets by sequence number and hands one out per 20 ms tick, a few
/// frames behind the newest so that bursty arrival plays smoothly. Late and duplicate packets
/// are dropped; a backlog beyond the target is trimmed so delay does not pile up.
/// With a smaller starting depth the buffer adapts: it plays as close behind as the arrivals allow,
/// one frame deeper after each late or missing packet, up to the full target, and a frame shallower
/// again after a long clean stretch.
/// Not thread-safe: the owner locks.
/// </summary>
public sealed class JitterBuffer
{
    /// <summary>Clean ticks at one depth before trying one frame less.</summary>
    public const int SHALLOWER_AFTER_TICKS = 500;

    readonly int mMaxTarget, mMinTarget, mCapacity;
    int mTarget, mCleanTicks;
    bool mRanDry;
    int mDryTicks, mBacklogTicks;
    /// <summary>Ticks a backlog beyond the depth may stand before a frame of it is skipped.</summary>
    public const int BACKLOG_TICKS = 50;
    readonly byte[][] mData;
    readonly int[] mLength;
    readonly ushort[] mSeq;
    readonly bool[] mHas;
    int mCount;
    bool mPlaying;
    ushort mNext;
    int mWaitTicks;
    ushort mLastPlayed;
    bool mHasPlayed;

    public JitterBuffer(int targetFrames = 3, int capacity = 16, int startFrames = 0)
    {
        if (targetFrames < 1 || capacity < targetFrames + 2) throw new ArgumentOutOfRangeException(nameof(capacity));
        if (startFrames < 0 || startFrames > targetFrames) throw new ArgumentOutOfRangeException(nameof(startFrames));
        mMaxTarget = targetFrames;
        mMinTarget = startFrames == 0 ? targetFrames : startFrames;
        mTarget = mMinTarget;
        mCapacity = capacity;
        mData = new byte[capacity][];
        for (int i = 0; i < capacity; i++) mData[i] = new byte[OpusCodec.MAX_PACKET];
        mLength = new int[capacity];
        mSeq = new ushort[capacity];
        mHas = new bool[capacity];
    }

    public int Count => mCount;
    /// <summary>The depth the buffer plays at now, in frames.</summary>
    public int Target => mTarget;
    public bool Playing => mPlaying;
    public long Dropped { get; private set; }

    static int Diff(ushort a, ushort b) => (short)(ushort)(a - b);

    public void Push(ushort seq, ReadOnlySpan<byte> packet)
    {
        if (packet.Length > OpusCodec.MAX_PACKET) { Dropped++; return; }
        if (mPlaying)
        {
            int ahead = Diff(seq, mNext);
            if (ahead < 0) { Dropped++; Deeper(); return; }
            if (ahead >= mCapacity) Reset();
        }
        else if (mHasPlayed && Diff(seq, mLastPlayed) <= 0 && Diff(seq, mLastPlayed) > -4 * mCapacity)
        {
            // a straggler from before the pause: its moment has passed
            Dropped++;
            if (RanDryJustNow) Deeper();
            return;
        }
        else if (RanDryJustNow && mHasPlayed && Diff(seq, mLastPlayed) == 1)
        {
            // the talk goes on: the buffer ran dry only because this packet came late
            Deeper();
        }
        else if (mCount > 0)
        {
            // keep the window anchored at the oldest packet held
            ushort oldest = Oldest();
            if (Math.Abs(Diff(seq, oldest)) >= mCapacity) Reset();
        }
        int slot = seq % mCapacity;
        if (mHas[slot])
        {
            if (mSeq[slot] == seq) return;
            Dropped++;
            mCount--;
        }
        packet.CopyTo(mData[slot]);
        mLength[slot] = packet.Length;
        mSeq[slot] = seq;
        mHas[slot] = true;
        mCount++;
        if (mPlaying) Trim();
    }

    /// <summary>The packet for this tick, copied into <paramref name="packet"/>.</summary>
    public JitterResult Pop(Span<byte> packet, out int length)
    {
        length = 0;
        if (!mPlaying)
        {
            if (mCount == 0) { mWaitTicks = 0; mDryTicks++; return JitterResult.Idle; }
            // start once the target depth is there, or a short utterance has waited as long
            if (mCount < mTarget && ++mWaitTicks < mTarget) return JitterResult.Idle;
            mPlaying = true;
            mWaitTicks = 0;
            mNext = Oldest();
        }
        if (mCount == 0)
        {
            mPlaying = false;
            mRanDry = true;
            mDryTicks = 0;
            return JitterResult.Idle;
        }
        mRanDry = false;
        int slot = mNext % mCapacity;
        ushort due = mNext;
        mNext++;
        mLastPlayed = due;
        mHasPlayed = true;
        if (mHas[slot] && mSeq[slot] == due)
        {
            mHas[slot] = false;
            mCount--;
            length = mLength[slot];
            mData[slot].AsSpan(0, length).CopyTo(packet);
            if (++mCleanTicks >= SHALLOWER_AFTER_TICKS && mTarget > mMinTarget) { mTarget--; mCleanTicks = 0; }
            SkipStandingBacklog();
            return JitterResult.Frame;
        }
        Deeper();
        return JitterResult.Lost;
    }

    /// <summary>
    /// Packets arrive as fast as they play, so a backlog that built up once (a hiccup, a deeper
    /// moment) would delay the voice for the rest of the talk: one that stands for a second is cut by a frame.
    /// </summary>
    void SkipStandingBacklog()
    {
        if (mCount < mTarget) { mBacklogTicks = 0; return; }
        if (++mBacklogTicks < BACKLOG_TICKS) return;
        mBacklogTicks = 0;
        int slot = mNext % mCapacity;
        if (mHas[slot] && mSeq[slot] == mNext) { mHas[slot] = false; mCount--; Dropped++; }
        mNext++;
    }

    /// <summary>Played dry a moment ago: a continuation arriving now was late, not the start of new talk.</summary>
    bool RanDryJustNow => mRanDry && mDryTicks <= mMaxTarget + 1;

    void Deeper()
    {
        mCleanTicks = 0;
        if (mTarget < mMaxTarget) mTarget++;
    }

    void Trim()
    {
        // everything newer than the target depth behind the newest packet is dropped from the front
        ushort newest = mNext;
        for (int i = 0; i < mCapacity; i++)
            if (mHas[i] && Diff(mSeq[i], newest) > 0) newest = mSeq[i];
        while (Diff(newest, mNext) >= mTarget + 4)
        {
            int slot = mNext % mCapacity;
            if (mHas[slot] && mSeq[slot] == mNext) { mHas[slot] = false; mCount--; Dropped++; }
            mNext++;
        }
    }

    ushort Oldest()
    {
        bool found = false;
        ushort oldest = 0;
        for (int i = 0; i < mCapacity; i++)
        {
            if (!mHas[i]) continue;
            if (!found || Diff(mSeq[i], oldest) < 0) oldest = mSeq[i];
            found = true;
        }
        return oldest;
    }

    public void Reset()
    {
        mHasPlayed = false;
        Array.Clear(mHas);
        mCount = 0;
        mPlaying = false;
        mWaitTicks = 0;
        mRanDry = false;
    }
}
