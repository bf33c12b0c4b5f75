using System.Numerics;

namespace Zorvik.Engine.UI;

/// <summary>A rectangle in screen pixels: origin at the top-left corner, y pointing down.</summary>
public readonly record struct UiBounds(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public UiBounds Inflate(float by) => new(X - by, Y - by, Width + 2f * by, Height + 2f * by);
}
