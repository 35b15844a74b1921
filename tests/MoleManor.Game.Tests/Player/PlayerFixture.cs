using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Player;

/// <summary>
/// A headless host with the player exactly as the manor builds it (body, camera, shovel in hand), an
/// input source whose fields the test sets (touch mode without controls, so nothing overwrites them)
/// and, unless left out, one 32 x 32 chunk of real terrain at the origin. The recording renderer and
/// the window have the given size.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    public const float GroundSize = 32f;

    public PlayerFixture(Vec3? position = null, float pitch = 0f, bool withGround = true, int width = 1920, int height = 1080)
    {
        Renderer = new RecordingRenderDevice(width, height);
        Host = new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = GameTestHost.NewPreferencesPath(),
            ContentRoot = GameTestHost.GameContent,
            Seed = 12345,
            Devices = new HostDevices { Renderer = Renderer, Window = new NullWindow(width, height) },
        });
        ShovelModels.Register(Host.Resources);
        using (Host.BeginBuild())
        {
            if (withGround)
            {
                var ground = new SceneObject("Terrain", Host);
                Terrain = ground.AddComponent<TerrainManager>();
                Terrain.totalWidth = (int)GroundSize;
                Terrain.totalHeight = (int)GroundSize;
                Terrain.terrainMaterial = new Material(TerrainShader.Name, "Terrain");
            }
            Input = new SceneObject("InputManager", Host).AddComponent<InputManager>();
            Input.currentPlatform = InputManager.Platform.Mobile;
            Player = GameScenes.BuildPlayer(Host, Terrain, position ?? new Vec3(16f, 1.02f, 8f), pitch);
        }
        Body = Player.SceneObject.GetComponent<Rigidbody>()!;
    }

    public EngineHost Host { get; }
    public RecordingRenderDevice Renderer { get; }
    public TerrainManager? Terrain { get; }
    public InputManager Input { get; }
    public PlayerController Player { get; }
    public Rigidbody Body { get; }
    public Camera Camera => Player.playerCamera!;

    /// <summary>Engine time of the frame that ran last.</summary>
    public float Now => Host.Time.Elapsed;

    /// <summary>Lets the player float: no gravity, so one physics step shows only what the controller did.</summary>
    public void Float() => Body.UseGravity = false;

    /// <summary>The ground's height at a world point (vertex of the one chunk nearest to it).</summary>
    public float GroundHeight(float x, float z)
    {
        TerrainChunk chunk = Terrain!.chunks[new Vec2i(0, 0)];
        int j = (int)MathF.Round(x), i = (int)MathF.Round(z);
        return chunk.vertices[i * (chunk.size + 1) + j].y;
    }

    public void Dispose() => Host.Dispose();
}
