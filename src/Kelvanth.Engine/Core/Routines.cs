using System.Collections;

namespace Kelvanth.Engine.Core;

/// <summary>Wait in scaled seconds; never runs out while time is frozen. Reusable: the clock starts when it is yielded.</summary>
public sealed class WaitForSeconds
{
    public float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Wait in real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resume after the frame has been drawn. One shared instance is enough.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, Scaled, Real, EndOfFrame, Routine }

    internal Behaviour host = null!;
    internal IEnumerator body = null!;
    internal Stack<IEnumerator>? nested;
    internal WaitKind wait;
    internal double until;
    internal int parkedFrame;
    internal Routine? waitingOn;
    internal bool stopped, finished, running, parkedAtEnd;
    internal long order;
    // Which scheduler list holds the routine, so parking does not search the lists.
    internal byte list;
    // Routines parked on this one, in start order; resumed the moment it finishes.
    internal List<Routine>? waiters;

    public bool IsRunning => !stopped && !finished;

    /// <summary>
    /// A handle that has never run, to hand to a first reusing start: an object can make its handles when it is
    /// set up instead of on its first action.
    /// </summary>
    public static Routine Idle() => new() { finished = true };
}

/// <summary>
/// Scheduler of suspended routines. A routine runs synchronously up to its first wait; later steps are resumed
/// by the frame loop in start order: frame and second waits after Update, end-of-frame waits after drawing.
/// </summary>
public static class Routines
{
    private static readonly List<Routine> active = new();
    private static readonly List<Routine> endOfFrame = new();
    private static long nextOrder;
    private static bool inEndOfFramePhase;

    public static int Count => active.Count + endOfFrame.Count;

    private const byte InNone = 0, InActive = 1, InEndOfFrame = 2;

    internal static void Clear()
    {
        active.Clear();
        endOfFrame.Clear();
        nextOrder = 0;
        inEndOfFramePhase = false;
    }

    public static Routine? Start(Behaviour host, IEnumerator body)
    {
        if (host == null || body == null || !host.gameObject.activeInHierarchy) return null;
        var r = new Routine { host = host, body = body, order = nextOrder++ };
        // Listed before its first step, so StopAll or deactivating the host from inside that step reaches it.
        // Newest order goes last, and the parked frame keeps the phase that is running from resuming it.
        r.wait = Routine.WaitKind.Frame;
        r.parkedFrame = Time.frameCount;
        r.parkedAtEnd = inEndOfFramePhase;
        active.Add(r);
        r.list = InActive;
        Step(r);
        return r;
    }

    /// <summary>
    /// Like <see cref="Start(Behaviour, IEnumerator)"/>, but recycles <paramref name="reuse"/> when it has ended and
    /// nobody waits on it, so an object that restarts the same kind of routine over and over allocates nothing.
    /// The recycled handle is a new routine in every respect (start order included).
    /// </summary>
    public static Routine? Start(Behaviour host, IEnumerator body, Routine? reuse)
    {
        if (reuse == null || reuse.running || reuse.list != InNone || !(reuse.finished || reuse.stopped)
            || (reuse.waiters != null && reuse.waiters.Count > 0))
            return Start(host, body);
        if (host == null || body == null || !host.gameObject.activeInHierarchy) return null;
        var r = reuse;
        r.host = host;
        r.body = body;
        r.nested?.Clear();
        r.waitingOn = null;
        r.waiters = null;
        r.until = 0;
        r.stopped = r.finished = r.running = false;
        r.order = nextOrder++;
        r.wait = Routine.WaitKind.Frame;
        r.parkedFrame = Time.frameCount;
        r.parkedAtEnd = inEndOfFramePhase;
        active.Add(r);
        r.list = InActive;
        Step(r);
        return r;
    }

    /// <summary>Stops a routine. One that stops itself finishes its current step up to the next yield, then never resumes.</summary>
    public static void Stop(Routine? r)
    {
        if (r == null || r.finished || r.stopped) return;
        r.stopped = true;
        if (!r.running) Remove(r); // a running one is taken off when its step returns
    }

    public static void StopAll(Behaviour host)
    {
        for (int i = active.Count - 1; i >= 0; i--)
            if (i < active.Count && active[i].host == host) Stop(active[i]);
        for (int i = endOfFrame.Count - 1; i >= 0; i--)
            if (i < endOfFrame.Count && endOfFrame[i].host == host) Stop(endOfFrame[i]);
    }

    // Runs one step and parks the routine on whatever it yielded.
    private static void Step(Routine r)
    {
        while (true)
        {
            IEnumerator current = r.nested != null && r.nested.Count > 0 ? r.nested.Peek() : r.body;
            bool more;
            r.running = true;
            try { more = current.MoveNext(); }
            catch
            {
                // A faulted routine is over; the error still reaches the caller of the frame.
                r.finished = true;
                Remove(r);
                throw;
            }
            finally { r.running = false; }
            if (!more)
            {
                if (current == r.body)
                {
                    bool wasStopped = r.stopped;
                    r.finished = true;
                    Remove(r);
                    if (!wasStopped) ResumeWaiters(r);
                    return;
                }
                r.nested!.Pop();
                continue; // the parent goes on in the same step, stopped or not: that is not a yield
            }
            // A stop takes effect at the first yield after it, whatever was yielded.
            if (r.stopped) { Remove(r); return; }
            object? y = current.Current;
            switch (y)
            {
                case null:
                    Park(r, Routine.WaitKind.Frame, 0);
                    return;
                case WaitForSeconds w:
                    Park(r, Routine.WaitKind.Scaled, Time.timeAsDouble + w.seconds);
                    return;
                case WaitForSecondsRealtime w:
                    Park(r, Routine.WaitKind.Real, Time.unscaledTimeAsDouble + w.seconds);
                    return;
                case WaitForEndOfFrame:
                    Park(r, Routine.WaitKind.EndOfFrame, 0);
                    return;
                case Routine other:
                    if (!other.IsRunning || other == r) continue;
                    r.waitingOn = other;
                    Insert(other.waiters ??= new List<Routine>(2), r);
                    Park(r, Routine.WaitKind.Routine, 0);
                    return;
                case IEnumerator inner:
                    (r.nested ??= new Stack<IEnumerator>()).Push(inner);
                    continue;
                default:
                    Park(r, Routine.WaitKind.Frame, 0);
                    return;
            }
        }
    }

    private static void Park(Routine r, Routine.WaitKind kind, double until)
    {
        r.wait = kind;
        r.until = until;
        r.parkedFrame = Time.frameCount;
        r.parkedAtEnd = inEndOfFramePhase;
        byte want = kind == Routine.WaitKind.EndOfFrame ? InEndOfFrame : InActive;
        if (r.list == want) return;
        Remove(r);
        Insert(want == InEndOfFrame ? endOfFrame : active, r);
        r.list = want;
    }

    private static void Insert(List<Routine> list, Routine r)
    {
        // Keep start order: routines resume in the order they were started.
        int i = list.Count;
        while (i > 0 && list[i - 1].order > r.order) i--;
        list.Insert(i, r);
    }

    private static void Remove(Routine r)
    {
        if (r.list == InActive) active.Remove(r);
        else if (r.list == InEndOfFrame) endOfFrame.Remove(r);
        r.list = InNone;
    }

    // Like a nested routine: whoever waited goes on in the same phase the awaited one ended in.
    // A routine that was stopped instead releases its waiters at the next frame phase.
    private static void ResumeWaiters(Routine done)
    {
        var list = done.waiters;
        if (list == null) return;
        done.waiters = null;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (w.stopped || w.finished || w.waitingOn != done) continue;
            w.waitingOn = null;
            Step(w);
        }
    }

    // Phases walk a copy of their list: steps may finish, move or start routines anywhere in it.
    private static Routine[] snapshot = new Routine[64];

    private static int Snapshot(List<Routine> list)
    {
        int n = list.Count;
        if (snapshot.Length < n) snapshot = new Routine[Math.Max(n, snapshot.Length * 2)];
        list.CopyTo(snapshot);
        return n;
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds or for another routine.</summary>
    internal static void RunFramePhase()
    {
        int frame = Time.frameCount;
        int n = Snapshot(active);
        for (int i = 0; i < n; i++)
        {
            var r = snapshot[i];
            snapshot[i] = null!;
            if (r.list != InActive) continue; // ended or moved by an earlier step of this phase
            if (r.stopped) { Remove(r); continue; }
            if (r.parkedFrame >= frame) continue; // parked during this frame
            bool ready = r.wait switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.Scaled => Time.timeAsDouble >= r.until - 1e-9,
                Routine.WaitKind.Real => Time.unscaledTimeAsDouble >= r.until - 1e-9,
                Routine.WaitKind.Routine => r.waitingOn == null || !r.waitingOn.IsRunning,
                _ => false,
            };
            if (!ready) continue;
            r.waitingOn = null;
            Step(r);
        }
    }

    internal static void RunEndOfFramePhase()
    {
        inEndOfFramePhase = true;
        int frame = Time.frameCount;
        int n = Snapshot(endOfFrame);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = snapshot[i];
                snapshot[i] = null!;
                if (r.list != InEndOfFrame) continue;
                if (r.stopped) { Remove(r); continue; }
                // A wait yielded at the end of this frame already lasts until the next one.
                if (r.parkedFrame == frame && r.parkedAtEnd) continue;
                Step(r);
            }
        }
        finally
        {
            inEndOfFramePhase = false;
            Array.Clear(snapshot, 0, n);
        }
    }

    internal static bool InEndOfFramePhase => inEndOfFramePhase;
}
