using System.Collections;

namespace Vellio.Engine;

/// <summary>Yield: resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield: resume after this many wall-clock seconds (unaffected by time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield: resume at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield: resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield: resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine; stop it by this handle or by its enumerator.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> mStack = new();
    internal object? mWait;
    internal double mWakeAt;
    internal bool mEndOfFrame;

    internal Routine(IEnumerator root, object? host)
    {
        Root = root;
        Host = host;
        mStack.Push(root);
    }

    public IEnumerator Root { get; }
    public object? Host { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Runs routines over frames: next frame, game seconds, real seconds, end of frame, until a condition, nested routines.</summary>
public sealed class RoutineRunner
{
    private readonly World mWorld;
    private readonly List<Routine> mRunning = new();

    internal RoutineRunner(World world) => mWorld = world;

    public int Count => mRunning.Count;

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine Start(IEnumerator routine, object? host = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(routine, host);
        mRunning.Add(r);
        Resume(r);
        return r;
    }

    public void Stop(Routine? routine)
    {
        if (routine == null) return;
        routine.IsDone = true;
        mRunning.Remove(routine);
    }

    /// <summary>Stops every routine started with this enumerator.</summary>
    public void Stop(IEnumerator? routine)
    {
        if (routine == null) return;
        for (int i = mRunning.Count - 1; i >= 0; i--)
            if (i < mRunning.Count && ReferenceEquals(mRunning[i].Root, routine)) Stop(mRunning[i]);
    }

    public void StopAll(object host)
    {
        for (int i = mRunning.Count - 1; i >= 0; i--)
            if (i < mRunning.Count && ReferenceEquals(mRunning[i].Host, host)) Stop(mRunning[i]);
    }

    public bool IsRunning(IEnumerator routine)
    {
        foreach (var r in mRunning)
            if (ReferenceEquals(r.Root, routine) && !r.IsDone) return true;
        return false;
    }

    // The routines of this pass: starting or stopping one during a step leaves the pass as it began.
    private readonly List<Routine> mPass = new();

    internal void ResumeFrame() => ResumePass(endOfFrame: false);

    internal void ResumeEndOfFrame() => ResumePass(endOfFrame: true);

    private void ResumePass(bool endOfFrame)
    {
        mPass.Clear();
        mPass.AddRange(mRunning);
        var probe = mWorld.Probe;
        foreach (var r in mPass)
        {
            if (r.IsDone || r.mEndOfFrame != endOfFrame) continue;
            long mark = probe == null ? 0 : FrameProbe.Mark();
            if (endOfFrame) r.mEndOfFrame = false;
            if (endOfFrame || Ready(r)) Resume(r);
            probe?.Add("routine", r.Root.GetType(), mark);
        }
        mPass.Clear();
    }

    private bool Ready(Routine r)
    {
        switch (r.mWait)
        {
            case null: return true;
            case WaitForSeconds:
                return mWorld.Time.Time >= r.mWakeAt;
            case WaitForSecondsRealtime:
                return mWorld.Time.UnscaledTime >= r.mWakeAt;
            case WaitUntil u: return Eval(u.Condition, r);
            case WaitWhile w: return !Eval(w.Condition, r);
            case Routine inner: return inner.IsDone;
            default: return true;
        }
    }

    private bool Eval(Func<bool> f, Routine r)
    {
        try { return f(); }
        catch (Exception e)
        {
            EngineLog.Exception(e, "routine condition");
            Stop(r);
            return false;
        }
    }

    private void Resume(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.mStack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, "routine");
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.mStack.Pop();
                if (r.mStack.Count == 0) { r.IsDone = true; mRunning.Remove(r); return; }
                continue; // the parent goes on in the same frame
            }
            var y = top.Current;
            r.mWait = null;
            switch (y)
            {
                case IEnumerator nested:
                    r.mStack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    r.mWait = s; r.mWakeAt = mWorld.Time.Time + s.Seconds; break;
                case WaitForSecondsRealtime rs:
                    r.mWait = rs; r.mWakeAt = mWorld.Time.UnscaledTime + rs.Seconds; break;
                case WaitForEndOfFrame:
                    r.mEndOfFrame = true; break;
                case WaitUntil or WaitWhile or Routine:
                    r.mWait = y; break;
            }
            return;
        }
    }
}
