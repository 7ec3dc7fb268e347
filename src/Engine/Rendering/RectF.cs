namespace Engine;

/// <summary>A rectangle in screen pixels, with y growing downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;
}
