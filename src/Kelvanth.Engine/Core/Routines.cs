using System.Collections;

namespace Kelvanth.Engine;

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

    public bool IsRunning => !stopped && !finished;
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

    internal static void Clear()
    {
        active.Clear();
        endOfFrame.Clear();
        nextOrder = 0;
    }

    public static Routine? Start(Behaviour host, IEnumerator body)
    {
        if (host == null || body == null || !host.gameObject.activeInHierarchy) return null;
        var r = new Routine { host = host, body = body, order = nextOrder++ };
        Step(r);
        return r;
    }

    public static void Stop(Routine? r)
    {
        if (r == null || r.finished) return;
        r.stopped = true;
    }

    public static void StopAll(Behaviour host)
    {
        for (int i = 0; i < active.Count; i++) if (active[i].host == host) active[i].stopped = true;
        for (int i = 0; i < endOfFrame.Count; i++) if (endOfFrame[i].host == host) endOfFrame[i].stopped = true;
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
            finally { r.running = false; }
            if (r.stopped) { Remove(r); return; }
            if (!more)
            {
                if (current == r.body) { r.finished = true; Remove(r); return; }
                r.nested!.Pop();
                continue; // the parent goes on in the same frame
            }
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
                    if (!other.IsRunning) continue;
                    r.waitingOn = other;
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
        var target = kind == Routine.WaitKind.EndOfFrame ? endOfFrame : active;
        var other = kind == Routine.WaitKind.EndOfFrame ? active : endOfFrame;
        other.Remove(r);
        if (!target.Contains(r)) Insert(target, r);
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
        active.Remove(r);
        endOfFrame.Remove(r);
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds or for another routine.</summary>
    internal static void RunFramePhase()
    {
        int frame = Time.frameCount;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.stopped) { active.RemoveAt(i--); continue; }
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
            // Step only ever removes r itself (finished, stopped, or moved to the end-of-frame list).
            if (i >= active.Count || active[i] != r) i--;
        }
    }

    internal static void RunEndOfFramePhase()
    {
        inEndOfFramePhase = true;
        int frame = Time.frameCount;
        try
        {
            for (int i = 0; i < endOfFrame.Count; i++)
            {
                var r = endOfFrame[i];
                if (r.stopped) { endOfFrame.RemoveAt(i--); continue; }
                // A wait yielded at the end of this frame already lasts until the next one.
                if (r.parkedFrame == frame && r.parkedAtEnd) continue;
                Step(r);
                if (i >= endOfFrame.Count || endOfFrame[i] != r) i--;
            }
        }
        finally { inEndOfFramePhase = false; }
    }

    internal static bool InEndOfFramePhase => inEndOfFramePhase;
}
