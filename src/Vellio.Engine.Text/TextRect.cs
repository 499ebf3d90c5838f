namespace Vellio.Engine.Text;

/// <summary>A rectangle in layout units, y pointing down.</summary>
public readonly record struct TextRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;
}
