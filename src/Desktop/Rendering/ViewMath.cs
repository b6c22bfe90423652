using System.Numerics;
using Raylib_cs;
using ECamera = Roomlock.Engine.Camera;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Camera matrices and view-volume tests. The engine is left-handed (y up, looking along +z) and Raylib
/// right-handed: the conversion happens here and only here, by mirroring z in the view matrix.
/// </summary>
public static class ViewMath
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 ViewMatrix(ECamera cam) => cam.WorldToCamera * MirrorZ;

    public static Matrix4x4 ProjectionMatrix(ECamera cam)
    {
        float aspect = cam.Aspect;
        float near = MathF.Max(cam.NearClip, 1e-4f), far = MathF.Max(cam.FarClip, near + 1e-3f);
        if (cam.Orthographic)
        {
            double hh = cam.OrthographicSize, hw = hh * aspect;
            return Raymath.MatrixOrtho(-hw, hw, -hh, hh, near, far);
        }
        return Raymath.MatrixPerspective(cam.FieldOfView * MathX.Deg2Rad, aspect, near, far);
    }

    /// <summary>Axis-aligned bounds of a box after a transform (engine layout, row vectors).</summary>
    public static void TransformBounds(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 wmin, out Vector3 wmax)
    {
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        wmin = c - we;
        wmax = c + we;
    }

    /// <summary>False only when the box lies wholly outside one side of the view volume.</summary>
    public static bool Visible(Vector3 min, Vector3 max, in Matrix4x4 viewProj)
    {
        int all = 0x3F;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector4((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(p, viewProj);
            int code = 0;
            if (c.X < -c.W) code |= 1;
            if (c.X > c.W) code |= 2;
            if (c.Y < -c.W) code |= 4;
            if (c.Y > c.W) code |= 8;
            if (c.Z < -c.W) code |= 16;
            if (c.Z > c.W) code |= 32;
            all &= code;
            if (all == 0) return true;
        }
        return all == 0;
    }
}
