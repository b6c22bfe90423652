using System.Numerics;

namespace Roomlock.Engine;

/// <summary>
/// The unit shapes, then the generated ones (<see cref="ShapeGeometry"/>: a lathe, an extrusion, a tube and a
/// rounded box), which a renderer draws from its <see cref="MeshRenderer.Geometry"/>.
/// </summary>
public enum MeshShape { Box, Plane, Quad, Cylinder, Sphere, Cone, Lathe, Extrusion, Tube, RoundedBox }

/// <summary>Procedural surface patterns the renderer generates from a material's parameters.</summary>
public enum TextureKind { None, Wood, Tiles, Stripes, Plaster, Metal, Checker, Brick, Carpet, Paper, Noise }

/// <summary>
/// Surface of a mesh: base colour, an optional procedural pattern with a second colour and a scale
/// (pattern repeats per world unit), emission, transparency (<see cref="Color"/>'s alpha below 1) and shininess.
/// </summary>
[Drawn]
public sealed class Material
{
    public Color Color = Color.White;
    public TextureKind Texture = TextureKind.None;
    public Color Color2 = new(0.5f, 0.5f, 0.5f);
    public float TextureScale = 1f;
    /// <summary>Seed of the pattern's randomness, so two materials of one kind need not look identical.</summary>
    public int Seed;
    public Color Emission = Color.Black;
    /// <summary>0 = matte, 1 = glossy.</summary>
    public float Shininess = 0.2f;
    /// <summary>Unlit: drawn with its colour only (labels, screens, interface objects).</summary>
    public bool Unlit;

    public bool Transparent => Color.A < 0.999f;

    /// <summary>Changes bump this so renderers can refresh cached textures.</summary>
    public int Version { get; private set; }

    public void Touch() => Version++;

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>
/// Draws a shape with a material: the unit shape stretched to <see cref="Size"/> in the object's local units,
/// then moved by <see cref="Offset"/>, then placed by the object's transform. A part sized this way keeps
/// scale 1, so its children and offsets stay in metres. A generated shape is in metres as its
/// <see cref="Geometry"/> describes it (a rounded box takes <see cref="Size"/> as its size).
/// </summary>
[Drawn]
public sealed class MeshRenderer : Component, IContentCheck
{
    public MeshShape Shape = MeshShape.Box;
    public Material Material = new();
    /// <summary>Extent of the shape in the object's local space (1 × 1 × 1 when the object's scale sizes it).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Offset of the mesh in the object's local space.</summary>
    public Vector3 Offset;
    /// <summary>The generated shape's description; null for the unit shapes.</summary>
    public ShapeGeometry? Geometry;

    /// <summary>The shape drawn: the geometry's kind when there is one (a unit shape otherwise), null when nothing can be drawn.</summary>
    public MeshShape? Drawn => Geometry != null ? Geometry.Kind : ShapeGeometry.IsGenerated(Shape) ? null : Shape;

    public void CheckContent(List<string> problems)
    {
        if (Geometry == null && ShapeGeometry.IsGenerated(Shape)) problems.Add($"Shape {Shape} needs its Geometry");
        else if (Geometry != null && Geometry.Kind != Shape) problems.Add($"Shape {Shape} does not match its Geometry, a {Geometry.Kind}");
        else if (Geometry?.CheckSize(Size) is { } why) problems.Add(why);
    }
}

public enum LightKind { Ambient, Directional, Point }

/// <summary>A light: ambient (colour only), directional (along the object's +z) or point (at the object, with a range).</summary>
[Drawn]
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 6f;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line or lines of text drawn in the room (digit wheels, code bars, monitors), facing the object's −z side.</summary>
[Drawn]
public sealed class TextLabel3D : Component
{
    public string Text = "";
    /// <summary>Height of a line in world units.</summary>
    public float Size = 0.2f;
    public Color Color = Color.Black;
    public TextAlign Align = TextAlign.Center;
}

/// <summary>A short burst of particles; the engine moves them, the renderer draws them as small quads.</summary>
[Drawn]
public sealed class ParticleBurst : Component
{
    public int Count = 24;
    public float Speed = 1.5f;
    public float Lifetime = 0.8f;
    public float Size = 0.05f;
    public Color Color = new(1f, 0.9f, 0.5f);
    public float Gravity = -2f;

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }

    private readonly List<Particle> particles = new();
    private uint rng = 2463534242;

    public IReadOnlyList<Particle> Particles => particles;
    public int PlayCount { get; private set; }
    public bool IsPlaying => particles.Count > 0;

    public void Play()
    {
        PlayCount++;
        var origin = Transform.Position;
        for (int i = 0; i < Count; i++)
        {
            var dir = Vector3.Normalize(new Vector3(Rand() * 2 - 1, Rand() * 2 - 0.5f, Rand() * 2 - 1) + new Vector3(0, 0.001f, 0));
            particles.Add(new Particle { Position = origin, Velocity = dir * Speed * (0.5f + Rand() * 0.5f) });
        }
    }

    protected internal override void Update()
    {
        if (particles.Count == 0) return;
        float dt = Runtime.Time.DeltaTime;
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime) { particles.RemoveAt(i); continue; }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
    }

    private float Rand()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng & 0xFFFFFF) / (float)0x1000000;
    }
}
