/*
 * Prints diagnostic lines about ray casts to the console and asserts nothing, so these tests fail
 * only by throwing. Both cast a ray through the middle of the screen against the player's terrain
 * mask: Probe in a PlayerFixture pitched 45 degrees, Probe2 in the loaded game scene.
 */
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
namespace MoleManor.Game.Tests.Player;
public sealed class ProbeTests
{
    [Fact]
    public void Probe()
    {
        using var f = new PlayerFixture(pitch: 45f);
        f.Host.Advance(0.2f);
        var cam = f.Camera;
        var ray = cam.ScreenPointToRay(new Vec2(cam.PixelWidth / 2f, cam.PixelHeight / 2f));
        bool hit = Physics.Raycast(ray, out RaycastHit h, 100f, f.Player.terrainLayer);
        // The same ray without a mask tells a ray that meets nothing from one that meets something
        // on another layer.
        bool hitAll = Physics.Raycast(ray, out RaycastHit h2, 100f);
        // The collider's name and layer are read only if the unmasked ray hit, since a miss has no
        // collider to read.
        Console.WriteLine($"PROBE ray {ray.origin} {ray.direction} mask {f.Player.terrainLayer} hit {hit} {h.point} all {hitAll} {h2.point} {(hitAll ? h2.collider.SceneObject.Name + " L" + h2.collider.SceneObject.Layer : "")} input {f.Player.inputManager is not null} player {f.Player.Transform.Position}");
        foreach (var c in f.Terrain!.chunks.Values) Console.WriteLine($"PROBE chunk {c.chunkObject.Layer} {c.chunkObject.Transform.Position} {c.vertices.Length}");
    }
}
public sealed class ProbeTests2
{
    [Fact]
    public void Probe2()
    {
        using var host = GameTestHost.Create();
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.Advance(0.2f);
        var p = MoleManor.Engine.Core.SceneObject.FindFirstOfType<MoleManor.Game.Player.PlayerController>()!;
        var cam = p.playerCamera!;
        var ray = cam.ScreenPointToRay(new Vec2(cam.PixelWidth / 2f, cam.PixelHeight / 2f));
        bool hit = Physics.Raycast(ray, out RaycastHit h, 100f, p.terrainLayer);
        // Straight down from height 5, independent of the camera and of any mask, to show whether
        // there is a surface at that spot at all.
        bool down = Physics.Raycast(new Vec3(16, 5, 14), new Vec3(0, -1, 0), out RaycastHit h3, 100f);
        Console.WriteLine($"PROBE2 ray {ray.origin} {ray.direction} mask {p.terrainLayer} hit {hit} {h.point} down {down} {h3.point}");
    }
}
