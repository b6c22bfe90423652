using System.Numerics;

namespace Roomlock.Engine;

/// <summary>
/// Ray tests against what is drawn rather than against colliders: each mesh renderer's own shape (box,
/// plane, quad, cylinder, sphere or cone) at its size and offset, as the renderer places it. A drop on an
/// item's lock asks this, so the whole drawn lock counts, not only the box its collider covers.
/// </summary>
public static class DrawnRay
{
    private static readonly Matrix4x4 QuadBase = new(
        1, 0, 0, 0,
        0, 0, -1, 0,
        0, 1, 0, 0,
        0, 0, 0, 1);

    /// <summary>The renderer's unit shape to world: the shape's base, its size, its offset, then the object.</summary>
    public static Matrix4x4 ShapeToWorld(MeshRenderer mr)
    {
        var m = mr.Shape switch
        {
            MeshShape.Quad => QuadBase,
            MeshShape.Cylinder or MeshShape.Cone => Matrix4x4.CreateTranslation(0, -0.5f, 0),
            _ => Matrix4x4.Identity,
        };
        if (mr.Size != Vector3.One) m *= Matrix4x4.CreateScale(mr.Size);
        if (mr.Offset != Vector3.Zero) m *= Matrix4x4.CreateTranslation(mr.Offset);
        return m * mr.Transform.LocalToWorld;
    }

    /// <summary>
    /// The nearest drawn surface along the ray among the active renderers on the mask's layers that
    /// <paramref name="accept"/> lets count (all when null); false when the ray meets none within the distance.
    /// </summary>
    public static bool Raycast(Runtime rt, Ray ray, int layerMask, Func<MeshRenderer, bool>? accept,
        out MeshRenderer? hit, out float distance, float maxDistance = float.PositiveInfinity)
    {
        hit = null;
        distance = float.PositiveInfinity;
        float len = ray.Direction.Length();
        if (len < 1e-12f) return false;
        var r = new Ray(ray.Origin, ray.Direction / len);
        var list = rt.RawComponentsOf(typeof(MeshRenderer));
        for (int i = 0; i < list.Count; i++)
        {
            var mr = (MeshRenderer)list[i];
            if (!mr.IsActiveAndEnabled || mr.Material == null || (layerMask & (1 << mr.GameObject.Layer)) == 0) continue;
            if (accept != null && !accept(mr)) continue;
            if (Intersect(mr, r) is float t && t <= maxDistance && t < distance)
            {
                distance = t;
                hit = mr;
            }
        }
        return hit != null;
    }

    /// <summary>Distance along a ray of unit direction to the renderer's drawn surface, or null.</summary>
    public static float? Intersect(MeshRenderer mr, in Ray worldRay)
    {
        if (!Matrix4x4.Invert(ShapeToWorld(mr), out var toShape)) return null;
        var o = Vector3.Transform(worldRay.Origin, toShape);
        // Not normalised: the ray's parameter stays the world distance.
        var d = Vector3.TransformNormal(worldRay.Direction, toShape);
        float? t = mr.Shape switch
        {
            MeshShape.Box => Box(o, d),
            MeshShape.Plane => Flat(o.Y, d.Y, o.X, d.X, o.Z, d.Z),
            MeshShape.Quad => Flat(o.Z, d.Z, o.X, d.X, o.Y, d.Y),
            MeshShape.Sphere => Sphere(o, d),
            MeshShape.Cylinder => Cylinder(o, d),
            MeshShape.Cone => Cone(o, d),
            _ => null,
        };
        return t is float v && v >= 0 ? v : null;
    }

    /// <summary>The unit cube around the origin, met from outside (its inside faces are not drawn).</summary>
    private static float? Box(Vector3 o, Vector3 d)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        if (!Slab(o.X, d.X, ref tmin, ref tmax) || !Slab(o.Y, d.Y, ref tmin, ref tmax) || !Slab(o.Z, d.Z, ref tmin, ref tmax)) return null;
        return tmin >= 0 && tmin <= tmax ? tmin : null;
    }

    private static bool Slab(float o, float d, ref float tmin, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -0.5f && o <= 0.5f;
        float t1 = (-0.5f - o) / d, t2 = (0.5f - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    /// <summary>A unit square at n = 0 spanning the other two axes (either side counts).</summary>
    private static float? Flat(float on, float dn, float oa, float da, float ob, float db)
    {
        if (MathF.Abs(dn) < 1e-12f) return null;
        float t = -on / dn;
        if (t < 0) return null;
        float a = oa + da * t, b = ob + db * t;
        return MathF.Abs(a) <= 0.5f && MathF.Abs(b) <= 0.5f ? t : null;
    }

    private static float? Sphere(Vector3 o, Vector3 d)
    {
        float a = Vector3.Dot(d, d), b = Vector3.Dot(o, d), c = Vector3.Dot(o, o) - 0.25f;
        if (c <= 0) return null;
        float disc = b * b - a * c;
        if (disc < 0) return null;
        float t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0 ? t : null;
    }

    /// <summary>Radius 0.5 around y, from y = −0.5 to 0.5, with both caps.</summary>
    private static float? Cylinder(Vector3 o, Vector3 d)
    {
        float best = float.PositiveInfinity;
        float a = d.X * d.X + d.Z * d.Z, b = o.X * d.X + o.Z * d.Z, c = o.X * o.X + o.Z * o.Z - 0.25f;
        if (a > 1e-12f)
        {
            float disc = b * b - a * c;
            if (disc >= 0)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                if (t >= 0 && MathF.Abs(o.Y + d.Y * t) <= 0.5f) best = t;
            }
        }
        Cap(o, d, 0.5f, 0.5f, ref best);
        Cap(o, d, -0.5f, 0.5f, ref best);
        return float.IsFinite(best) ? best : null;
    }

    /// <summary>Base of radius 0.5 at y = −0.5, apex at y = 0.5.</summary>
    private static float? Cone(Vector3 o, Vector3 d)
    {
        float best = float.PositiveInfinity;
        // x² + z² = k² (0.5 − y)² with k = 0.5: the side surface, between the base and the apex.
        const float k2 = 0.25f;
        float oy = 0.5f - o.Y, dy = -d.Y;
        float a = d.X * d.X + d.Z * d.Z - k2 * dy * dy;
        float b = o.X * d.X + o.Z * d.Z - k2 * oy * dy;
        float c = o.X * o.X + o.Z * o.Z - k2 * oy * oy;
        if (MathF.Abs(a) > 1e-12f)
        {
            float disc = b * b - a * c;
            if (disc >= 0)
            {
                float s = MathF.Sqrt(disc);
                foreach (var t in new[] { (-b - s) / a, (-b + s) / a })
                {
                    float y = o.Y + d.Y * t;
                    if (t >= 0 && y >= -0.5f && y <= 0.5f && t < best) best = t;
                }
            }
        }
        Cap(o, d, -0.5f, 0.5f, ref best);
        return float.IsFinite(best) ? best : null;
    }

    private static void Cap(Vector3 o, Vector3 d, float y, float radius, ref float best)
    {
        if (MathF.Abs(d.Y) < 1e-12f) return;
        float t = (y - o.Y) / d.Y;
        if (t < 0 || t >= best) return;
        float x = o.X + d.X * t, z = o.Z + d.Z * t;
        if (x * x + z * z <= radius * radius) best = t;
    }
}
