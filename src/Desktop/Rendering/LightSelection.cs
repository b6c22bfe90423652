using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Desktop.Rendering;

/// <summary>Gathers a pass's lights from the scene and picks, per draw, the point lights that reach it.</summary>
public static class LightSelection
{
    /// <summary>Fills <paramref name="into"/> from the scene's active Light components.</summary>
    public static void Gather(Runtime rt, Vector3 camFwd, LightSet into)
    {
        var list = rt.RawComponentsOf(typeof(Light));
        var ambient = Vector3.Zero;
        bool anyAmbient = false, anyLight = false;
        float bestDir = -1;
        into.DirColor = Vector3.Zero;
        into.Points.Clear();
        into.Sources.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var l = (Light)list[i];
            if (!l.IsActiveAndEnabled) continue;
            anyLight = true;
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * MathF.Max(l.Intensity, 0f);
            switch (l.Kind)
            {
                case LightKind.Ambient:
                    ambient += c;
                    anyAmbient = true;
                    break;
                case LightKind.Directional:
                    float strength = c.X + c.Y + c.Z;
                    if (strength > bestDir)
                    {
                        bestDir = strength;
                        into.DirColor = c;
                        into.DirDirection = Vector3.Normalize(l.Transform.Forward);
                    }
                    break;
                case LightKind.Point:
                    if (c != Vector3.Zero)
                    {
                        into.Points.Add(new PointLight(l.Transform.Position, c, MathF.Max(l.Range, 0.01f)));
                        into.Sources.Add(l);
                    }
                    break;
            }
        }
        into.StandIn = !anyLight;
        if (!anyLight)
        {
            // A scene without lights is still readable: soft ambient and a light from the viewer.
            ambient = new Vector3(0.45f);
            into.DirColor = new Vector3(0.6f);
            into.DirDirection = Vector3.Normalize(camFwd + new Vector3(0, -0.3f, 0));
        }
        else if (!anyAmbient) ambient = new Vector3(0.15f);
        into.Ambient = ambient;
    }

    /// <summary>
    /// The lights of <paramref name="all"/> that reach the box (the shader's falloff ends at the range),
    /// ordered by their strength at the box's nearest point; returns how many went into <paramref name="into"/>.
    /// </summary>
    public static int Select(IReadOnlyList<PointLight> all, Vector3 min, Vector3 max, PointLight[] into, float[] score, int limit = int.MaxValue)
    {
        int n = 0, cap = Math.Min(into.Length, limit);
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            float r2 = l.Range * l.Range;
            float d2 = Vector3.DistanceSquared(Vector3.Clamp(l.Position, min, max), l.Position);
            if (d2 >= r2) continue;
            float a = 1f - d2 / r2;
            float s = (l.Color.X + l.Color.Y + l.Color.Z) * a * a;
            if (n == cap && s <= score[n - 1]) continue;
            int at = n < cap ? n : n - 1;
            while (at > 0 && score[at - 1] < s)
            {
                if (at < cap) { score[at] = score[at - 1]; into[at] = into[at - 1]; }
                at--;
            }
            score[at] = s;
            into[at] = l;
            if (n < cap) n++;
        }
        return n;
    }
}
