namespace MoleManor.Game.Terrain;

/// <summary>
/// The mineral spawner as the terrain sees it. The spawner publishes itself in <see cref="Instance"/>
/// when it is created (next to its own class-wide instance), before the terrain builds its grid; the
/// terrain then asks it to stock every chunk it creates, in grid order.
/// </summary>
public interface IMineralSpawner
{
    /// <summary>The spawner of the running scene, or none; a destroyed spawner counts as none.</summary>
    static IMineralSpawner? Instance { get => HostRegistry.Find<IMineralSpawner>(); set => HostRegistry.Put(value); }

    /// <summary>Buries this chunk's minerals; called once per chunk while the grid is built.</summary>
    void GenerateMineralsForChunk(TerrainChunk chunk, Vec2i chunkPosition);
}
