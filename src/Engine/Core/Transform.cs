/*
 * Keeps an object's local placement and works out its world matrix and rotation on demand. Setters
 * for local and world values alike end in the local fields and mark the object and its descendants
 * dirty. A read goes through Refresh, which brings the parents up to date first and then caches
 * the result. This rests on one rule: below a dirty object everything is dirty too, so Invalidate
 * may stop at an object that is already marked.
 */
using System.Numerics;

namespace Roomlock.Engine;

/// <summary>Placement of an object: local position, rotation and scale relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            var p = Parent;
            // Takes the world point into the parent's space: under an unrotated parent at (10,0,0)
            // with scale 2, the value (14,0,0) is stored as (2,0,0).
            if (p == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, p.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var p = Parent;
            // Solves parent rotation * local = value for local, the reverse of the product in
            // Refresh.
            LocalRotation = p == null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale along the object's own axes (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => MathX.Forward(Rotation);
    public Vector3 Up => MathX.Up(Rotation);
    public Vector3 Right => MathX.Right(Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Vectors are rows here, so the leftmost matrix applies first: scale, then rotation, then
        // translation. With scale 2 and position (10,0,0), the local point (1,0,0) lands on
        // (12,0,0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        var p = Parent;
        if (p == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * p.LocalToWorld;
            // Quaternion products apply the right factor first, hence the opposite order to the
            // matrix line above. Normalizing keeps rounding errors from growing down a deep
            // hierarchy.
            worldRotation = Quaternion.Normalize(p.Rotation * localRotation);
        }
        dirty = false;
    }

    internal void Invalidate()
    {
        if (dirty) return;
        dirty = true;
        var children = GameObject.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.Invalidate();
    }

    internal void ForceInvalidate()
    {
        // Clears the flag so that Invalidate does not return at once, and the children are visited
        // even if this object was already dirty.
        dirty = false;
        Invalidate();
    }
}
