/*
 * Runs iterator methods as timed routines, each moving in bursts from one wait to the next.
 * RoutineScheduler.Start runs a new routine at once up to its first wait; after that StepFrame,
 * StepFixed and StepEndOfFrame resume those whose wait belongs to that step. Routine.Advance does
 * the running and leaves the next wait in fields that the scheduler reads on later passes.
 * Stopping only marks a routine as ended; its list entry stays until the Compact at the end of
 * StepFrame, so indices hold while a pass is under way.
 */
using System.Collections;

namespace Engine;

/// <summary>A running timed routine. Yield null for one frame, a wait instruction, another routine, or a nested enumerator.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top enumerator is the one running; those below are its callers, each paused at the yield
    /// that pushed the one above.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new(2);
    internal enum WaitKind { Frame, Scaled, Real, EndOfFrame, Fixed, Until, While, Routine }

    /// <summary>
    /// Decides which other field counts: resumeAt for Scaled and Real, condition for Until and
    /// While, awaited for Routine.
    /// </summary>
    internal WaitKind waitKind;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal Routine? awaited;

    internal Routine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        stack.Push(root);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        // Makes a second Stop harmless: without it the owner's routineCount would drop twice for
        // one routine.
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        Owner.routineCount--;
    }

    /// <summary>Advances until the next wait; returns false when finished.</summary>
    internal void Advance(Clock clock)
    {
        // Counts the loop turns of this call alone, pushes and pops included; the exception
        // reaches the scheduler, which stops and reports the routine.
        int guard = 0;
        while (IsRunning)
        {
            if (++guard > 10000) throw new InvalidOperationException("routine nests or yields finished routines without ever waiting");
            var top = stack.Peek();
            bool more = top.MoveNext();
            // the routine may have stopped itself while it ran (its object switched off or destroyed)
            if (!IsRunning) return;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Stop(); return; }
                // The caller below carries on in the same call, so the end of a nested enumerator
                // costs no extra frame.
                continue;
            }
            if (SetWait(top.Current, clock)) return;
        }
    }

    /// <summary>Records what to wait on; false when the yielded value needs no wait (a nested enumerator pushed).</summary>
    private bool SetWait(object? value, Clock clock)
    {
        condition = null;
        awaited = null;
        switch (value)
        {
            case null:
                waitKind = WaitKind.Frame; return true;
            // At GameTime 10 a wait of 0.5 gives resumeAt 10.5. A wait of 0 is still a wait: it
            // ends on the next StepFrame pass.
            case WaitForSeconds s:
                waitKind = WaitKind.Scaled; resumeAt = clock.GameTime + s.Seconds; return true;
            case WaitForRealSeconds r:
                waitKind = WaitKind.Real; resumeAt = clock.UnscaledTime + r.Seconds; return true;
            case WaitForEndOfFrame:
                waitKind = WaitKind.EndOfFrame; return true;
            case WaitForFixedStep:
                waitKind = WaitKind.Fixed; return true;
            case WaitUntil u:
                waitKind = WaitKind.Until; condition = u.Condition; return true;
            case WaitWhile w:
                waitKind = WaitKind.While; condition = w.Condition; return true;
            // A routine that has already ended needs no wait, so Advance goes straight on to the
            // next MoveNext.
            case Routine other:
                if (!other.IsRunning) return false;
                waitKind = WaitKind.Routine; awaited = other; return true;
            case IEnumerator nested:
                stack.Push(nested); return false;
            default:
                waitKind = WaitKind.Frame; return true;
        }
    }

    /// <summary>
    /// The 1e-9 slack lets a clock summed from many small deltas count as arrived when rounding
    /// leaves it a hair short. EndOfFrame and Fixed give false because their own steps resume them
    /// without asking here.
    /// </summary>
    internal bool IsReady(Clock clock) => waitKind switch
    {
        WaitKind.Frame => true,
        WaitKind.Scaled => clock.GameTime >= resumeAt - 1e-9,
        WaitKind.Real => clock.UnscaledTime >= resumeAt - 1e-9,
        WaitKind.Until => condition!(),
        WaitKind.While => !condition!(),
        WaitKind.Routine => !awaited!.IsRunning,
        _ => false,
    };
}

/// <summary>Runs every routine of a world; no allocation per frame once routines are running.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> routines = new();
    private readonly World world;

    public RoutineScheduler(World world) => this.world = world;

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // Raised before the check for an inactive owner, because the Stop in that branch lowers it
        // again.
        owner.routineCount++;
        if (!owner.IsAttached || !owner.SceneObject.ActiveInHierarchy)
        {
            // routines need an active object; refuse quietly like a stopped routine
            world.Log.Write(LogLevel.Warning, $"Routine could not be started because '{owner.SceneObject.Name}' is inactive");
            r.Stop();
            return r;
        }
        // Listed before its first run, so a StopAll called from inside the body finds it, and
        // routines the body starts come after it.
        routines.Add(r);
        try { r.Advance(world.Time); }
        catch (Exception e) { r.Stop(); world.ReportException(e, owner); }
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner) routines[i].Stop();
    }

    /// <summary>Resumes routines waiting on frames, time and conditions.</summary>
    public void StepFrame() => Step(Routine.WaitKind.EndOfFrame, false);

    public void StepEndOfFrame() => Step(Routine.WaitKind.EndOfFrame, true);

    public void StepFixed() => Step(Routine.WaitKind.Fixed, true);

    private void Step(Routine.WaitKind special, bool onlySpecial)
    {
        var clock = world.Time;
        // Routines started during the pass land beyond n and wait for a later pass; Start has
        // already run them to their first wait.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            // StepFrame passes onlySpecial false, so its special argument is not read and both
            // special kinds are left out.
            bool match = onlySpecial ? r.waitKind == special
                                     : r.waitKind != Routine.WaitKind.EndOfFrame && r.waitKind != Routine.WaitKind.Fixed;
            if (!match) continue;
            try
            {
                // Inside the try because IsReady may call a condition supplied by the routine, and
                // a throw there must end only that routine.
                if (!onlySpecial && !r.IsReady(clock)) continue;
                r.Advance(clock);
            }
            catch (Exception e)
            {
                r.Stop();
                world.ReportException(e, r.Owner);
            }
        }
        if (!onlySpecial) Compact();
    }

    private void Compact()
    {
        // Running entries slide down in order: with A running, B stopped and C running, C moves to
        // slot 1, w ends at 2 and one entry is cut from the end.
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].IsRunning) routines[w++] = routines[i];
        if (w < routines.Count) routines.RemoveRange(w, routines.Count - w);
    }
}
