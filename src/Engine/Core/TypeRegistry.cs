using System.Reflection;

namespace Roomlock.Engine;

/// <summary>Marks a class whose instances are shared read-only data: copies of objects refer to the same instance.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SharedDataAttribute : Attribute { }

/// <summary>
/// Component types by class name, for the content files and the game's look-ups by name: the engine's own
/// and those of the assemblies it was made with. A host makes one and gives it to its runtimes and its
/// content library; it never changes after that, so games on other threads may share it.
/// </summary>
public sealed class TypeRegistry
{
    /// <summary>Each assembly's component types, read once per process: scanning an assembly is the slow part.</summary>
    private static readonly Dictionary<Assembly, Type[]> scanned = new();

    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private readonly Assembly[] assemblies;

    /// <summary>The engine's own types only.</summary>
    public static readonly TypeRegistry EngineOnly = new();

    /// <summary>The engine's types and those of the given assemblies; a later assembly's class of the same name wins.</summary>
    public TypeRegistry(params Assembly[] assemblies)
    {
        this.assemblies = new[] { typeof(TypeRegistry).Assembly }.Concat(assemblies).Distinct().ToArray();
        foreach (var a in this.assemblies)
            foreach (var t in ComponentsOf(a))
                components[t.Name] = t;
    }

    public IReadOnlyList<Assembly> Assemblies => assemblies;

    public Type? FindComponent(string name) => components.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<Type> ComponentTypes => components.Values;

    private static Type[] ComponentsOf(Assembly a)
    {
        lock (scanned)
        {
            if (!scanned.TryGetValue(a, out var types))
                scanned[a] = types = SafeTypes(a)
                    .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                    .ToArray();
            return types;
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}

/// <summary>Copies component fields for <see cref="Runtime.Instantiate"/>, remapping references into the copy.</summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new();

    public static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldsByType)
        {
            if (fieldsByType.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Walks up the base classes because GetFields does not return a base class's private
            // fields. It stops before Component, so the fields declared there are not copied.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            fs = list.ToArray();
            fieldsByType[type] = fs;
            return fs;
        }
    }

    private static readonly Dictionary<Type, bool> holdsReferences = new();

    /// <summary>Whether a struct has a field (directly or in a nested struct) that can hold an object or a component.</summary>
    private static bool HoldsReferences(Type t)
    {
        lock (holdsReferences)
        {
            if (holdsReferences.TryGetValue(t, out var known)) return known;
            holdsReferences[t] = false; // guards recursive layouts
            bool any = false;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var ft = f.FieldType;
                if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string)) continue;
                // A reference field other than a string is enough. A struct of three floats gives
                // false and can be copied whole.
                if (!ft.IsValueType || HoldsReferences(ft)) { any = true; break; }
            }
            holdsReferences[t] = any;
            return any;
        }
    }

    public static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            // Read-only value fields keep what the target's constructor gave them, while read-only
            // reference fields are overwritten.
            if (f.IsInitOnly && f.FieldType.IsValueType) continue;
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
        }
    }

    /// <summary>
    /// Returns the value to store in the copy. Objects and components found in the map are replaced
    /// by their copies, and those outside it stay shared. Other class instances are copied deeply
    /// unless they are marked as shared data or have no public parameterless constructor.
    /// </summary>
    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case GameObject or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Delegate: return v;
            case MethodBinding b:
                // A binding to an object inside the copied tree calls the copy, like a plain reference.
                if (b.Target != null && map.TryGetValue(b.Target, out var bt)) b.Target = (GameObject)bt;
                return b;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsValueType)
        {
            // A struct that holds references (a method binding's target) gets them mapped into the copy too.
            if (!HoldsReferences(t)) return v;
            object boxed = v; // already a copy of the struct
            // SetValue changes the struct inside its box, so the value has to stay typed as object
            // until all fields are done.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, CopyValue(f.GetValue(boxed), map));
            return boxed;
        }
        if (t.GetCustomAttribute<SharedDataAttribute>() != null) return v;
        // Two fields that refer to one list must refer to one copy of it as well.
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var na = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // Entered in the map before the elements are copied, so a cycle leading back here
            // finds the new array and the recursion ends. The branches below do the same.
            map[v] = na;
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
            return na;
        }
        if (v is System.Collections.IList list && t.IsGenericType)
        {
            var nl = (System.Collections.IList)Activator.CreateInstance(t)!;
            map[v] = nl;
            foreach (var e in list) nl.Add(CopyValue(e, map));
            return nl;
        }
        if (v is System.Collections.IDictionary dict && t.IsGenericType)
        {
            var nd = (System.Collections.IDictionary)Activator.CreateInstance(t)!;
            map[v] = nd;
            // Keys are carried over as they are; only the values are copied and remapped.
            foreach (System.Collections.DictionaryEntry e in dict) nd[e.Key] = CopyValue(e.Value, map);
            return nd;
        }
        // Without a public parameterless constructor no new instance can be made here, so the
        // original is shared.
        if (t.GetConstructor(Type.EmptyTypes) == null) return v;
        var copy = Activator.CreateInstance(t)!;
        map[v] = copy;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            f.SetValue(copy, CopyValue(f.GetValue(v), map));
        return copy;
    }
}
