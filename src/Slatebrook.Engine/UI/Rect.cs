/*
 * Stores a corner and a size and derives edges and centre on each read, so changing x or y moves
 * the whole rectangle.
 */
using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>An axis-aligned rectangle.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public float xMin => x; public float yMin => y;
    public float xMax => x + width; public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 min => new(x, y); public Vector2 max => new(xMax, yMax);
    public Vector2 size => new(width, height);
    /// <summary>
    /// Edges count as inside, so a point on the shared edge of two touching rectangles is in both;
    /// a negative width or height contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"Rect({x}, {y}, {width}, {height})";
}
