using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Roomlock.Engine;

/// <summary>
/// Marks a type whose fields the renderers read to make the picture: a component type drawn (with its
/// object's placement, activity and layer), or a class such a component holds (a material). A change to
/// any field of it changes the <see cref="Stillness.Fingerprint"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DrawnAttribute : Attribute { }

/// <summary>
/// Marks a field of a drawn type that the picture does not depend on beyond the other fields (a cache
/// rebuilt from them, a sound name): it is left out of the fingerprint. Leave a field unmarked when in doubt.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotDrawnAttribute : Attribute { }

/// <summary>
/// Marks a class whose instances never change once made (a generated shape's description): a drawn field
/// holding one is in the fingerprint by which instance it holds.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UnchangingAttribute : Attribute { }

/// <summary>
/// What a host needs to skip drawing a frame the screen already shows: a fingerprint of everything the
/// renderers read from the world (every field of every drawn component, its object's placement, activity,
/// layer and tag, the hierarchy, the scene and the screen size), and whether anything will change on its
/// own in the next frame (<see cref="Moving"/>) or at a known time (<see cref="SecondsToNextDue"/>).
/// <para>
/// The fingerprint is built from the fields themselves, so a field added to a drawn type is covered
/// without being listed anywhere; what cannot be hashed from fields (a field of a class type not marked
/// <see cref="DrawnAttribute"/>) is named by <see cref="Unhashed"/> and checked by the tests. Equal
/// fingerprints mean the same picture for the same renderer state; anything the host or renderer draws
/// from elsewhere (real time, a pointer cue, a loading worker) is the host's to report.
/// </para>
/// </summary>
public sealed class Stillness
{
    private readonly Runtime rt;
    private readonly FieldHash hash = new();
    private Type[] drawnTypes = [];
    private int typesSeen = -1;

    internal Stillness(Runtime rt) => this.rt = rt;

    /// <summary>A hash of everything drawn from the world now; equal values mean an unchanged picture.</summary>
    public ulong Fingerprint()
    {
        var h = hash;
        h.Reset();
        h.Value(RuntimeHelpers.GetHashCode(rt.Scenes.ActiveScene));
        h.Value(rt.ScreenWidth);
        h.Value(rt.ScreenHeight);
        h.Value(rt.HierarchyVersion);
        foreach (var t in DrawnTypes())
        {
            var list = rt.RawComponentsOf(t);
            var hasher = FieldHash.For(t);
            h.Value(list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.GetType() != t) continue; // hashed under its own type
                var go = c.GameObject;
                bool on = c.IsActiveAndEnabled;
                h.Value(on);
                h.Value(go.ActiveSelf);
                if (!on && !go.ActiveInHierarchy) continue; // nothing of it is drawn
                h.Value(go.Layer);
                h.Identity(go.Tag);
                h.Value(go.Transform.LocalToWorld);
                hasher(c, h);
            }
        }
        return h.Result;
    }

    private readonly FieldHash treeHash = new();

    /// <summary>
    /// A hash of what is drawn from the trees under <paramref name="roots"/> alone (each object's activity and
    /// placement, every drawn component's type, enabled flag and fields) and the screen size: equal values
    /// mean the same picture of those trees, whatever changed elsewhere in the world (a host that keeps the
    /// interface's picture while the room moves).
    /// </summary>
    public ulong Fingerprint<T>(IReadOnlyList<T> roots) where T : Component
    {
        var h = treeHash;
        h.Reset();
        h.Value(rt.ScreenWidth);
        h.Value(rt.ScreenHeight);
        h.Value(roots.Count);
        for (int i = 0; i < roots.Count; i++) HashTree(roots[i].GameObject, h);
        return h.Result;
    }

    /// <summary>Per component type, its field hasher, or null for a type that draws nothing.</summary>
    private readonly Dictionary<Type, Action<object, FieldHash>?> treeHashers = new();

    private void HashTree(GameObject go, FieldHash h)
    {
        h.Identity(go);
        h.Value(go.ActiveSelf);
        if (!go.ActiveSelf) return;
        h.Value(go.Transform.LocalToWorld);
        var comps = go.Components;
        h.Value(comps.Count);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var t = c.GetType();
            if (!treeHashers.TryGetValue(t, out var hasher))
                treeHashers[t] = hasher = t.IsDefined(typeof(DrawnAttribute), true) ? FieldHash.For(t) : null;
            if (hasher == null || c.IsDestroyed) continue;
            h.Identity(t);
            h.Value(c.Enabled);
            hasher(c, h);
        }
        var children = go.Children;
        h.Value(children.Count);
        for (int i = 0; i < children.Count; i++) HashTree(children[i], h);
    }

    /// <summary>The concrete drawn component types the runtime has met, in a fixed order.</summary>
    private Type[] DrawnTypes()
    {
        int n = rt.ComponentTypeCount;
        if (n == typesSeen) return drawnTypes;
        typesSeen = n;
        drawnTypes = rt.ComponentTypes.Where(t => !t.IsAbstract && t.IsDefined(typeof(DrawnAttribute), true))
            .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();
        return drawnTypes;
    }

    /// <summary>
    /// Something will change by itself in the next frame: a tween, a playing animation or particle burst,
    /// a routine that waits one frame, a component waiting to start, a scene load asked for.
    /// </summary>
    public bool Moving
    {
        get
        {
            if (rt.GetSystem<TweenSystem>() is { RunningCount: > 0 }) return true;
            if (rt.Scenes.HasPendingLoad || rt.HasStartsWaiting) return true;
            var anims = rt.RawComponentsOf(typeof(Animation));
            for (int i = 0; i < anims.Count; i++)
                if (anims[i].IsActiveAndEnabled && ((Animation)anims[i]).IsPlaying()) return true;
            var bursts = rt.RawComponentsOf(typeof(ParticleBurst));
            for (int i = 0; i < bursts.Count; i++)
                if (bursts[i].IsActiveAndEnabled && ((ParticleBurst)bursts[i]).IsPlaying) return true;
            return rt.Coroutines.NextDue(rt.Time.GameTime) <= rt.Time.GameTime;
        }
    }

    /// <summary>Game seconds until the next delayed call or timed routine is due (infinity when none is waiting).</summary>
    public double SecondsToNextDue
    {
        get
        {
            double now = rt.Time.GameTime;
            double due = Math.Min(rt.Timers.NextDue(), rt.Coroutines.NextDue(now));
            return Math.Max(0, due - now);
        }
    }

    /// <summary>The fields of a drawn type that the fingerprint cannot cover (for the tests: each must be marked <see cref="NotDrawnAttribute"/>).</summary>
    public static IReadOnlyList<string> Unhashed(Type t) => FieldHash.Unhashed(t);
}

/// <summary>A 64-bit hash fed value by value, and the per-type field hashers built once from the fields.</summary>
internal sealed class FieldHash
{
    private ulong h;

    public void Reset() => h = 14695981039346656037UL;
    public ulong Result => h;

    private void Mix(ulong v)
    {
        h ^= v;
        h *= 1099511628211UL;
        h ^= h >> 29;
    }

    public void Value<T>(T v) where T : struct
    {
        var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref v));
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8) Mix(MemoryMarshal.Read<ulong>(bytes[i..]));
        ulong rest = 0;
        for (; i < bytes.Length; i++) rest = (rest << 8) | bytes[i];
        Mix(rest ^ ((ulong)bytes.Length << 56));
    }

    public void Text(string? s)
    {
        if (s == null) { Mix(0x5bd1e995); return; }
        Mix((ulong)s.Length);
        var bytes = MemoryMarshal.AsBytes(s.AsSpan());
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8) Mix(MemoryMarshal.Read<ulong>(bytes[i..]));
        for (; i < bytes.Length; i++) Mix(bytes[i]);
    }

    public void Identity(object? o) => Mix(o == null ? 0x9e3779b9UL : (ulong)RuntimeHelpers.GetHashCode(o) + 1);

    public void Nested(object? o)
    {
        if (o == null) { Mix(0x27d4eb2f); return; }
        For(o.GetType())(o, this);
    }

    public void Values<T>(List<T>? list) where T : struct
    {
        if (list == null) { Mix(0x85ebca6b); return; }
        Mix((ulong)list.Count);
        foreach (var v in CollectionsMarshal.AsSpan(list)) Value(v);
    }

    public void ValueArray<T>(T[]? a) where T : struct
    {
        if (a == null) { Mix(0x85ebca6b); return; }
        Mix((ulong)a.Length);
        foreach (var v in a) Value(v);
    }

    public void Items<T>(IReadOnlyList<T>? list) where T : class
    {
        if (list == null) { Mix(0xc2b2ae35); return; }
        Mix((ulong)list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o is string s) Text(s);
            else if (o != null && o.GetType().IsDefined(typeof(DrawnAttribute), true) && o is not Component) Nested(o);
            else Identity(o);
        }
    }

    private static readonly Dictionary<Type, Action<object, FieldHash>> hashers = new();
    private static readonly Dictionary<Type, List<string>> unhashed = new();

    public static Action<object, FieldHash> For(Type t)
    {
        lock (hashers)
        {
            if (!hashers.TryGetValue(t, out var f))
            {
                hashers[t] = f = Build(t, out var skipped);
                unhashed[t] = skipped;
            }
            return f;
        }
    }

    public static IReadOnlyList<string> Unhashed(Type t)
    {
        For(t);
        lock (hashers) return unhashed[t];
    }

    private static IEnumerable<FieldInfo> FieldsOf(Type t)
    {
        // The component base's bookkeeping (lifecycle flags, order) is not drawn; its enabled flag is hashed apart.
        for (var b = t; b != null && b != typeof(Component) && b != typeof(object); b = b.BaseType)
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    private static bool HoldsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;

    private static MethodInfo Method(string name) => typeof(FieldHash).GetMethod(name)!;

    /// <summary>One call per field: plain values by their bytes, text by its characters, drawn classes and structs
    /// field by field, objects and components by identity, lists element by element.</summary>
    private static Action<object, FieldHash> Build(Type t, out List<string> skipped)
    {
        skipped = new List<string>();
        var obj = Expression.Parameter(typeof(object), "o");
        var hp = Expression.Parameter(typeof(FieldHash), "h");
        var typed = Expression.Variable(t, "x");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(obj, t)) };
        foreach (var f in FieldsOf(t))
        {
            if (f.IsDefined(typeof(NotDrawnAttribute))) continue;
            if (!HashField(Expression.Field(typed, f), f.FieldType, hp, body, 0))
                skipped.Add($"{t.Name}.{f.Name}");
        }
        body.Add(Expression.Empty());
        var lambda = Expression.Lambda<Action<object, FieldHash>>(Expression.Block([typed], body), obj, hp);
        return lambda.Compile(preferInterpretation: false);
    }

    /// <summary>Adds the calls that hash one value to <paramref name="body"/>; false when it cannot be hashed.</summary>
    private static bool HashField(Expression value, Type ft, ParameterExpression hp, List<Expression> body, int depth)
    {
        if (ft.IsValueType && HoldsReferences(ft))
        {
            // A struct that holds references is hashed field by field where it lies (no copy to the heap).
            if (depth > 3) return false;
            bool all = true;
            foreach (var f in ft.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsDefined(typeof(NotDrawnAttribute)))
                    all &= HashField(Expression.Field(value, f), f.FieldType, hp, body, depth + 1);
            return all;
        }
        var call = HashCall(value, ft, hp);
        if (call == null) return false;
        body.Add(call);
        return true;
    }

    private static Expression? HashCall(Expression value, Type ft, ParameterExpression hp)
    {
        if (typeof(Delegate).IsAssignableFrom(ft)) return null;
        if (ft.IsValueType) return Expression.Call(hp, Method(nameof(Value)).MakeGenericMethod(ft), value);
        if (ft == typeof(string)) return Expression.Call(hp, Method(nameof(Text)), value);
        if (typeof(Component).IsAssignableFrom(ft) || ft == typeof(GameObject) || ft.IsDefined(typeof(UnchangingAttribute), false))
            return Expression.Call(hp, Method(nameof(Identity)), value);
        if (ft.IsArray && ft.GetArrayRank() == 1)
        {
            var e = ft.GetElementType()!;
            if (e.IsValueType && !HoldsReferences(e)) return Expression.Call(hp, Method(nameof(ValueArray)).MakeGenericMethod(e), value);
            if (!e.IsValueType) return Expression.Call(hp, Method(nameof(Items)).MakeGenericMethod(e), value);
            return null;
        }
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = ft.GetGenericArguments()[0];
            if (e.IsValueType && !HoldsReferences(e)) return Expression.Call(hp, Method(nameof(Values)).MakeGenericMethod(e), value);
            if (!e.IsValueType) return Expression.Call(hp, Method(nameof(Items)).MakeGenericMethod(e), value);
            return null;
        }
        if (ft.IsDefined(typeof(DrawnAttribute), true)) return Expression.Call(hp, Method(nameof(Nested)), value);
        return null;
    }
}
