using System.Text.Json;

namespace Roomlock.Engine;

public sealed partial class ContentLibrary
{
    // Shape objects read so far, by their text: the same shape in many instances is read and checked once and shared.
    private readonly Dictionary<string, (ShapeGeometry? Shape, List<(string Field, string Message)> Errors)> shapes = new(StringComparer.Ordinal);

    /// <summary>A shape object (<see cref="ShapeGeometry"/>) read once per text; null with its faults when it is wrong.</summary>
    internal ShapeGeometry? ReadShape(JsonElement v, out IReadOnlyList<(string Field, string Message)> errors)
    {
        var text = v.GetRawText();
        lock (shapes)
        {
            if (!shapes.TryGetValue(text, out var known))
            {
                var list = new List<(string Field, string Message)>();
                known = (ShapeGeometry.Parse(v, list), list);
                shapes[text] = known;
            }
            errors = known.Errors;
            return known.Shape;
        }
    }
}
