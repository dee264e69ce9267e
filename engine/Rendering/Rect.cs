namespace Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;
}
