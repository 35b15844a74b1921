using System.Diagnostics;
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Terrain;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    // The diggable ground at the world origin: by default 4 x 4 chunks of 32 cells, 128 x 128 units.
    private static void AddTerrain(SceneContext scene)
    {
        var terrainObject = new SceneObject("Terrain", scene.Host);
        var terrain = terrainObject.AddComponent<TerrainManager>();
        terrain.totalWidth = scene.Options.GroundsCells;
        terrain.totalHeight = scene.Options.GroundsCells;
        terrain.terrainMaterial = TerrainShader.CreateMaterial("Terrain");
        // The field's edge stays level with the lawn around it; nothing digs through the bedrock.
        terrain.edgeHeight = 0f;
        terrain.bedrockHeight = BedrockHeight;
        terrain.terrainMaterial.SetFloat("_BedrockDepth", -BedrockHeight);
        scene.Terrain = terrain;
        if (scene.Minerals is not null)
            scene.Minerals.terrainManager = terrain;

        if (scene.Options.DigDemo)
            terrainObject.AddComponent<TerrainDigDemo>();
    }
}

/// <summary>
/// Dev aid (<c>--dig-demo</c>): when the manor starts, digs a row of craters of growing depth in front
/// of the viewing camera and one deep crater on the four-chunk corner in the middle of the grid.
/// </summary>
public sealed class TerrainDigDemo : Behaviour
{
    /// <summary>The deep crater on the corner of chunks (1,1), (2,1), (1,2) and (2,2): 8 digs, 4 deep.</summary>
    public static readonly Vec3 CornerCrater = new(64f, 0f, 64f);

    /// <summary>The row in front of the camera: crater k (0..3) is dug k + 1 times.</summary>
    public static Vec3 RowCrater(int k) => new(36f + 9f * k, 0f, 40f);

    protected override void OnStart()
    {
        TerrainManager? terrain = GetComponent<TerrainManager>();
        if (terrain is null)
            return;

        // The corner of chunks (1,1), (2,1), (1,2) and (2,2), dug like a player would: each dig aimed at
        // the bottom of the last one. The first dig's time (it compiles the dig code where that is done
        // as the game runs) is logged for bench/Scripts/startup.sh.
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < 8; i++)
        {
            terrain.Dig(CornerCrater + new Vec3(0f, -0.5f * i, 0f), 3f, 0.5f);
            if (i == 0)
                Log.Info("Dig demo: first dig {0:F1} ms", Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        start = Stopwatch.GetTimestamp();

        for (int k = 0; k < 4; k++)
        {
            Vec3 point = RowCrater(k);
            for (int i = 0; i <= k; i++)
                terrain.Dig(point + new Vec3(0f, -0.5f * i, 0f), 3f, 0.5f);
        }
        Log.Info("Dig demo: 10 more digs {0:F1} ms", Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}

public sealed partial class SceneContext
{
    /// <summary>The manor's ground, set by the terrain part (for the player's dig ray and the mineral spawner).</summary>
    public TerrainManager? Terrain { get; set; }
}
