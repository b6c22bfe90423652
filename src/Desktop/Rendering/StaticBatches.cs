using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;
using EColor = Roomlock.Engine.Color;
using EMaterial = Roomlock.Engine.Material;

namespace Roomlock.Desktop.Rendering;

/// <summary>The material values that decide how a surface is shaded; renderers with equal keys can share one merged mesh.</summary>
public readonly record struct SurfaceKey(EColor Color, TextureKind Texture, EColor Color2, float TextureScale, int Seed,
    EColor Emission, float Shininess, bool Unlit)
{
    public static SurfaceKey Of(EMaterial m) =>
        new(m.Color, m.Texture, m.Color2, m.TextureScale, m.Seed, m.Emission, m.Shininess, m.Unlit);
}

/// <summary>
/// Decides which mesh renderers are drawn from merged meshes. Every renderer is watched frame by frame:
/// its world matrix, scale, activity, layer, shape, offset and material values. Anything that stays the
/// same is merged with its neighbours of the same surface (per layer and per cell of space, so culling
/// and per-object light lists still work). A renderer that changes in any way leaves its batch in the
/// same frame and is drawn on its own; once it has been still for <see cref="SettleFrames"/> frames it
/// goes back in, unless it has already left <see cref="MaxDrops"/> times (something the game keeps
/// moving stays loose for good). No Raylib calls here: the renderer builds the meshes of dirty batches.
/// </summary>
public sealed class StaticBatchPlan
{
    public const int SettleFrames = 45;
    public const int MaxDrops = 3;
    public const float CellSize = 2.5f;

    /// <summary>Flat-faced and round members are kept apart: patterns are mapped differently on them, and only flat faces are lit ahead.</summary>
    public readonly record struct BatchKey(SurfaceKey Surface, bool Flat, int Layer, int CellX, int CellY, int CellZ)
    {
        public SurfaceMapping Mapping => Surface.Texture == TextureKind.None ? SurfaceMapping.Plain : Flat ? SurfaceMapping.Planar : SurfaceMapping.Box;
    }

    /// <summary>Boxes, planes and quads: every face square on one axis of the object (generated shapes are round).</summary>
    public static bool IsFlat(MeshShape shape) => shape is MeshShape.Box or MeshShape.Plane or MeshShape.Quad;

    public sealed class Batch(BatchKey key)
    {
        public BatchKey Key { get; } = key;
        public readonly List<MeshRenderer> Members = new();
        /// <summary>Members changed since the mesh was built.</summary>
        public bool Dirty;
        /// <summary>Set by the renderer: the merged meshes (more than one past 16-bit indices) and their world bounds.</summary>
        public readonly List<Mesh> Meshes = new();
        public Vector3 BoundsMin, BoundsMax;
        /// <summary>Set by the renderer: the meshes carry their light (<see cref="LightBake"/>), of version <see cref="LitWith"/>.</summary>
        public bool Baked;
        public int LitWith = -1;
    }

    private readonly record struct Snapshot(Matrix4x4 World, Vector3 Scale, bool Active, int Layer, MeshShape Shape,
        ShapeGeometry? Geometry, Vector3 Size, Vector3 Offset, bool HasMaterial, SurfaceKey Surface);

    private sealed class Tracked(MeshRenderer mr)
    {
        public readonly MeshRenderer Renderer = mr;
        public Snapshot Snap;
        public Batch? Batch;
        public int StillFrames;
        public int Drops;
        public int SeenFrame;
    }

    private readonly Dictionary<MeshRenderer, Tracked> tracked = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BatchKey, Batch> batchByKey = new();
    private readonly List<Batch> batches = new();
    private readonly List<MeshRenderer> loose = new();
    private readonly List<MeshRenderer> stale = new();
    private int frame;
    private bool started;

    /// <summary>Every batch ever made in this scene (empty ones included: their meshes are released on rebuild).</summary>
    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>Active renderers not in a batch, in the order of the renderer list (drawn one by one).</summary>
    public IReadOnlyList<MeshRenderer> Loose => loose;

    public int BakedCount { get; private set; }

    public Batch? BatchOf(MeshRenderer mr) => tracked.TryGetValue(mr, out var t) ? t.Batch : null;

    /// <summary>Call once a frame, before drawing, with the runtime's mesh renderers.</summary>
    public void Update(IReadOnlyList<Component> renderers)
    {
        frame++;
        bool first = !started;
        started = true;
        loose.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = (MeshRenderer)renderers[i];
            var snap = Take(mr);
            if (!tracked.TryGetValue(mr, out var t))
            {
                t = new Tracked(mr) { Snap = snap, StillFrames = first ? SettleFrames : 0 };
                tracked[mr] = t;
            }
            else if (!snap.Equals(t.Snap))
            {
                t.Snap = snap;
                t.StillFrames = 0;
                if (t.Batch != null)
                {
                    Leave(t);
                    t.Drops++;
                }
            }
            else if (t.StillFrames < SettleFrames) t.StillFrames++;
            t.SeenFrame = frame;

            if (t.Batch == null && t.StillFrames >= SettleFrames && t.Drops < MaxDrops && Mergeable(snap)) Join(t);
            if (t.Batch == null && snap.Active) loose.Add(mr);
        }
        if (tracked.Count > renderers.Count)
        {
            // Renderers gone from the runtime (destroyed) leave their batches.
            stale.Clear();
            foreach (var (mr, t) in tracked)
                if (t.SeenFrame != frame) stale.Add(mr);
            foreach (var mr in stale)
            {
                var t = tracked[mr];
                if (t.Batch != null) Leave(t);
                tracked.Remove(mr);
            }
        }
    }

    /// <summary>Forgets everything (a new scene); returns the batches whose meshes the caller must release.</summary>
    public List<Batch> Reset()
    {
        var old = new List<Batch>(batches);
        tracked.Clear();
        batchByKey.Clear();
        batches.Clear();
        loose.Clear();
        BakedCount = 0;
        started = false;
        return old;
    }

    private static Snapshot Take(MeshRenderer mr)
    {
        var m = mr.Material;
        return new Snapshot(mr.Transform.LocalToWorld, mr.Transform.LossyScale, mr.IsActiveAndEnabled, mr.GameObject.Layer,
            mr.Drawn ?? mr.Shape, mr.Geometry, mr.Size, mr.Offset, m != null, m != null ? SurfaceKey.Of(m) : default);
    }

    private static bool Mergeable(in Snapshot s) =>
        s.Active && s.HasMaterial && s.Surface.Color.A >= 0.999f &&
        ((uint)s.Shape <= (uint)MeshShape.Cone ? s.Geometry == null : s.Geometry != null);

    private void Join(Tracked t)
    {
        var c = Vector3.Transform(t.Snap.Offset, t.Snap.World) / CellSize;
        bool flat = IsFlat(t.Snap.Shape);
        var key = new BatchKey(t.Snap.Surface, flat, t.Snap.Layer, (int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
        if (!batchByKey.TryGetValue(key, out var b))
        {
            b = new Batch(key);
            batchByKey[key] = b;
            batches.Add(b);
        }
        b.Members.Add(t.Renderer);
        b.Dirty = true;
        t.Batch = b;
        BakedCount++;
    }

    private void Leave(Tracked t)
    {
        var b = t.Batch!;
        b.Members.Remove(t.Renderer);
        b.Dirty = true;
        t.Batch = null;
        BakedCount--;
    }
}
