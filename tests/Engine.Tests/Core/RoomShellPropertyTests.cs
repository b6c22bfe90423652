/*
 * Generates random rectangular rooms with up to one door or window per wall, builds each through
 * the content library, and probes the walls point by point. Every sample is written as a scene
 * file, prepared, built into a fresh Runtime and reduced to a list of wall boxes. A point in the
 * wall must be solid exactly when it lies outside all openings. The samples share one temporary
 * folder, library and file counter, and the folder is deleted even when a check fails.
 */
using System.Globalization;
using System.Numerics;
using CsCheck;
using Roomlock.Engine;

namespace Roomlock.Tests.Engine;

/// <summary>Generated room shells, checked over random footprints and openings.</summary>
public class RoomShellPropertyTests
{
    /// <summary>
    /// At is the distance in metres from the wall's starting corner to the middle of the opening,
    /// and Sill is the height of its lower edge.
    /// </summary>
    private sealed record Hole(int Wall, float At, float Width, float Sill, float Height);

    /// <summary>
    /// JSON needs a decimal point whatever the machine's culture. Rounding to three decimals moves
    /// a value by up to half a millimetre, which the probe margins below absorb.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    [Fact]
    public void Walls_close_the_room_everywhere_except_in_its_openings()
    {
        var dir = Directory.CreateTempSubdirectory("roomlock-shell-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "build.json"), """{ "scenes": [] }""");
            File.WriteAllText(Path.Combine(dir, "materials.json"), """{ "m": { "Color": "#888888" } }""");
            var lib = new ContentLibrary(dir, Fixtures.Types);
            // Gives each sample its own file name. The increment is not synchronised, so sampling
            // has to stay on one thread.
            int n = 0;
            var hole = Gen.Select(Gen.Float[0.1f, 0.9f], Gen.Float[0.6f, 1.4f], Gen.Bool, Gen.Float[0.6f, 1.2f]);
            Gen.Select(Gen.Float[2.5f, 9f], Gen.Float[2.5f, 9f], Gen.Float[2.3f, 4f], hole.Array[4])
                .Sample((w, d, h, holes) =>
                {
                    var len = new[] { w, d, w, d };
                    var list = new List<Hole>();
                    for (int i = 0; i < 4; i++)
                    {
                        var (at, width, door, sill) = holes[i];
                        if (width > len[i] - 0.4f) continue;
                        // Keeps the opening at least 0.2 m from both corners. For a 5 m wall, a
                        // width of 1 and at = 0.5, the middle is 0.5 + 0.2 + 0.5 * 3.6 = 2.5 m
                        // along.
                        float s = width / 2 + 0.2f + at * (len[i] - width - 0.4f);
                        // Doors start at the floor. A window's height is capped so that its top
                        // stays 0.1 m or more below the ceiling.
                        list.Add(door ? new Hole(i, s, width, 0, 2.1f) : new Hole(i, s, width, sill, MathF.Min(1.0f, h - sill - 0.1f)));
                    }
                    // Walls in order Back (-z, running +x), Right (+x, +z), Front (+z, -x), Left (-x, -z).
                    Vector3 OnWall(int wall, float s, float y, float outward)
                    {
                        float hx = w / 2, hz = d / 2;
                        return wall switch
                        {
                            0 => new(-hx + s, y, -hz - outward),
                            1 => new(hx + outward, y, -hz + s),
                            2 => new(hx - s, y, hz + outward),
                            _ => new(-hx - outward, y, hz - s),
                        };
                    }
                    var openings = string.Join(", ", list.Select(o =>
                    {
                        var c = OnWall(o.Wall, o.At, 0, 0);
                        return $"{{ \"at\": [{F(c.X)}, {F(c.Z)}], \"width\": {F(o.Width)}, \"height\": {F(o.Height)}, \"sill\": {F(o.Sill)} }}";
                    }));
                    var file = $"s{n++}.json";
                    File.WriteAllText(Path.Combine(dir, file),
                        $$"""{ "objects": [ { "name": "Room", "shell": { "size": [{{F(w)}}, {{F(d)}}], "height": {{F(h)}}, "wall": "m", "floor": "m", "ceiling": "m", "skirting": "m", "cornice": "m", "openings": [ {{openings}} ] } } ] }""");
                    var ps = lib.PrepareScene(file, out var problems);
                    Assert.True(ps != null, string.Join("\n", problems));
                    var rt = new Runtime();
                    lib.Build(ps!, rt, rt.Scenes.ActiveScene);
                    var walls = rt.FindPath("Room")!.Children.Where(c => c.Name.StartsWith("Wall", StringComparison.Ordinal)).Select(c =>
                    {
                        var mr = c.GetComponent<MeshRenderer>()!;
                        Assert.True(mr.Size.X > 0 && mr.Size.Y > 0 && mr.Size.Z > 0, c.Name + " has no volume");
                        // Centre plus and minus half the size ignores rotation, so these boxes are
                        // only right for parts aligned with the axes.
                        return (Min: c.Transform.Position - mr.Size / 2, Max: c.Transform.Position + mr.Size / 2);
                    }).ToList();
                    bool Solid(Vector3 p) => walls.Any(b => p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y && p.Z >= b.Min.Z && p.Z <= b.Max.Z);
                    for (int wall = 0; wall < 4; wall++)
                        for (float s = 0.02f; s < len[wall]; s += 0.19f)
                            for (float y = 0.05f; y < h - 0.02f; y += 0.23f)   // not within float noise of the wall top
                            {
                                // The opening is shrunk by 1 cm on each side here, while the
                                // skipped band around its edges is 1.1 cm wide. The two overlap,
                                // so no point with an uncertain answer gets tested. With the
                                // middle at 2 m and a width of 1, s = 2.48 must be open, 2.495 is
                                // skipped and 2.52 must be solid.
                                var inHole = list.Any(o => o.Wall == wall && MathF.Abs(s - o.At) < o.Width / 2 - 0.01f && y > o.Sill + 0.01f && y < o.Sill + o.Height - 0.01f);
                                var nearEdge = list.Any(o => o.Wall == wall && (MathF.Abs(MathF.Abs(s - o.At) - o.Width / 2) < 0.011f
                                    || (MathF.Abs(s - o.At) < o.Width / 2 + 0.011f && (MathF.Abs(y - o.Sill) < 0.011f || MathF.Abs(y - o.Sill - o.Height) < 0.011f))));
                                if (nearEdge) continue;
                                Assert.True(Solid(OnWall(wall, s, y, 0.05f)) != inHole,
                                    $"wall {wall} at {s:0.00} m, {y:0.00} m high: {(inHole ? "closed in an opening" : "open")}: {File.ReadAllText(Path.Combine(dir, file))}");
                            }
                    // Outer corners are closed.
                    Assert.True(Solid(new Vector3(w / 2 + 0.05f, 1f, d / 2 + 0.05f)) && Solid(new Vector3(-w / 2 - 0.05f, 1f, -d / 2 - 0.05f)));
                }, iter: 40, threads: 1);
        }
        finally { Directory.Delete(dir, true); }
    }
}
