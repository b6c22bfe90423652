using System.Numerics;

namespace Roomlock.Engine;

/// <summary>
/// A round tube along a path of straight pieces: each piece carries a frame, the last piece's turned onto
/// its direction (so the tube does not twist), and on a closed path the twist left over after the round is
/// shared out evenly. Where two pieces meet, the ring lies in the plane halfway between them, where the two
/// straight tubes cross (a mitre). A gentle bend is one ring with the pieces' normals blended, a sharp corner
/// two rings in one place with each piece's own normals (a crease). Open ends are closed by flat discs.
/// </summary>
internal static class TubeMesh
{
    /// <summary>How far a smoothed bend turns between two points of the drawn path.</summary>
    private const float BendStepDegrees = 10f;

    public static ShapeData Build(ShapeGeometry g)
    {
        var path = g.Path;
        int n = path.Count;
        bool closed = g.Closed;
        int sides = g.Sides;
        float radius = g.Radius;
        int pieces = closed ? n : n - 1;
        var dir = new Vector3[pieces];
        for (int j = 0; j < pieces; j++) dir[j] = Vector3.Normalize(path[(j + 1) % n] - path[j]);
        var normal = new Vector3[pieces];
        normal[0] = AnyPerpendicular(dir[0]);
        for (int j = 1; j < pieces; j++) normal[j] = Carry(normal[j - 1], dir[j - 1], dir[j]);
        if (closed)
        {
            var back = Carry(normal[pieces - 1], dir[pieces - 1], dir[0]);
            float twist = SignedAngle(back, normal[0], dir[0]);
            for (int j = 1; j < pieces; j++)
                normal[j] = Vector3.Transform(normal[j], Quaternion.CreateFromAxisAngle(dir[j], twist * j / pieces));
        }
        float total = 0;
        var along = new float[n];
        for (int i = 1; i < n; i++) along[i] = total += Vector3.Distance(path[i - 1], path[i]);
        if (closed) total += Vector3.Distance(path[n - 1], path[0]);
        total = MathF.Max(total, 1e-9f);
        float crease = MathF.Cos(ShapeGeometry.CreaseDegrees * MathF.PI / 180f);
        var mb = new MeshBuilder();
        var startRing = new int[pieces];
        var endRing = new int[pieces];
        for (int i = 0; i < n; i++)
        {
            int inPiece = closed ? (i + n - 1) % n : i - 1, outPiece = closed || i < n - 1 ? i : -1;
            float v = along[i] / total;
            // The ring is drawn from the piece coming in (the first piece at the start) and lies square to
            // the mean of the two directions.
            int from = inPiece >= 0 ? inPiece : outPiece;
            var din = dir[from];
            var dout = outPiece >= 0 ? dir[outPiece] : din;
            var mid = din + dout;
            var plane = mid.LengthSquared() > 1e-12f ? Vector3.Normalize(mid) : din;
            var turn = inPiece >= 0 && outPiece >= 0 ? Turn(din, dout) : Quaternion.Identity;
            bool gentle = Vector3.Dot(din, dout) >= crease;
            if (gentle || inPiece < 0 || outPiece < 0)
            {
                int r = Ring(mb, path[i], din, normal[from], plane, turn, radius, sides, v, blend: inPiece >= 0 && outPiece >= 0, second: false);
                if (inPiece >= 0) endRing[inPiece] = r;
                if (outPiece >= 0) startRing[outPiece] = r;
                continue;
            }
            endRing[inPiece] = Ring(mb, path[i], din, normal[from], plane, turn, radius, sides, v, blend: false, second: false);
            startRing[outPiece] = Ring(mb, path[i], din, normal[from], plane, turn, radius, sides, v, blend: false, second: true);
        }
        for (int j = 0; j < pieces; j++)
        {
            int a0 = startRing[j], b0 = endRing[j];
            for (int k = 0; k < sides; k++)
            {
                // Around the ring and then along the path: (a, a1, b) faces out.
                mb.Tri(a0 + k, a0 + k + 1, b0 + k);
                mb.Tri(a0 + k + 1, b0 + k + 1, b0 + k);
            }
        }
        if (!closed)
        {
            Cap(mb, path[0], dir[0], normal[0], radius, sides, start: true);
            Cap(mb, path[n - 1], dir[pieces - 1], normal[pieces - 1], radius, sides, start: false);
        }
        return mb.Build();
    }

    /// <summary>The rotation about their common perpendicular that takes direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static Quaternion Turn(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float s = axis.Length(), c = Vector3.Dot(from, to);
        return s > 1e-7f ? Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, c)) : Quaternion.Identity;
    }

    /// <summary>
    /// A ring of sides + 1 vertices (the seam twice): the incoming piece's circle carried along that piece
    /// onto the <paramref name="plane"/> of the joint. Normals are the incoming piece's, the outgoing piece's
    /// (<paramref name="second"/>: the same circle turned by <paramref name="turn"/>), or both blended.
    /// </summary>
    private static int Ring(MeshBuilder mb, Vector3 centre, Vector3 din, Vector3 nn, Vector3 plane, Quaternion turn, float radius, int sides, float v, bool blend, bool second)
    {
        var bb = Vector3.Cross(din, nn);
        float lean = Vector3.Dot(din, plane);
        int first = mb.Count;
        for (int k = 0; k <= sides; k++)
        {
            float a = 2 * MathF.PI * (k % sides) / sides;
            var o = MathF.Cos(a) * nn + MathF.Sin(a) * bb;
            var placed = o - din * (Vector3.Dot(o, plane) / lean);
            var oout = Vector3.Transform(o, turn);
            var normal = blend ? Vector3.Normalize(o + oout) : second ? oout : o;
            mb.Add(centre + placed * radius, normal, new Vector2((float)k / sides, v));
        }
        return first;
    }

    /// <summary>
    /// The first path point whose ring would fold into a neighbour's: along every piece of the path, the
    /// rings at its ends lean into it by the radius times the tangent of half their bend, and must not meet.
    /// </summary>
    public static int? TooTight(IReadOnlyList<Vector3> path, bool closed, float radius)
    {
        int n = path.Count;
        var lean = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (!closed && (i == 0 || i == n - 1)) continue;
            var a = Vector3.Normalize(path[i] - path[(i + n - 1) % n]);
            var b = Vector3.Normalize(path[(i + 1) % n] - path[i]);
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1));
            lean[i] = turn >= MathF.PI - 1e-3f ? float.PositiveInfinity : radius * MathF.Tan(turn / 2);
        }
        int pieces = closed ? n : n - 1;
        for (int i = 0; i < pieces; i++)
            if (lean[i] + lean[(i + 1) % n] > Vector3.Distance(path[i], path[(i + 1) % n])) return lean[i] >= lean[(i + 1) % n] ? i : (i + 1) % n;
        return null;
    }

    /// <summary>How far each ring reaches from its path point, in tube radii (a mitred ring reaches further across its bend).</summary>
    public static float[] Reach(IReadOnlyList<Vector3> path, bool closed)
    {
        int n = path.Count;
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            r[i] = 1;
            if (!closed && (i == 0 || i == n - 1)) continue;
            var a = Vector3.Normalize(path[i] - path[(i + n - 1) % n]);
            var b = Vector3.Normalize(path[(i + 1) % n] - path[i]);
            var t = a + b;
            if (t.LengthSquared() <= 1e-12f) continue;
            r[i] = 1 / MathF.Max(Vector3.Dot(a, Vector3.Normalize(t)), 0.2f);
        }
        return r;
    }

    private static void Cap(MeshBuilder mb, Vector3 centre, Vector3 t, Vector3 nn, float radius, int sides, bool start)
    {
        var facing = start ? -t : t;
        var bb = Vector3.Cross(t, nn);
        int c = mb.Add(centre, facing, new Vector2(0.5f, 0.5f));
        for (int k = 0; k <= sides; k++)
        {
            float a = 2 * MathF.PI * (k % sides) / sides;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            mb.Add(centre + (cos * nn + sin * bb) * radius, facing, new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
        }
        for (int k = 0; k < sides; k++)
        {
            // The rim runs anticlockwise seen from ahead along the path: the start cap faces back, the end cap ahead.
            if (start) mb.Tri(c, c + 2 + k, c + 1 + k);
            else mb.Tri(c, c + 1 + k, c + 2 + k);
        }
    }

    private static Vector3 AnyPerpendicular(Vector3 t)
    {
        var helper = MathF.Abs(t.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(helper, t));
    }

    /// <summary>The frame's normal turned by the rotation that takes direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static Vector3 Carry(Vector3 normal, Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float s = axis.Length(), c = Vector3.Dot(from, to);
        var turned = normal;
        if (s > 1e-7f) turned = Vector3.Transform(normal, Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, c)));
        // Kept square to the new direction against rounding.
        turned -= to * Vector3.Dot(turned, to);
        return turned.LengthSquared() > 1e-12f ? Vector3.Normalize(turned) : AnyPerpendicular(to);
    }

    private static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
        MathF.Atan2(Vector3.Dot(Vector3.Cross(from, to), axis), Vector3.Dot(from, to));

    /// <summary>
    /// The path drawn round through its points (a centripetal Catmull-Rom curve), each piece of it halved
    /// until no step turns by more than <see cref="BendStepDegrees"/>; straight stretches stay one step.
    /// </summary>
    public static List<Vector3> Smooth(IReadOnlyList<Vector3> pts, bool closed)
    {
        int n = pts.Count;
        if (n < 3) return pts.ToList();
        Vector3 P(int i)
        {
            if (closed) return pts[((i % n) + n) % n];
            if (i < 0) return 2 * pts[0] - pts[1];
            if (i >= n) return 2 * pts[n - 1] - pts[n - 2];
            return pts[i];
        }
        var r = new List<Vector3>();
        int segments = closed ? n : n - 1;
        float limit = MathF.Cos(BendStepDegrees * MathF.PI / 180f / 2);
        for (int i = 0; i < segments; i++)
        {
            Vector3 p0 = P(i - 1), p1 = P(i), p2 = P(i + 1), p3 = P(i + 2);
            r.Add(p1);
            Halve(r, p0, p1, p2, p3, 0, 1, p1, p2, limit, 0);
        }
        if (!closed) r.Add(pts[n - 1]);
        return r;
    }

    /// <summary>Adds the points strictly between u0 and u1 that keep the curve's steps within the turn limit.</summary>
    private static void Halve(List<Vector3> into, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u0, float u1, Vector3 a, Vector3 b, float limit, int depth)
    {
        float um = (u0 + u1) / 2;
        var m = CatmullRom(p0, p1, p2, p3, um);
        var d1 = m - a;
        var d2 = b - m;
        if (depth >= 10 || d1.LengthSquared() < 1e-14f || d2.LengthSquared() < 1e-14f) return;
        // Each half turns by about half the angle between them: the midpoint is kept when that is too much.
        if (Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2)) >= limit * limit * 2 - 1) return;
        Halve(into, p0, p1, p2, p3, u0, um, a, m, limit, depth + 1);
        into.Add(m);
        Halve(into, p0, p1, p2, p3, um, u1, m, b, limit, depth + 1);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        static float Knot(float t, Vector3 a, Vector3 b) => t + MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-6f);
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }
}
