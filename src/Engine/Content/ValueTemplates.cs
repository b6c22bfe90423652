/*
 * Turns prepared field values into live objects, anew for each build of a scene. Templates form a
 * tree: arrays, lists and records call Create on their nested templates, passing the same
 * BuildContext down, and constants and object references end the recursion. References are looked
 * up in the context's map, so a target object must be entered there before a template that points
 * at it is created.
 */
using System.Reflection;

namespace Roomlock.Engine;

/// <summary>Context of one build of a prepared scene: which object was built for which definition.</summary>
internal sealed class BuildContext
{
    /// <summary>
    /// Keys compare by identity, so two definitions with equal contents still map to separate
    /// objects.
    /// </summary>
    public readonly Dictionary<ObjectDef, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
}

/// <summary>A converted field value; references and mutable records are created fresh for every build.</summary>
internal abstract class ValueTemplate
{
    public abstract object? Create(BuildContext ctx);
}

internal sealed class ConstTemplate(object? value) : ValueTemplate
{
    /// <summary>
    /// The same instance is handed to each build, so a mutable value held here would be shared
    /// between them.
    /// </summary>
    public override object? Create(BuildContext ctx) => value;
}

internal sealed class ArrayTemplate(Type elementType, ValueTemplate[] items) : ValueTemplate
{
    public override object? Create(BuildContext ctx)
    {
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Create(ctx), i);
        return a;
    }
}

internal sealed class ListTemplate(Type listType, ValueTemplate[] items) : ValueTemplate
{
    public override object? Create(BuildContext ctx)
    {
        var l = (System.Collections.IList)Activator.CreateInstance(listType)!;
        foreach (var i in items) l.Add(i.Create(ctx));
        return l;
    }
}

internal sealed class RecordTemplate(Type type, List<(FieldInfo Field, ValueTemplate Value)> fields) : ValueTemplate
{
    /// <summary>
    /// This is the live list, not a copy: a change to it shows up in later builds.
    /// </summary>
    public List<(FieldInfo Field, ValueTemplate Value)> Fields => fields;

    public override object? Create(BuildContext ctx)
    {
        var o = Activator.CreateInstance(type)!;
        // The object is held boxed, so SetValue also works when the type is a struct. Fields
        // without a template keep what construction gave them.
        foreach (var (f, v) in fields) f.SetValue(o, v.Create(ctx));
        return o;
    }
}

/// <summary>A reference to an object, or to a component of a type on it, by its definition.</summary>
internal sealed class RefTemplate(ObjectDef target, Type? componentType, string? componentName) : ValueTemplate
{
    public ObjectDef Target => target;

    public override object? Create(BuildContext ctx)
    {
        // Throws KeyNotFoundException if the target has not been built in this context.
        var go = ctx.Objects[target];
        if (componentType == null) return go;
        foreach (var c in go.Components)
        {
            if (!componentType.IsInstanceOfType(c)) continue;
            // The name must equal the concrete class name, while the type test above also accepts
            // subclasses. Without a name, the first match in component order wins.
            if (componentName == null || c.GetType().Name == componentName) return c;
        }
        throw new InvalidOperationException($"{go.Path} has no {componentName ?? componentType.Name}");
    }
}

internal sealed class BindingTemplate(ValueTemplate? target, string method, string? arg, ArgKind kind) : ValueTemplate
{
    /// <summary>
    /// A null target template gives a binding with no target. Otherwise the template must yield a
    /// GameObject, since a component would fail the cast.
    /// </summary>
    public override object? Create(BuildContext ctx) =>
        new MethodBinding { Target = (GameObject?)target?.Create(ctx), Method = method, Arg = arg, ArgKind = kind };
}
