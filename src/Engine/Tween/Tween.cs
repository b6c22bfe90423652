using System.Numerics;

namespace Roomlock.Engine;

/// <summary>What a tween drives. Starting a tween of a kind on an object stops that object's running tween of the same kind.</summary>
public enum TweenKind
{
    /// <summary>The object's local position.</summary>
    LocalPosition,
    /// <summary>The object's local scale.</summary>
    LocalScale,
    /// <summary>A two-float value handed to an update call by method name each step.</summary>
    Value,
}

/// <summary>
/// Handle of a started tween. Stays valid after the tween ends (its record is recycled; the handle then
/// simply reads as done).
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenSystem.Record? record;
    private readonly int generation;

    internal TweenHandle(TweenSystem.Record record)
    {
        this.record = record;
        generation = record.Generation;
    }

    /// <summary>True once the tween has finished, was cancelled, superseded or stopped with its object.</summary>
    public bool IsDone => record == null || record.Generation != generation || !record.Running;

    /// <summary>Stops the tween where it is; its completion call does not run.</summary>
    public void Cancel()
    {
        if (!IsDone) record!.Running = false;
    }
}

/// <summary>
/// Tweens of local position, local scale and two-float values, stepped once per frame after the components'
/// frame calls. A tween waits out its delay without touching its object, reads its start value when it
/// actually starts, lands exactly on its end value on its last step and then makes its completion call once.
/// Tweens of an object that is destroyed stop silently.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    internal sealed class Record
    {
        public int Generation;
        public bool Running;
        public bool Started;
        public TweenKind Kind;
        public GameObject Target = null!;
        public Vector3 From;
        public Vector3 To;
        public float Duration;
        public float Delay;
        public double Elapsed;
        public Ease Ease;
        public GameObject? CompleteTarget;
        public string? OnComplete;
        public GameObject? UpdateTarget;
        public string? OnUpdate;
        public bool ReportedNoReceiver;

        public void Clear()
        {
            Generation++;
            Running = false;
            Started = false;
            Target = null!;
            CompleteTarget = null;
            OnComplete = null;
            UpdateTarget = null;
            OnUpdate = null;
            ReportedNoReceiver = false;
            Elapsed = 0;
        }
    }

    private readonly List<Record> active = new();
    private readonly Stack<Record> pool = new();
    private bool ticking;

    public int Order => 10;

    /// <summary>The runtime's tween system, added on first use.</summary>
    public static TweenSystem For(Runtime rt) => rt.GetSystem<TweenSystem>() ?? rt.AddSystem(new TweenSystem());

    /// <summary>Tweens not yet finished, waiting ones included.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++)
                if (active[i].Running) n++;
            return n;
        }
    }

    internal TweenHandle Start(TweenKind kind, GameObject target, Vector3 from, Vector3 to, float duration, float delay,
        Ease ease, GameObject? completeTarget, string? onComplete, GameObject? updateTarget, string? onUpdate)
    {
        ArgumentNullException.ThrowIfNull(target);
        Cancel(target, kind);
        var r = pool.Count > 0 ? pool.Pop() : new Record();
        r.Running = true;
        r.Started = false;
        r.Kind = kind;
        r.Target = target;
        r.From = from;
        r.To = to;
        r.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        r.Delay = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        r.Elapsed = 0;
        r.Ease = ease;
        r.CompleteTarget = completeTarget;
        r.OnComplete = string.IsNullOrEmpty(onComplete) ? null : onComplete;
        r.UpdateTarget = updateTarget;
        r.OnUpdate = string.IsNullOrEmpty(onUpdate) ? null : onUpdate;
        r.ReportedNoReceiver = false;
        active.Add(r);
        return new TweenHandle(r);
    }

    /// <summary>Stops every tween of the object (of one kind when given); no completion calls run.</summary>
    public void Cancel(GameObject go, TweenKind? kind = null)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Running && r.Target == go && (kind == null || r.Kind == kind.Value)) r.Running = false;
        }
    }

    public bool IsTweening(GameObject go, TweenKind? kind = null)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Running && r.Target == go && !go.IsDestroyed && (kind == null || r.Kind == kind.Value)) return true;
        }
        return false;
    }

    /// <summary>Stops all tweens.</summary>
    public void Clear()
    {
        for (int i = 0; i < active.Count; i++) active[i].Running = false;
        if (!ticking) Compact();
    }

    public void Tick(Runtime runtime, float dt)
    {
        ticking = true;
        try
        {
            // Tweens started by calls made during this step begin on the next one.
            int n = active.Count;
            for (int i = 0; i < n; i++)
            {
                var r = active[i];
                if (r.Running) Advance(r, dt);
            }
        }
        finally
        {
            ticking = false;
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Running) active[w++] = r;
            else { r.Clear(); pool.Push(r); }
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    private static void Advance(Record r, float dt)
    {
        if (r.Target.IsDestroyed || (r.UpdateTarget != null && r.UpdateTarget.IsDestroyed))
        {
            r.Running = false;
            return;
        }
        if (dt > 0) r.Elapsed += dt;
        double run = r.Elapsed - r.Delay;
        if (run < 0) return;
        if (!r.Started)
        {
            r.Started = true;
            if (r.Kind == TweenKind.LocalPosition) r.From = r.Target.Transform.LocalPosition;
            else if (r.Kind == TweenKind.LocalScale) r.From = r.Target.Transform.LocalScale;
        }
        // A hair of tolerance so frame steps that sum to the duration in float land on the end.
        bool last = run >= r.Duration - 1e-6 * Math.Max(1.0, r.Duration);
        Vector3 v;
        if (last) v = r.To;
        else
        {
            float e = Easing.Evaluate(r.Ease, (float)(run / r.Duration));
            v = r.From + (r.To - r.From) * e;
        }
        Apply(r, v);
        if (!r.Running) return; // superseded or cancelled by its own update call
        if (!last) return;
        r.Running = false;
        var ct = r.CompleteTarget;
        var name = r.OnComplete;
        if (ct != null && name != null && !ct.IsDestroyed)
        {
            try { Messages.Send(ct, name); }
            catch (Exception ex) { ct.Runtime.Log.Error($"Tween completion {name} on {ct.Path} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private static void Apply(Record r, Vector3 v)
    {
        switch (r.Kind)
        {
            case TweenKind.LocalPosition: r.Target.Transform.LocalPosition = v; break;
            case TweenKind.LocalScale: r.Target.Transform.LocalScale = v; break;
            case TweenKind.Value: CallUpdate(r, new Vector2(v.X, v.Y)); break;
        }
    }

    private static void CallUpdate(Record r, Vector2 value)
    {
        var target = r.UpdateTarget;
        var name = r.OnUpdate;
        if (target == null || name == null) return;
        bool handled = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var d = Messages.Resolve<Vector2>(c.GetType(), name);
            if (d == null) continue;
            handled = true;
            try { d(c, value); }
            catch (Exception ex) { c.Runtime.ReportException(c, name, ex); }
        }
        if (!handled && !r.ReportedNoReceiver)
        {
            r.ReportedNoReceiver = true;
            target.Runtime.Log.Error($"Tween update {name} has no receiver on {target.Path}");
        }
    }
}

/// <summary>Starting, stopping and querying tweens. See <see cref="TweenSystem"/>.</summary>
public static class Tween
{
    /// <summary>Moves the object's local position from where it is when the tween starts to <paramref name="to"/>.</summary>
    public static TweenHandle MoveLocal(GameObject go, Vector3 to, float duration, Ease ease = Ease.OutQuad, float delay = 0,
        GameObject? completeTarget = null, string? onComplete = null) =>
        TweenSystem.For(go.Runtime).Start(TweenKind.LocalPosition, go, default, to, duration, delay, ease,
            completeTarget, onComplete, null, null);

    /// <summary>Scales the object's local scale from what it is when the tween starts to <paramref name="to"/>.</summary>
    public static TweenHandle ScaleLocal(GameObject go, Vector3 to, float duration, Ease ease = Ease.OutQuad, float delay = 0,
        GameObject? completeTarget = null, string? onComplete = null) =>
        TweenSystem.For(go.Runtime).Start(TweenKind.LocalScale, go, default, to, duration, delay, ease,
            completeTarget, onComplete, null, null);

    /// <summary>
    /// Runs a two-float value from <paramref name="from"/> to <paramref name="to"/>, calling
    /// <paramref name="onUpdate"/>(Vector2) on the components of <paramref name="updateTarget"/> every step.
    /// The tween belongs to <paramref name="owner"/> (supersede, cancel, stop on destruction).
    /// </summary>
    public static TweenHandle Value(GameObject owner, Vector2 from, Vector2 to, float duration, Ease ease,
        GameObject updateTarget, string onUpdate, float delay = 0, GameObject? completeTarget = null, string? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(updateTarget);
        ArgumentException.ThrowIfNullOrEmpty(onUpdate);
        return TweenSystem.For(owner.Runtime).Start(TweenKind.Value, owner, new Vector3(from, 0), new Vector3(to, 0),
            duration, delay, ease, completeTarget, onComplete, updateTarget, onUpdate);
    }

    /// <summary>Stops all tweens of the object; no completion calls run.</summary>
    public static void Cancel(GameObject go) => go.Runtime.GetSystem<TweenSystem>()?.Cancel(go);

    public static void Cancel(GameObject go, TweenKind kind) => go.Runtime.GetSystem<TweenSystem>()?.Cancel(go, kind);

    public static bool IsTweening(GameObject go, TweenKind? kind = null) =>
        go.Runtime.GetSystem<TweenSystem>()?.IsTweening(go, kind) ?? false;

    /// <summary>
    /// For content checks: true when some component of <paramref name="target"/> has a method of that name taking
    /// no argument or one of <paramref name="argType"/> (any single argument when null).
    /// </summary>
    public static bool CanBind(GameObject target, string method, Type? argType)
    {
        if (target == null || string.IsNullOrEmpty(method)) return false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed && Messages.Handles(c.GetType(), method, argType)) return true;
        }
        return false;
    }
}
