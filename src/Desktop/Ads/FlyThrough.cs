using System.Numerics;
using Roomlock.Engine;

namespace Roomlock.Desktop.Ads;

/// <summary>A camera pose: where it is and where it looks.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// A camera path through a room in a fixed time: from the room's own viewpoint it turns to each of the
/// room's zoom places in turn (the objects tagged "Scale", at most <see cref="MaxPlaces"/>, in the order
/// the eye meets them sweeping round), glides in, rests a moment, glides back, and ends where it began.
/// It follows the zoom flights the room itself makes, so it never passes through the furniture. A room
/// without zoom places gets a slow look from side to side.
/// </summary>
public sealed class FlyThrough
{
    public const int MaxPlaces = 4;

    private readonly List<(Pose From, Pose To, float Weight)> legs = new();
    private readonly float totalWeight;

    public FlyThrough(Pose start, IReadOnlyList<Pose> places, float duration)
    {
        Duration = duration;
        Start = start;
        var chosen = places.Take(MaxPlaces).ToList();
        if (chosen.Count == 0)
        {
            var left = new Pose(start.Position, start.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * MathX.Deg2Rad));
            var right = new Pose(start.Position, start.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -40 * MathX.Deg2Rad));
            Add(start, left, 1);
            Add(left, right, 2);
            Add(right, start, 1);
        }
        else
        {
            var at = start;
            foreach (var place in chosen)
            {
                var facing = new Pose(start.Position, place.Rotation);
                Add(at, facing, 1f);       // turn towards the place
                Add(facing, place, 1.2f);  // glide in
                Add(place, place, 0.8f);   // rest
                Add(place, facing, 1f);    // glide back
                at = facing;
            }
            Add(at, start, 1f);
        }
        totalWeight = legs.Sum(l => l.Weight);
    }

    public float Duration { get; }
    public Pose Start { get; }
    public int Legs => legs.Count;

    private void Add(Pose from, Pose to, float weight) => legs.Add((from, to, weight));

    /// <summary>The pose <paramref name="t"/> seconds into the flight (clamped to its duration).</summary>
    public Pose At(float t)
    {
        float w = Math.Clamp(t / Duration, 0f, 1f) * totalWeight;
        foreach (var (from, to, weight) in legs)
        {
            if (w <= weight)
            {
                float u = weight <= 0 ? 1f : w / weight;
                u = u * u * (3f - 2f * u);   // ease in and out
                return new Pose(Vector3.Lerp(from.Position, to.Position, u), Quaternion.Normalize(Quaternion.Slerp(from.Rotation, to.Rotation, u)));
            }
            w -= weight;
        }
        return legs[^1].To;
    }

    /// <summary>The flight through a built room: its main camera's pose and its zoom planes, sorted by bearing.</summary>
    public static FlyThrough? Of(Runtime room, float duration)
    {
        var cam = Camera.Main(room);
        if (cam == null) return null;
        var start = new Pose(cam.Transform.Position, cam.Transform.Rotation);
        var places = new List<(float Bearing, Pose Pose)>();
        foreach (var go in room.AllObjects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || !go.CompareTag("Scale")) continue;
            var p = go.Transform.Position;
            var d = p - start.Position;
            if (d.LengthSquared() < 1e-4f || d.LengthSquared() > 400f) continue; // not at the viewpoint, inside the room
            float bearing = MathF.Atan2(d.X, d.Z);
            places.Add((bearing, new Pose(p, go.Transform.Rotation)));
        }
        places.Sort((a, b) => a.Bearing.CompareTo(b.Bearing));
        // Spread the chosen places over the sweep when the room has more than fit in the time.
        var picked = new List<Pose>();
        if (places.Count <= MaxPlaces) picked.AddRange(places.Select(p => p.Pose));
        else
            for (int i = 0; i < MaxPlaces; i++) picked.Add(places[i * places.Count / MaxPlaces].Pose);
        return new FlyThrough(start, picked, duration);
    }
}
