namespace MoleManor.Game.Terrain;

/// <summary>
/// Gets the dig path compiled before the player needs it: on its first frame, while the loading screen
/// still covers the manor, it has the <see cref="TerrainManager"/> on its object dig a scratch chunk
/// outside the grid <see cref="digs"/> times (<see cref="TerrainManager.WarmUp"/>). Without it the
/// first digs in play run freshly compiled, unoptimised code and stall for milliseconds each.
/// </summary>
public sealed class TerrainWarmUp : Behaviour
{
    /// <summary>Digs on the scratch chunk: past the runtime's threshold for optimising a method (30 calls).</summary>
    public int digs = 40;

    protected override void OnStart() => GetComponent<TerrainManager>()?.WarmUp(digs);
}
