using System.Numerics;
using Raylib_cs;
using Roomlock.Engine;
using ECamera = Roomlock.Engine.Camera;
using RColor = Raylib_cs.Color;

namespace Roomlock.Desktop.Rendering;

/// <summary>
/// Rounded frames around objects on screen: the hotspots while the show-hotspots key is held, and the
/// hovered object when it has nothing of its own to glow (a zoom area, an invisible click box). A
/// frame follows the object's collider boxes as the camera that draws its layer sees them.
/// </summary>
public static class HotspotFrames
{
    private static readonly RColor Edge = new(255, 226, 150, 235);
    private static readonly RColor Shade = new(255, 226, 150, 40);
    private static readonly RColor Outer = new(20, 14, 6, 150);

    /// <summary>The object's screen rectangle (engine pixels, bottom-left origin), false when it is not in front of the camera.</summary>
    public static bool ScreenRect(GameObject go, IReadOnlyList<ECamera> cameras, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        ECamera? cam = null;
        for (int i = 0; i < cameras.Count; i++)
            if ((cameras[i].CullingMask & (1 << go.Layer)) != 0) { cam = cameras[i]; break; }
        if (cam == null) return false;
        bool any = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not BoxCollider box || !box.Enabled) continue;
            var m = go.Transform.LocalToWorld;
            for (int k = 0; k < 8; k++)
            {
                var corner = box.Center + box.Size * 0.5f * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                var s = cam.WorldToScreenPoint(Vector3.Transform(corner, m));
                if (s.Z <= 0) return false;
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
                any = true;
            }
        }
        if (!any)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not SphereCollider sphere || !sphere.Enabled) continue;
                var c = go.Transform.TransformPoint(sphere.Center);
                var s = cam.WorldToScreenPoint(c);
                if (s.Z <= 0) return false;
                var edge = cam.WorldToScreenPoint(c + cam.Transform.Up * sphere.Radius * MaxScale(go.Transform.LossyScale));
                float r = MathF.Abs(edge.Y - s.Y);
                min = Vector2.Min(min, new Vector2(s.X - r, s.Y - r));
                max = Vector2.Max(max, new Vector2(s.X + r, s.Y + r));
                any = true;
            }
        }
        return any;
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>
    /// Draws a frame around the object, clipped to the window; <paramref name="filled"/> adds a light shade
    /// inside. With <paramref name="onlyBelow"/> set, only an object smaller than that on screen (pixels) is framed.
    /// </summary>
    public static void Draw(GameObject go, IReadOnlyList<ECamera> cameras, int screenW, int screenH, bool filled, float pulse, float onlyBelow = float.PositiveInfinity)
    {
        if (!ScreenRect(go, cameras, out var min, out var max)) return;
        if (MathF.Min(max.X - min.X, max.Y - min.Y) >= onlyBelow) return;
        const float pad = 6f;
        min = Vector2.Max(min - new Vector2(pad), new Vector2(2));
        max = Vector2.Min(max + new Vector2(pad), new Vector2(screenW - 2, screenH - 2));
        if (max.X - min.X < 8 || max.Y - min.Y < 8) return;
        var rect = new Rectangle(min.X, screenH - max.Y, max.X - min.X, max.Y - min.Y);
        float round = MathF.Min(0.5f, 24f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
        if (filled) Raylib.DrawRectangleRounded(rect, round, 8, Shade);
        var outer = new Rectangle(rect.X - 1.5f, rect.Y - 1.5f, rect.Width + 3f, rect.Height + 3f);
        Raylib.DrawRectangleRoundedLinesEx(outer, round, 8, 2f, Outer);
        Raylib.DrawRectangleRoundedLinesEx(rect, round, 8, 2.5f, new RColor(Edge.R, Edge.G, Edge.B, (byte)(Edge.A * pulse)));
    }
}
