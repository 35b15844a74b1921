/*
 * Checks how a FloatCurve turns keys into values: a cubic Hermite segment between neighbouring
 * keys, the end values held outside the key range, and zero for a curve with no keys. Expected
 * values are worked by hand and compared to five decimals where rounding can creep in. Swell is
 * shared by the flat-key cases and is only read; the other tests build their own curves.
 */
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Tests.Animation;

public sealed class FloatCurveTests
{
    // The mineral's default swell: flat keys (0, 1), (0.2, 1.5), (0.3, 1.5), (0.5, 0).
    private static readonly FloatCurve Swell = FloatCurve.Flat((0f, 1f), (0.2f, 1.5f), (0.3f, 1.5f), (0.5f, 0f));

    [Theory]
    [InlineData(-1f, 1f)]         // before the first key: first value
    [InlineData(0f, 1f)]
    [InlineData(0.05f, 1.078125f)] // s = 0.25: 1 + 0.5 * (3s^2 - 2s^3)
    [InlineData(0.1f, 1.25f)]     // s = 0.5
    [InlineData(0.2f, 1.5f)]
    [InlineData(0.25f, 1.5f)]     // equal neighbours stay flat
    [InlineData(0.4f, 0.75f)]
    [InlineData(0.45f, 0.234375f)] // s = 0.75: 1.5 - 1.5 * 0.84375
    [InlineData(0.5f, 0f)]
    [InlineData(7f, 0f)]          // after the last key: last value
    public void FlatKeysFollowTheSmoothstepBetweenNeighbours(float t, float expected) =>
        Assert.Equal(expected, Swell.Evaluate(t), 5);

    /// <summary>
    /// Slopes of 9 and -9 would show at -5 and 100 if the curve extrapolated along them; the value
    /// must stay exactly 4.
    /// </summary>
    [Theory]
    [InlineData(-5f)]
    [InlineData(0.3f)]
    [InlineData(100f)]
    public void ASingleKeyHoldsItsValueEverywhere(float t) =>
        Assert.Equal(4f, new FloatCurve(new CurveKey(0.3f, 4f, 9f, -9f)).Evaluate(t));

    [Fact]
    public void AnEmptyCurveReadsZero() => Assert.Equal(0f, new FloatCurve().Evaluate(1f));

    [Theory]
    [InlineData(0.5f, 0.875f)]  // h10 * 1 * 3 + h01 * 1 = 0.375 + 0.5
    [InlineData(0.25f, 0.578125f)] // h10 = 0.140625, h01 = 0.15625
    public void SlopesShapeTheSegment(float t, float expected)
    {
        // Leaves (0, 0) with slope 3, arrives at (1, 1) with slope 0.
        var curve = new FloatCurve(new CurveKey(0f, 0f, 0f, 3f), new CurveKey(1f, 1f, 0f, 0f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void LinearCurveIsAStraightLine()
    {
        // Runs from (0, 1) to (2, 5), a slope of 2, so t = 1.75 gives 1 + 1.75 * 2 = 4.5.
        var line = FloatCurve.Linear(0f, 1f, 2f, 5f);
        Assert.Equal(2f, line.Evaluate(0.5f), 5);
        Assert.Equal(3f, line.Evaluate(1f), 5);
        Assert.Equal(4.5f, line.Evaluate(1.75f), 5);
    }

    [Fact]
    public void KeysAreKeptInTimeOrderAndTwoKeysAtOneTimeMakeAStep()
    {
        // Passed out of order. The two keys at time 1 keep their given order, 0 before 5, so t = 1
        // itself reads the first and anything later starts from the second.
        var curve = new FloatCurve(new CurveKey(2f, 5f), new CurveKey(1f, 0f), new CurveKey(1f, 5f), new CurveKey(0f, 0f));
        Assert.Equal(new[] { 0f, 1f, 1f, 2f }, Enumerable.Range(0, curve.Length).Select(i => curve[i].time));
        Assert.Equal(0f, curve.Evaluate(1f));
        Assert.Equal(5f, curve.Evaluate(1.001f));
        Assert.Equal(0f, curve.Evaluate(0.5f));

        // Lands between the second key at 1 and the key at 2, while the next one goes to the
        // front. Removing index 0 then makes the key (0, 0) the held start value again.
        curve.AddKey(new CurveKey(1.5f, 9f));
        curve.AddKey(new CurveKey(-1f, 3f));
        Assert.Equal(new[] { -1f, 0f, 1f, 1f, 1.5f, 2f }, Enumerable.Range(0, curve.Length).Select(i => curve[i].time));
        Assert.Equal(9f, curve.Evaluate(1.5f));
        Assert.Equal(3f, curve.Evaluate(-2f));
        curve.RemoveKey(0);
        Assert.Equal(0f, curve.Evaluate(-2f));
    }
}
