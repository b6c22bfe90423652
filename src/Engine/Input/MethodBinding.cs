namespace Roomlock.Engine;

public enum ArgKind { None, Int, Float, Bool, String }

/// <summary>A call of a method by name on an object, with an optional argument, set in content.</summary>
public struct MethodBinding
{
    public GameObject? Target;
    public string Method;
    public string? Arg;
    public ArgKind ArgKind;

    public readonly bool IsSet => Target != null && !string.IsNullOrEmpty(Method);

    public readonly void Invoke()
    {
        if (!IsSet) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (ArgKind)
        {
            case ArgKind.Int: Messages.Send(Target!, Method, int.Parse(Arg ?? "0", inv)); break;
            case ArgKind.Float: Messages.Send(Target!, Method, float.Parse(Arg ?? "0", inv)); break;
            case ArgKind.Bool: Messages.Send(Target!, Method, Arg == "true"); break;
            case ArgKind.String: Messages.Send(Target!, Method, Arg ?? ""); break;
            default: Messages.Send(Target!, Method); break;
        }
    }
}
