/*
 * Runs work later on the game clock in two ways: named component methods called after a delay or
 * at an interval, and iterator routines resumed from one yield to the next. Both schedulers keep a
 * list that Run works through with the current game time. Cancelling or stopping only marks an
 * item, and the list is swept at the end of Run, so a callback can do either without shifting the
 * indexes in use. NextDue reads the same lists to tell when there is next something to run.
 */
using System.Collections;

namespace Roomlock.Engine;

/// <summary>Delayed and repeating calls of a component's own method by name, on the game clock.</summary>
public sealed class Timers
{
    /// <summary>
    /// Being a struct, an entry read from the list is a copy; a change counts only once it is
    /// written back.
    /// </summary>
    private struct Entry
    {
        public Component Target;
        public string Method;
        public Action<Component>? Call;
        public double Due;
        public float Interval;
        public long Seq;
        public bool Cancelled;
    }

    private readonly Runtime runtime;
    private readonly List<Entry> entries = new();
    private long seq;

    internal Timers(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Cancelled calls are still counted until the next Run sweeps them out.
    /// </summary>
    public int Count => entries.Count;

    /// <summary>Game time of the earliest call waiting (infinity when none).</summary>
    public double NextDue()
    {
        double due = double.PositiveInfinity;
        for (int i = 0; i < entries.Count; i++)
            if (!entries[i].Cancelled && entries[i].Due < due) due = entries[i].Due;
        return due;
    }

    internal void Invoke(Component c, string method, float delay, float interval)
    {
        var call = Messages.Resolve(c.GetType(), method);
        // An unresolved name is logged but still queued with a null Call, which Run passes over
        // when it falls due.
        if (call == null) runtime.Log.Error($"Invoke: {c} has no method {method}");
        entries.Add(new Entry
        {
            Target = c, Method = method, Call = call, Due = runtime.Time.GameTime + Math.Max(0f, delay),
            Interval = interval, Seq = seq++,
        });
    }

    internal void Cancel(Component c, string? method)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // A null method name matches all calls of the component.
            if (e.Target == c && (method == null || e.Method == method))
            {
                e.Cancelled = true;
                entries[i] = e;
            }
        }
    }

    internal bool IsInvoking(Component c, string method)
    {
        // A one-shot call is marked cancelled before its method runs, so it no longer counts when
        // asked from inside that method; a repeating one does.
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == c && e.Method == method) return true;
        return false;
    }

    /// <summary>Runs every call that is due, earliest first; calls scheduled while running wait for the next frame.</summary>
    internal void Run(double now)
    {
        while (true)
        {
            // The search starts afresh on each pass, so a cancellation made by the call just run
            // is respected.
            int best = -1;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Cancelled || e.Due > now + 1e-9) continue;
                if (best < 0 || e.Due < entries[best].Due || (e.Due == entries[best].Due && e.Seq < entries[best].Seq)) best = i;
            }
            if (best < 0) break;
            var run = entries[best];
            if (run.Interval > 0)
            {
                run.Due += run.Interval;
                // A fresh number puts the repeat behind calls already queued for the same due
                // time.
                run.Seq = seq++;
                entries[best] = run;
                // After a long frame the missed repeats are dropped, not caught up: with interval
                // 0.5, due 1.0 and now 1.7, the next due time would be 1.5, so it becomes 2.2.
                if (run.Due <= now) { run.Due = now + run.Interval; entries[best] = run; }
            }
            else
            {
                run.Cancelled = true;
                entries[best] = run;
            }
            // The entry must be rescheduled or cancelled before this skip, or the search would
            // find it again without end.
            if (run.Target.destroyed) continue;
            try { run.Call?.Invoke(run.Target); }
            catch (Exception ex) { runtime.ReportException(run.Target, run.Method, ex); }
        }
        entries.RemoveAll(e => e.Cancelled || e.Target.destroyed);
    }
}

/// <summary>Waits a number of game seconds inside a routine.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Component Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double WaitUntil;
    internal Coroutine? WaitingFor;
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Timed routines: an iterator that yields null (next frame), a <see cref="WaitForSeconds"/>, another
/// iterator (run nested to its end) or a <see cref="Coroutine"/> (wait until it is done).
/// </summary>
public sealed class Coroutines
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> running = new();

    internal Coroutines(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    /// <summary>Game time at which the next routine goes on (<paramref name="now"/> for one that waits a frame; infinity when none waits).</summary>
    public double NextDue(double now)
    {
        double due = double.PositiveInfinity;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.IsDone || (c.WaitingFor != null && !c.WaitingFor.IsDone)) continue;
            // A routine that yielded null has WaitUntil 0, so at now = 5 it reports 5, while one
            // waiting until 6 reports 6.
            double at = Math.Max(c.WaitUntil, now);
            if (at < due) due = at;
        }
        return due;
    }

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        running.Add(c);
        // The routine runs up to its first yield before the caller gets the handle.
        Advance(c, runtime.Time.GameTime);
        return c;
    }

    internal void Stop(Coroutine c) => c.IsDone = true;

    internal void StopAll(Component owner)
    {
        foreach (var c in running)
            if (c.Owner == owner) c.IsDone = true;
    }

    /// <summary>Stops the coroutines of every destroyed component (one pass, however many were destroyed).</summary>
    internal void StopForDestroyed()
    {
        foreach (var c in running)
            if (c.Owner.IsDestroyed) c.IsDone = true;
    }

    internal void StopFor(GameObject go)
    {
        foreach (var c in running)
            if (c.Owner.GameObject == go) c.IsDone = true;
    }

    internal void Run(double now)
    {
        // Routines started during this pass lie beyond n; Start has already advanced them, so they
        // go on in the next Run.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.IsDone) continue;
            // An inactive owner ends the routine for good; reactivating the object does not resume
            // it.
            if (c.Owner.destroyed || !c.Owner.GameObject.ActiveInHierarchy) { c.IsDone = true; continue; }
            if (c.WaitingFor != null && !c.WaitingFor.IsDone) continue;
            if (now + 1e-9 < c.WaitUntil) continue;
            Advance(c, now);
        }
        running.RemoveAll(c => c.IsDone);
    }

    private void Advance(Coroutine c, double now)
    {
        c.WaitingFor = null;
        c.WaitUntil = 0;
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                runtime.ReportException(c.Owner, "routine", ex);
                c.IsDone = true;
                return;
            }
            // When a nested iterator ends, its parent goes on in the same call, without waiting a
            // frame.
            if (!moved) { c.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: c.WaitUntil = now + w.Seconds; return;
                case IEnumerator nested: c.Stack.Push(nested); continue;
                case Coroutine other: c.WaitingFor = other; return;
                // Any other yielded value waits until the next Run, like null.
                default: return;
            }
        }
        c.IsDone = true;
    }
}
