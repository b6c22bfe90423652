/*
 * Stores only a corner and a size and derives edges and centre on each read; nothing is
 * normalised, so a negative Width puts XMax below XMin and Contains is then false for every point.
 */
using System.Numerics;

namespace Roomlock.Engine.UI;

/// <summary>An axis-aligned rectangle, origin at its bottom-left corner (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inside, edges included.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// Scales about the coordinate origin, so the position moves too: (10, 20, 100 x 50) by 2 gives
    /// (20, 40, 200 x 100).
    /// </summary>
    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
