using System.Globalization;
using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Tools.ContentRules;

/// <summary>
/// Generated shapes are written in metres: one larger than a room or smaller than a grain of sand was
/// written in another unit (centimetres, most often), and would fill the view or vanish from it.
/// </summary>
public sealed class ShapesAreSizedInMetres : ISceneRule
{
    /// <summary>The largest extent a shape may have (the Prison's yard wall is about 20 m).</summary>
    public const float Largest = 25f;
    /// <summary>The smallest extent a whole shape may have.</summary>
    public const float Smallest = 0.001f;

    public void Check(BuiltScene scene, ProblemList problems)
    {
        foreach (var mr in scene.Components<MeshRenderer>())
        {
            var g = mr.Geometry;
            if (g == null) continue;
            // A rounded box is as large as its size; the other kinds are their points stretched by it (1 unless a component sets it).
            g.BoundsFor(mr.Size, out var min, out var max);
            var extent = Vector3.Abs(max - min);
            float most = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
            string Metres(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
            if (most > Largest)
                scene.Problem(problems, mr.GameObject, "shape", $"the shape is {Metres(most)} m across: shapes are written in metres (was it centimetres?)");
            else if (most < Smallest)
                scene.Problem(problems, mr.GameObject, "shape", $"the shape is {Metres(most * 1000)} mm across, too small to see: shapes are written in metres");
        }
    }
}
