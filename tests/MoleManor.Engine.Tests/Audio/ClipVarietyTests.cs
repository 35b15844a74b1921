/*
 * Draws 2000 plays from a ClipVariety, comparing each clip and pitch with the play before, then
 * checks how null clips and an empty set are handled.
 */
using MoleManor.Engine.Audio;

namespace MoleManor.Engine.Tests.Audio;

public sealed class ClipVarietyTests
{
    private static AudioClip Clip(string name) => new(name, new short[64], channels: 1, 22050);

    [Theory]
    [InlineData(1, 0.06f)]
    [InlineData(2, 0.06f)]
    [InlineData(3, 0.05f)]
    [InlineData(3, 0f)]
    public void NoTwoPlaysInARowAreTheSameSamples(int takes, float spread)
    {
        AudioClip[] clips = Enumerable.Range(0, takes).Select(i => Clip("take" + i)).ToArray();
        var variety = new ClipVariety(clips) { PitchSpread = spread };
        var seen = new HashSet<AudioClip>();
        AudioClip? last = null;
        // NaN fails any >= test, so the one-take check below starts at the second play; with
        // spread 0.06 it wants a step of at least 0.02.
        float lastPitch = float.NaN;
        for (int i = 0; i < 2000; i++)
        {
            Assert.True(variety.Next(out AudioClip clip, out float pitch));
            // A spread of 0 pins the pitch to 1; the 1e-5 absorbs float rounding.
            Assert.InRange(pitch, 1f - spread - 1e-5f, 1f + spread + 1e-5f);
            // Another take, or (a set of one) a pitch far enough from the last to be heard as another take.
            if (takes > 1)
                Assert.NotSame(last, clip);
            else if (i > 0)
                Assert.True(MathF.Abs(pitch - lastPitch) >= spread / 3f - 1e-5f, $"pitch {pitch} right after {lastPitch}");
            seen.Add(clip);
            last = clip;
            lastPitch = pitch;
        }
        // Without this, three takes could pass by alternating between two.
        Assert.Equal(takes, seen.Count);
    }

    [Fact]
    public void MissingTakesAreLeftOutAndAnEmptySetPlaysNothing()
    {
        var variety = new ClipVariety(null, Clip("only"), null);
        Assert.Equal(1, variety.Count);
        Assert.True(variety.Next(out AudioClip clip, out _));
        Assert.Equal("only", clip.Name);

        // With only nulls given, nothing is left to pick, so Last stays null even after Next.
        var empty = new ClipVariety(null, null);
        Assert.False(empty.Next(out _, out _));
        Assert.Null(empty.Last);
    }
}
