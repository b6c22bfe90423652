/*
 * Checks how a MethodBinding turns a method name, an argument kind and the argument's text into a
 * call on a component. Target logs each call with the value received, so the tests compare Calls
 * with expected text. An argument that cannot be read must give a validation error, one logged
 * error and no call, while an unset binding must do nothing and log nothing.
 */
using Roomlock.Engine;

namespace Roomlock.Tests.Engine.Input;

public class MethodBindingTests
{
    private sealed class Target : Component
    {
        public readonly List<string> Calls = new();
        private void Plain() => Calls.Add("plain");
        private void WithInt(int n) => Calls.Add($"int {n}");
        private void WithFloat(float f) => Calls.Add($"float {f:0.###}");
        private void WithBool(bool b) => Calls.Add($"bool {b}");
        private void WithString(string s) => Calls.Add($"string [{s}]");
    }

    [Theory]
    [InlineData("Plain", ArgKind.None, null, "plain")]
    [InlineData("Plain", ArgKind.Int, "3", "plain")]        // a method without a parameter takes any send
    [InlineData("WithInt", ArgKind.Int, "-12", "int -12")]
    [InlineData("WithFloat", ArgKind.Float, "0.25", "float 0.25")]
    [InlineData("WithFloat", ArgKind.Int, "2", "float 2")]  // an int reaches a float parameter
    [InlineData("WithBool", ArgKind.Bool, "true", "bool True")]
    [InlineData("WithString", ArgKind.String, "Prison", "string [Prison]")]
    [InlineData("WithString", ArgKind.String, null, "string []")]
    public void Invoke_calls_the_method_with_the_typed_argument(string method, ArgKind kind, string? arg, string expected)
    {
        var rt = new Runtime();
        var t = rt.CreateObject("T").AddComponent<Target>();
        var binding = new MethodBinding(t.GameObject, method, kind, arg);
        Assert.True(binding.IsSet);
        Assert.True(binding.TryValidateArg(out _));
        // The lookup by type has to agree with what Invoke does on the live object, using the
        // argument type the binding reports.
        Assert.True(Messages.Handles(typeof(Target), method, binding.ArgType));
        binding.Invoke();
        Assert.Equal([expected], t.Calls);
    }

    [Theory]
    [InlineData(ArgKind.Int, "1.5")]
    [InlineData(ArgKind.Int, "")]
    [InlineData(ArgKind.Float, "one")]
    [InlineData(ArgKind.Bool, "yes")]
    public void An_argument_that_does_not_read_as_its_kind_is_refused(ArgKind kind, string arg)
    {
        var rt = new Runtime();
        var t = rt.CreateObject("T").AddComponent<Target>();
        // Plain accepts any kind of argument, so a refusal here can only come from the text
        // failing to read as its kind.
        var binding = new MethodBinding(t.GameObject, "Plain", kind, arg);
        Assert.False(binding.TryValidateArg(out var error));
        Assert.Contains(arg, error);
        // Cleared so that the single error line counted below must come from Invoke.
        rt.Log.Clear();
        binding.Invoke();
        Assert.Empty(t.Calls);
        Assert.Single(rt.Log.Lines, l => l.StartsWith("ERROR: ") && l.Contains("Plain"));
    }

    [Fact]
    public void An_unset_binding_does_nothing()
    {
        var rt = new Runtime();
        rt.Log.Clear();
        // Two ways of being unset: a default struct, and a real object with an empty method name.
        default(MethodBinding).Invoke();
        new MethodBinding(rt.CreateObject("T"), "").Invoke();
        Assert.False(default(MethodBinding).IsSet);
        Assert.Empty(rt.Log.Lines);
    }
}
