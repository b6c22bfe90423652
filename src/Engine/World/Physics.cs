using System.Numerics;

namespace Roomlock.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float d) => Origin + Direction * d;
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point)
{
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>Base of the ray-cast shapes. A disabled collider, an inactive object, or a collider the ray starts inside is never hit.</summary>
public abstract class Collider : Component
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract float? Intersect(in Ray worldRay);
}

/// <summary>An oriented box of <see cref="Size"/> (local units, scaled with the object) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override float? Intersect(in Ray worldRay)
    {
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(worldRay.Origin, toLocal);
        var d = Vector3.TransformNormal(worldRay.Direction, toLocal);
        var half = Size * 0.5f;
        var min = Center - half;
        var max = Center + half;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        if (!Slab(o.X, d.X, min.X, max.X, ref tmin, ref tmax)) return null;
        if (!Slab(o.Y, d.Y, min.Y, max.Y, ref tmin, ref tmax)) return null;
        if (!Slab(o.Z, d.Z, min.Z, max.Z, ref tmin, ref tmax)) return null;
        // Like the common engines, a ray that starts inside a collider does not hit it.
        if (tmax < 0 || tmin < 0) return null;
        return tmin;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tmin, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public override float? Intersect(in Ray worldRay)
    {
        var c = Transform.TransformPoint(Center);
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var oc = worldRay.Origin - c;
        float b = Vector3.Dot(oc, worldRay.Direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return null;
        if (cc <= 0) return null; // a ray that starts inside does not hit
        float t = -b - MathF.Sqrt(disc);
        return t < 0 ? null : t;
    }
}

/// <summary>Ray casts against the colliders of the runtime.</summary>
public static class Physics
{
    /// <summary>The nearest hit within maxDistance among enabled colliders of active objects on the mask's layers.</summary>
    public static bool Raycast(Runtime rt, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
    {
        hit = default;
        var dir = ray.Direction;
        float len = dir.Length();
        if (len < 1e-12f) return false;
        var r = new Ray(ray.Origin, dir / len);
        var list = rt.RawComponentsOf(typeof(Collider));
        float best = float.PositiveInfinity;
        Collider? bestC = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = (Collider)list[i];
            if (!c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var t = c.Intersect(r);
            if (t is float d && d <= maxDistance && d < best)
            {
                best = d;
                bestC = c;
            }
        }
        if (bestC == null) return false;
        hit = new RaycastHit(bestC, best, r.GetPoint(best));
        return true;
    }
}
