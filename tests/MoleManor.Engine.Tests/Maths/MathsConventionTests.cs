/*
 * Pins down the conventions of Vec3, Quat, Mathf and FloatCurve: axis directions, rotation order,
 * rounding, and results for zero or out-of-range input. The axes are +x right, +y up and +z
 * forward, with right cross up giving forward. Vectors are mostly compared through Near and
 * rotations by the angle between them, since floating-point results are rarely exact.
 */
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Tests.Maths;

public sealed class MathsConventionTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the fourth case roll takes +x to (0, 1, 0), pitch 30 leans it to (0, 0.866, 0.5), and yaw
    /// 90 turns the z part into x, giving (0.5, 0.866, 0). Another order would end elsewhere.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> EulerCases => new()
    {
        // euler (pitch, yaw, roll), vector, rotated vector
        { new Vec3(90, 0, 0), Vec3.Forward, Vec3.Down },
        { new Vec3(0, 90, 0), Vec3.Forward, Vec3.Right },
        { new Vec3(0, 0, 90), Vec3.Right, Vec3.Up },
        // roll first (+x to +y), then pitch 30 (+y leans to +z), then yaw 90 (+z to +x)
        { new Vec3(30, 90, 90), Vec3.Right, new Vec3(0.5f, 0.8660254f, 0f) },
        // pitch 90 after yaw 90: forward still points straight down
        { new Vec3(90, 90, 0), Vec3.Forward, Vec3.Down },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesRotateZThenXThenYAboutFixedAxes(Vec3 euler, Vec3 v, Vec3 expected) =>
        Near(expected, Quat.Euler(euler) * v);

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 170f, 5f)]
    [InlineData(80f, -90f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        Quat q = Quat.Euler(x, y, z);
        // Compares the rotations, not the three angles, because different angles can describe the
        // same rotation.
        Quat back = Quat.Euler(q.EulerAngles);
        Assert.True(Quat.Angle(q, back) < 0.01f, $"{q.EulerAngles}");
    }

    /// <summary>
    /// The direction needn't have length 1, as (0, 0, -2) shows, and a zero direction gives no turn
    /// at all.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3, Vec3> LookCases => new()
    {
        // forward, up, expected +z image, expected +x image
        { new Vec3(1, 0, 0), Vec3.Up, Vec3.Right, Vec3.Back },
        { new Vec3(0, 0, -2), Vec3.Up, Vec3.Back, Vec3.Left },
        { new Vec3(0, -1, 0), Vec3.Up, Vec3.Down, Vec3.Right }, // up parallel: shortest turn from +z
        { Vec3.Zero, Vec3.Up, Vec3.Forward, Vec3.Right },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotationTurnsForwardToTheDirection(Vec3 forward, Vec3 up, Vec3 z, Vec3 x)
    {
        Quat q = Quat.LookRotation(forward, up);
        Near(z, q * Vec3.Forward);
        Near(x, q * Vec3.Right);
    }

    [Fact]
    public void CrossOfRightAndUpIsForward() => Near(Vec3.Forward, Vec3.Cross(Vec3.Right, Vec3.Up));

    /// <summary>
    /// Only exact halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(-0.5f, 0)]
    public void RoundingGoesHalfToEven(float value, int expected) => Assert.Equal(expected, Mathf.RoundToInt(value));

    /// <summary>
    /// The cut-off lies at 1e-5: that length still gives zero, and one slightly above gives a unit
    /// vector.
    /// </summary>
    [Theory]
    [InlineData(1e-5f, 0f)]
    [InlineData(1.1e-5f, 1f)]
    public void NormalisingTinyVectorsGivesZero(float length, float expectedLength) =>
        Assert.Equal(expectedLength, new Vec3(length, 0, 0).Normalized.Magnitude, 5);

    [Fact]
    public void AnglesAreUnsignedAndZeroForZeroVectors()
    {
        Assert.Equal(0f, Vec3.Angle(Vec3.Zero, Vec3.Up));
        Assert.Equal(180f, Vec3.Angle(Vec3.Up, Vec3.Down), 3);
        Assert.Equal(90f, Vec3.Angle(Vec3.Right, Vec3.Forward), 3);
    }

    /// <summary>
    /// t is held between 0 and 1, so -1 stays at the start and 2 stops at 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 90f)]
    [InlineData(0.5f, 45f)]
    public void SlerpClampsT(float t, float expectedYaw)
    {
        Quat q = Quat.Slerp(Quat.Identity, Quat.Euler(0, 90, 0), t);
        Assert.True(Quat.Angle(q, Quat.Euler(0, expectedYaw, 0)) < 0.01f);
    }

    [Fact]
    public void FlatCurveFollowsTheSmoothstepAndHoldsItsEnds()
    {
        var curve = FloatCurve.Flat((0f, 1f), (0.2f, 1.5f), (0.5f, 0f));
        Assert.Equal(1f, curve.Evaluate(-1f));
        Assert.Equal(0f, curve.Evaluate(3f));
        // 0.1 is halfway from 0 to 0.2. There the smoothstep is 3 * 0.25 - 2 * 0.125 = 0.5, so the
        // curve reads 1 + 0.5 * 0.5 = 1.25.
        float s = 0.5f;
        Assert.Equal(1f + 0.5f * (3 * s * s - 2 * s * s * s), curve.Evaluate(0.1f), 5);
        Assert.Equal(1.5f, curve.Evaluate(0.2f), 5);
    }
}
