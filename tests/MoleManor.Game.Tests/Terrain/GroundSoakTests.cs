namespace MoleManor.Game.Tests.Terrain;

/// <summary>The world never swallows the player, whatever is dug and wherever the player goes.</summary>
public sealed class GroundSoakTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2024)]
    [InlineData(12345)]
    public void ThousandsOfRandomDigsNeverSwallowThePlayer(int seed)
    {
        using var soak = new GroundSoak(seed);
        soak.Run(episodes: 200);

        // The run reached what it is for: thousands of digs, shafts to the bedrock, the player deep down.
        Assert.True(soak.Digs >= 2000, $"only {soak.Digs} digs");
        Assert.True(soak.Shafts >= 10, $"only {soak.Shafts} shafts");
        Assert.True(soak.Lowest < GroundSoakFloor, $"the player never went below {soak.Lowest:F1}");
    }

    private const float GroundSoakFloor = -40f;
}
