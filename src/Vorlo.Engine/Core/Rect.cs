namespace Vorlo.Engine;

/// <summary>An integer rectangle.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    public int Right => x + width;
    public int Top => y + height;
    public bool Contains(int px, int py) => px >= x && py >= y && px < x + width && py < y + height;
}

/// <summary>A float rectangle; screen rectangles use a top-left origin, y down.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float Right => x + width;
    public float Bottom => y + height;
    public bool Contains(float px, float py) => px >= x && py >= y && px < x + width && py < y + height;
}
