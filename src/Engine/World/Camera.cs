using System.Numerics;

namespace Roomlock.Engine;

/// <summary>
/// A camera looking along its object's +z. Screen positions are in pixels with the origin at the
/// bottom-left corner of the window and y growing upwards; viewport positions are in [0, 1].
/// </summary>
[ExecutionOrder(-500)]
[Drawn]
public sealed class Camera : Component
{
    public bool Orthographic;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    public float NearClip = 0.05f;
    public float FarClip = 1000f;
    public int CullingMask = Layers.Everything;
    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float Depth;
    public bool ClearDepthOnly;
    public Color Background = new(0.08f, 0.08f, 0.1f);

    public float Aspect => Runtime.ScreenHeight == 0 ? 1f : (float)Runtime.ScreenWidth / Runtime.ScreenHeight;

    /// <summary>The enabled camera on an active object tagged "MainCamera".</summary>
    public static Camera? Main(Runtime rt)
    {
        var list = rt.RawComponentsOf(typeof(Camera));
        foreach (var c in list)
            if (c.IsActiveAndEnabled && c.GameObject.CompareTag(Tags.MainCamera)) return (Camera)c;
        return null;
    }

    public Ray ViewportPointToRay(Vector2 vp)
    {
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        var f = MathX.Forward(rot);
        var r = MathX.Right(rot);
        var u = MathX.Up(rot);
        float x = vp.X * 2f - 1f, y = vp.Y * 2f - 1f;
        if (Orthographic)
        {
            var o = pos + r * (x * OrthographicSize * Aspect) + u * (y * OrthographicSize);
            return new Ray(o, f);
        }
        float th = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var d = Vector3.Normalize(f + r * (x * th * Aspect) + u * (y * th));
        return new Ray(pos, d);
    }

    public Ray ScreenPointToRay(Vector2 px) =>
        ViewportPointToRay(new Vector2(px.X / Runtime.ScreenWidth, px.Y / Runtime.ScreenHeight));

    /// <summary>Viewport x, y and the depth along the view direction (negative: behind the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (Orthographic)
            return new Vector3(local.X / (OrthographicSize * Aspect) * 0.5f + 0.5f, local.Y / OrthographicSize * 0.5f + 0.5f, local.Z);
        float th = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        return new Vector3(local.X / (z * th * Aspect) * 0.5f + 0.5f, local.Y / (z * th) * 0.5f + 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Runtime.ScreenWidth, v.Y * Runtime.ScreenHeight, v.Z);
    }

    /// <summary>Column-vector style view matrix for right-handed consumers is the renderer's business; this is world → camera local.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var m);
            return m;
        }
    }
}
