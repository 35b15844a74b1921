namespace MoleManor.Engine.Maths;

/// <summary>A pair of 32-bit integers; used as a chunk coordinate and dictionary key.</summary>
public readonly record struct Vec2i(int x, int y)
{
    public override string ToString() => FormattableString.Invariant($"({x}, {y})");
}
