namespace MoleManor.Engine.Maths;

/// <summary>Axis-aligned rectangle (x, y, width, height); the y direction is whatever its owner says.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vec2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vec2 size => new(width, height);

    public bool Contains(Vec2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
}
