using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Which lights are baked into the still geometry's vertices and what they give a point there.
/// Every point light is watched frame by frame (position, colour, range, whether it shines): the still
/// ones, together with the ambient and the directional light, are baked; a light that changes leaves the
/// bake in that frame and is shaded per pixel, and goes back in after <see cref="SettleFrames"/> still
/// frames unless it has left <see cref="MaxDrops"/> times (a flickering lamp stays per pixel for good).
/// <see cref="Version"/> changes whenever what is baked changes, so merged meshes know to light again.
/// No Raylib calls here.
/// </summary>
public sealed class LightBake
{
    public const int SettleFrames = 45;
    public const int MaxDrops = 3;

    private sealed class Track
    {
        public PointLight State;
        public bool Present;
        public int StillFrames;
        public int Drops;
        public int SeenFrame;
    }

    private readonly Dictionary<Light, Track> tracks = new();
    private readonly List<PointLight> baked = new(), baking = new();
    private readonly List<PointLight> moving = new();
    private Vector3 ambient, dirDirection, dirColor;
    private bool started, enabled;
    private int frame;

    /// <summary>Changes when the baked light changes; merged meshes lit with another version are lit again.</summary>
    public int Version { get; private set; }

    /// <summary>False when the scene has no lights of its own (the stand-in light follows the view and cannot be baked).</summary>
    public bool Enabled => enabled;

    private readonly List<PointLight> changed = new();

    /// <summary>The lights that came into or left the bake at the last change of <see cref="Version"/>.</summary>
    public IReadOnlyList<PointLight> Changed => changed;

    /// <summary>The last change of <see cref="Version"/> concerns every surface (the ambient or directional light changed).</summary>
    public bool ChangedAll { get; private set; } = true;

    /// <summary>
    /// Whether geometry within the box, lit with version <paramref name="litWith"/>, must be lit again: it missed
    /// more than the last change, or the last change reaches it.
    /// </summary>
    public bool Stale(int litWith, Vector3 min, Vector3 max)
    {
        if (litWith == Version) return false;
        if (litWith != Version - 1 || ChangedAll) return true;
        foreach (var l in changed)
            if (Vector3.DistanceSquared(Vector3.Clamp(l.Position, min, max), l.Position) < l.Range * l.Range) return true;
        return false;
    }

    /// <summary>The point lights baked now.</summary>
    public IReadOnlyList<PointLight> Baked => baked;

    /// <summary>The point lights shaded per pixel on baked geometry (they changed lately).</summary>
    public IReadOnlyList<PointLight> Moving => moving;

    /// <summary>Forgets every light (a new scene).</summary>
    public void Reset()
    {
        tracks.Clear();
        baked.Clear();
        changed.Clear();
        ChangedAll = true;
        moving.Clear();
        started = false;
        Version++;
    }

    /// <summary>Call once a frame with the frame's gathered lights.</summary>
    public void Update(LightSet set)
    {
        frame++;
        bool first = !started;
        started = true;
        baking.Clear();
        moving.Clear();
        for (int i = 0; i < set.Points.Count; i++)
        {
            var p = set.Points[i];
            var src = set.Sources[i];
            if (!tracks.TryGetValue(src, out var t))
            {
                t = new Track { State = p, Present = true, StillFrames = first ? SettleFrames : 0 };
                tracks[src] = t;
            }
            else if (!t.Present || t.State != p)
            {
                if (t.StillFrames >= SettleFrames) t.Drops++;
                t.State = p;
                t.Present = true;
                t.StillFrames = 0;
            }
            else if (t.StillFrames < SettleFrames) t.StillFrames++;
            t.SeenFrame = frame;
            if (t.StillFrames >= SettleFrames && t.Drops < MaxDrops) baking.Add(p);
            else moving.Add(p);
        }
        // A light that stopped shining (switched off, destroyed) is simply no longer baked.
        foreach (var t in tracks.Values)
        {
            if (t.SeenFrame == frame || !t.Present) continue;
            if (t.StillFrames >= SettleFrames) t.Drops++;
            t.Present = false;
            t.StillFrames = 0;
        }

        bool wasEnabled = enabled;
        enabled = !set.StandIn;
        if (enabled != wasEnabled || set.Ambient != ambient || set.DirColor != dirColor ||
            (set.DirColor != Vector3.Zero && set.DirDirection != dirDirection) || !baking.SequenceEqual(baked))
        {
            // What changed: every light of the old bake not in the new and the other way round; all of it
            // when the ambient or directional light changed.
            ChangedAll = enabled != wasEnabled || set.Ambient != ambient || set.DirColor != dirColor || set.DirDirection != dirDirection;
            changed.Clear();
            foreach (var l in baked) if (!baking.Contains(l)) changed.Add(l);
            foreach (var l in baking) if (!baked.Contains(l)) changed.Add(l);
            ambient = set.Ambient;
            dirColor = set.DirColor;
            dirDirection = set.DirDirection;
            baked.Clear();
            baked.AddRange(baking);
            Version++;
        }
    }

    /// <summary>
    /// The baked light falling on a surface at <paramref name="p"/> facing <paramref name="n"/> (unit), eased as
    /// the room shader eases diffuse light: ambient, the directional light and every baked point light.
    /// </summary>
    public Vector3 LightAt(Vector3 p, Vector3 n) => LightAt(p, n, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(baked));


    /// <summary>As <see cref="LightAt(Vector3, Vector3)"/> with only <paramref name="points"/> of the baked lights (those that reach the surface).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public Vector3 LightAt(Vector3 p, Vector3 n, ReadOnlySpan<PointLight> points)
    {
        var diffuse = ambient;
        float ndl = Vector3.Dot(n, -dirDirection);
        if (ndl > 0) diffuse += dirColor * ndl;
        for (int i = 0; i < points.Length; i++) diffuse += PointDiffuse(points[i], p, n);
        return Ease(diffuse, 0.8f, 0.35f);
    }

    /// <summary>One point light's diffuse term, the room shader's falloff.</summary>
    public static Vector3 PointDiffuse(in PointLight l, Vector3 p, Vector3 n)
    {
        var d = l.Position - p;
        float d2 = d.LengthSquared();
        float r2 = l.Range * l.Range;
        if (d2 >= r2) return Vector3.Zero;
        float pndl = Vector3.Dot(n, d / MathF.Sqrt(MathF.Max(d2, 1e-8f)));
        if (pndl <= 0) return Vector3.Zero;
        float a = 1f - d2 / r2;
        return l.Color * (pndl * a * a / (1f + d2 * 0.25f));
    }

    /// <summary>The shader's soft saturation: the brightest channel bends towards knee + room above the knee, keeping the hue.</summary>
    public static Vector3 Ease(Vector3 e, float knee, float room)
    {
        float m = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        if (m <= knee) return e;
        float x = m - knee;
        return e * ((knee + room * x / (x + room)) / m);
    }
}
