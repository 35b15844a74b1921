using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Terrain;

namespace MoleManor;

public static partial class GameScenes
{
    /// <summary>Command-line switch that digs a few craters when the manor starts (for looking at the ground).</summary>
    public const string DigDemoOption = "--dig-demo";

    // The diggable ground at the world origin: 4 x 4 chunks of 32 cells, 128 x 128 units.
    static partial void AddTerrain(SceneContext scene)
    {
        var terrainObject = new SceneObject("Terrain", scene.Host);
        var terrain = terrainObject.AddComponent<TerrainManager>();
        terrain.terrainMaterial = new Material(Shaders.Terrain, "Terrain");
        scene.Terrain = terrain;

        if (Array.IndexOf(Environment.GetCommandLineArgs(), DigDemoOption) >= 0)
            terrainObject.AddComponent<TerrainDigDemo>();
    }
}

/// <summary>
/// Dev aid (<c>--dig-demo</c>): when the manor starts, digs a row of craters of growing depth in front
/// of the viewing camera and one deep crater on the four-chunk corner in the middle of the grid.
/// </summary>
public sealed class TerrainDigDemo : Behaviour
{
    protected override void OnStart()
    {
        TerrainManager? terrain = GetComponent<TerrainManager>();
        if (terrain is null)
            return;

        // The corner of chunks (1,1), (2,1), (1,2) and (2,2), dug like a player would: each dig aimed at
        // the bottom of the last one.
        for (int i = 0; i < 8; i++)
            terrain.Dig(new Vec3(64f, -0.5f * i, 64f), 3f, 0.5f);

        for (int k = 0; k < 4; k++)
        {
            var point = new Vec3(36f + 9f * k, 0f, 40f);
            for (int i = 0; i <= k; i++)
                terrain.Dig(point + new Vec3(0f, -0.5f * i, 0f), 3f, 0.5f);
        }
    }
}

public sealed partial class SceneContext
{
    /// <summary>The manor's ground, set by the terrain part (for the player's dig ray and the mineral spawner).</summary>
    public TerrainManager? Terrain { get; set; }
}
