using System.Linq.Expressions;
using System.Reflection;

namespace Roomlock.Engine;

/// <summary>
/// Calls methods by name. A receiver is any public or non-public instance method of a component with
/// that name and either no parameter or one parameter of the argument's type (an int argument also
/// reaches a float parameter). A method that takes no parameter also accepts a send with an argument.
/// Look-ups are compiled to delegates once per (component type, name) and cached, so repeated sends
/// neither reflect nor allocate. A send that finds no receiver writes one log line, unless it was
/// made with requireReceiver = false.
/// </summary>
public enum RequireReceiver { Yes, No }

public static class Messages
{
    private static class Cache<TArg>
    {
        public static readonly Dictionary<(Type, string), Action<Component, TArg>?> Map = new();
    }

    /// <summary>The last look-up per component type: repeated sends of the same literal name skip the dictionary.</summary>
    private sealed class Last<TDelegate> where TDelegate : class
    {
        public string? Name;
        public TDelegate? Call;
    }

    private static class LastCache<TArg>
    {
        [ThreadStatic] public static Dictionary<Type, Last<Action<Component, TArg>>>? ByType;
    }

    [ThreadStatic] private static Dictionary<Type, Last<Action<Component>>>? lastNoArg;

    private static Action<Component>? Fast(Type type, string method)
    {
        var map = lastNoArg ??= new Dictionary<Type, Last<Action<Component>>>();
        if (!map.TryGetValue(type, out var last)) map[type] = last = new Last<Action<Component>>();
        if ((object?)last.Name == method) return last.Call;
        var d = Resolve(type, method);
        last.Name = method;
        last.Call = d;
        return d;
    }

    private static Action<Component, TArg>? Fast<TArg>(Type type, string method)
    {
        var map = LastCache<TArg>.ByType ??= new Dictionary<Type, Last<Action<Component, TArg>>>();
        if (!map.TryGetValue(type, out var last)) map[type] = last = new Last<Action<Component, TArg>>();
        if ((object?)last.Name == method) return last.Call;
        var d = Resolve<TArg>(type, method);
        last.Name = method;
        last.Call = d;
        return d;
    }

    private static readonly Dictionary<(Type, string), Action<Component>?> noArg = new();
    private static readonly object gate = new();

    /// <summary>Resolves a no-argument receiver on a component type; null when it has none.</summary>
    public static Action<Component>? Resolve(Type type, string method)
    {
        lock (gate)
        {
            if (noArg.TryGetValue((type, method), out var d)) return d;
            d = Build0(type, method);
            noArg[(type, method)] = d;
            return d;
        }
    }

    /// <summary>Resolves a one-argument receiver; falls back to a no-argument method of that name.</summary>
    public static Action<Component, TArg>? Resolve<TArg>(Type type, string method)
    {
        var map = Cache<TArg>.Map;
        lock (gate)
        {
            if (map.TryGetValue((type, method), out var d)) return d;
            d = Build1<TArg>(type, method);
            map[(type, method)] = d;
            return d;
        }
    }

    /// <summary>True when the component type has a method of that name taking no argument or one argument.</summary>
    public static bool Handles(Type type, string method, Type? argType = null)
    {
        foreach (var m in Candidates(type, method))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) return true;
            if (ps.Length == 1 && (argType == null || Accepts(ps[0].ParameterType, argType))) return true;
        }
        return false;
    }

    public static bool Send(GameObject target, string method) => Send(target, method, requireReceiver: true);

    /// <summary>Sends without an argument. Named so that a bool argument never lands here by overload resolution.</summary>
    public static bool Send(GameObject target, string method, RequireReceiver requireReceiver) =>
        Send(target, method, requireReceiver == RequireReceiver.Yes);

    private static bool Send(GameObject target, string method, bool requireReceiver)
    {
        bool handled = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            var d = Fast(c.GetType(), method);
            if (d == null) continue;
            d(c);
            handled = true;
        }
        if (!handled && requireReceiver) target.Runtime.Log.Info($"SendMessage {method} has no receiver on {target.Path}");
        return handled;
    }

    public static bool Send<TArg>(GameObject target, string method, TArg arg, bool requireReceiver = true)
    {
        bool handled = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            var d = Fast<TArg>(c.GetType(), method);
            if (d == null) continue;
            d(c, arg);
            handled = true;
        }
        if (!handled && requireReceiver) target.Runtime.Log.Info($"SendMessage {method} has no receiver on {target.Path}");
        return handled;
    }

    /// <summary>Calls a method by name on one component; false (and a log line) when it has none.</summary>
    public static bool Call(Component c, string method)
    {
        var d = Resolve(c.GetType(), method);
        if (d == null) { c.Runtime.Log.Info($"{c}: no method {method}"); return false; }
        d(c);
        return true;
    }

    public static bool Call<TArg>(Component c, string method, TArg arg)
    {
        var d = Resolve<TArg>(c.GetType(), method);
        if (d == null) { c.Runtime.Log.Info($"{c}: no method {method}({typeof(TArg).Name})"); return false; }
        d(c, arg);
        return true;
    }

    private static IEnumerable<MethodInfo> Candidates(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == method && !m.IsGenericMethodDefinition && !m.IsSpecialName) yield return m;
    }

    private static bool Accepts(Type param, Type arg) =>
        param.IsAssignableFrom(arg) || (param == typeof(float) && arg == typeof(int));

    // Receivers are bound as open delegates over the method (tens of microseconds) where the signature
    // allows; an expression tree, whose first compile costs 10-15 ms, only for a return value to drop
    // or an argument to convert.

    private static Action<Component>? Build0(Type type, string method)
    {
        var m = Candidates(type, method).FirstOrDefault(x => x.GetParameters().Length == 0);
        if (m == null) return null;
        if (Bind(nameof(Open0), m, null) is Action<Component> fast) return fast;
        var c = Expression.Parameter(typeof(Component), "c");
        var call = Expression.Call(Expression.Convert(c, type), m);
        return Expression.Lambda<Action<Component>>(call, c).Compile();
    }

    private static Action<Component, TArg>? Build1<TArg>(Type type, string method)
    {
        var cands = Candidates(type, method).ToList();
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(TArg), "a");
        var exact = cands.FirstOrDefault(x => x.GetParameters() is { Length: 1 } ps && ps[0].ParameterType.IsAssignableFrom(typeof(TArg)));
        exact ??= cands.FirstOrDefault(x => x.GetParameters() is { Length: 1 } ps && Accepts(ps[0].ParameterType, typeof(TArg)));
        if (exact != null)
        {
            var pt = exact.GetParameters()[0].ParameterType;
            if (pt == typeof(TArg) && Bind(nameof(Open1), exact, typeof(TArg)) is Action<Component, TArg> fast) return fast;
            Expression arg = a;
            if (pt != typeof(TArg)) arg = Expression.Convert(a, pt);
            var call = Expression.Call(Expression.Convert(c, type), exact, arg);
            return Expression.Lambda<Action<Component, TArg>>(call, c, a).Compile();
        }
        var none = cands.FirstOrDefault(x => x.GetParameters().Length == 0);
        if (none == null) return null;
        if (Bind(nameof(Open0Ignoring), none, typeof(TArg)) is Action<Component, TArg> ignoring) return ignoring;
        var call0 = Expression.Call(Expression.Convert(c, type), none);
        return Expression.Lambda<Action<Component, TArg>>(call0, c, a).Compile();
    }

    /// <summary>One of the Open methods below for the method's declaring type; null when the signature does not fit one.</summary>
    private static Delegate? Bind(string opener, MethodInfo m, Type? arg)
    {
        if (m.ReturnType != typeof(void) || m.DeclaringType is not { IsValueType: false } owner || owner.ContainsGenericParameters) return null;
        if (m.GetParameters() is var ps && ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer)) return null;
        var generic = typeof(Messages).GetMethod(opener, BindingFlags.NonPublic | BindingFlags.Static)!;
        try { return (Delegate)generic.MakeGenericMethod(arg == null ? [owner] : [owner, arg]).Invoke(null, [m])!; }
        catch (TargetInvocationException) { return null; }
        catch (ArgumentException) { return null; }
    }

    private static Action<Component> Open0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return c => d((T)(object)c);
    }

    private static Action<Component, TArg> Open1<T, TArg>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return (c, a) => d((T)(object)c, a);
    }

    private static Action<Component, TArg> Open0Ignoring<T, TArg>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => d((T)(object)c);
    }
}
