using System.Globalization;

namespace Roomlock.Engine;

/// <summary>The type of the constant argument a <see cref="MethodBinding"/> passes.</summary>
public enum ArgKind { None, Int, Float, Bool, String }

/// <summary>
/// On a <see cref="MethodBinding"/> field: the component calls the bound method with an argument of this
/// type of its own (not the binding's), so content is checked against that type.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BindingArgumentAttribute(Type argType) : Attribute
{
    public Type ArgType { get; } = argType;
}

/// <summary>
/// A call by name written in content ("call method M with argument A on object T"): button clicks,
/// input field events. <see cref="Invoke()"/> sends <see cref="Method"/> to every component of
/// <see cref="Target"/> that has it (see <see cref="Messages"/>), with <see cref="Arg"/> converted to
/// <see cref="ArgKind"/> (invariant culture), or with no argument for <see cref="ArgKind.None"/>.
/// </summary>
public struct MethodBinding
{
    public GameObject? Target;
    public string Method;
    public string? Arg;
    public ArgKind ArgKind;

    public MethodBinding(GameObject? target, string method, ArgKind argKind = ArgKind.None, string? arg = null)
    {
        Target = target;
        Method = method;
        ArgKind = argKind;
        Arg = arg;
    }

    /// <summary>True when there is something to call.</summary>
    public readonly bool IsSet => Target != null && !string.IsNullOrEmpty(Method);

    /// <summary>The argument type the receiver is called with; null for <see cref="ArgKind.None"/>.</summary>
    public readonly Type? ArgType => ArgTypeOf(ArgKind);

    public static Type? ArgTypeOf(ArgKind kind) => kind switch
    {
        ArgKind.Int => typeof(int),
        ArgKind.Float => typeof(float),
        ArgKind.Bool => typeof(bool),
        ArgKind.String => typeof(string),
        _ => null,
    };

    /// <summary>False, with the reason, when <see cref="Arg"/> cannot be read as <see cref="ArgKind"/>.</summary>
    public readonly bool TryValidateArg(out string? error)
    {
        error = null;
        bool ok = ArgKind switch
        {
            ArgKind.Int => int.TryParse(Arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
            ArgKind.Float => float.TryParse(Arg, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            ArgKind.Bool => bool.TryParse(Arg, out _),
            _ => true,
        };
        if (!ok) error = $"argument \"{Arg}\" of {Method} is not a {ArgKind}";
        return ok;
    }

    /// <summary>Calls the bound method with the bound argument. An unset binding does nothing.</summary>
    public readonly void Invoke()
    {
        if (!IsSet) return;
        var target = Target!;
        switch (ArgKind)
        {
            case ArgKind.Int:
                if (int.TryParse(Arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) Messages.Send<int>(target, Method, i);
                else BadArg();
                break;
            case ArgKind.Float:
                if (float.TryParse(Arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) Messages.Send<float>(target, Method, f);
                else BadArg();
                break;
            case ArgKind.Bool:
                // Typed explicitly: Send(target, method, bool) would be the overload whose bool is requireReceiver.
                if (bool.TryParse(Arg, out bool b)) Messages.Send<bool>(target, Method, b);
                else BadArg();
                break;
            case ArgKind.String:
                Messages.Send<string>(target, Method, Arg ?? "");
                break;
            default:
                Messages.Send(target, Method);
                break;
        }
    }

    /// <summary>Calls the bound method with a value supplied by the caller instead of <see cref="Arg"/>.</summary>
    public readonly void InvokeWith<T>(T arg)
    {
        if (!IsSet) return;
        Messages.Send<T>(Target!, Method, arg);
    }

    private readonly void BadArg() =>
        Target!.Runtime.Log.Error($"{Target.Path}: argument \"{Arg}\" of {Method} is not a {ArgKind}; not called");

    public override readonly string ToString() =>
        IsSet ? $"{Target!.Path}.{Method}({(ArgKind == ArgKind.None ? "" : Arg)})" : "(unset)";
}
