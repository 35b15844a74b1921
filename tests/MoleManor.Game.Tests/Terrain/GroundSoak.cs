using System.Text;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.Economy;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Terrain;

/// <summary>
/// The manor on the manual clock with real physics, played by a restless digger: random digs of every
/// shovel level (anywhere on the grounds, on chunk borders and corners, against the field's edge, shafts
/// down to the bedrock, under the player's feet), walks, hops and flights between them. After every
/// frame it checks that the player stands on or above the ground, above the bedrock and inside the
/// fence, and that the camera is above the ground; after every episode that the player can still fly or
/// walk away within 10 s. Everything follows from the seed; the run is bounded by its episode count.
/// </summary>
internal sealed class GroundSoak : IDisposable
{
    private const float Frame = 1f / 60f;

    // The capsule (radius 0.5, height 2) is centred 1 above its lowest point.
    private const float HalfHeight = 1f;

    // The physics pushes a body out of a collider softly: a landing at falling speed (up to about
    // 10 units a second) sinks in by up to about 0.17 and is out again within a quarter of a second;
    // a body at rest sinks about 0.01.
    private const float LandingSink = 0.25f;
    private const float Sink = 0.05f;
    private const int SinkFrames = 30;

    private const float EscapeSeconds = 10f;

    private readonly EngineHost _host;
    private readonly ScriptedInputDevice _input;
    private readonly TerrainManager _terrain;
    private readonly PlayerController _player;
    private readonly Rigidbody _body;
    private readonly TipManager? _tips;
    private readonly float[] _shovelLevels;
    private readonly Random _rng;
    private readonly int _seed;
    private readonly Queue<string> _recent = new();
    private int _episode;

    public GroundSoak(int seed)
    {
        _seed = seed;
        _rng = new Random(seed);
        _host = GameTestHost.Create(seed: seed);
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(1);
        _input = (ScriptedInputDevice)_host.Devices.Input;
        _terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        _player = SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;
        _body = _player.GetComponent<Rigidbody>()!;
        _tips = TipManager.Instance;
        UpgradeItemData shovel = _host.Resources.Load<UpgradeItemData>("UpgradeItems/shovel")!;
        _shovelLevels = Enumerable.Range(1, shovel.maxLevel).Select(shovel.GetValueAtLevel).ToArray();

        // A key skips the fly-over; then the player stands where the game put them.
        _input.Press(Key.W);
        _host.RunFrames(2);
        _input.ReleaseAll();
        Steps(1f);
    }

    public int Digs { get; private set; }
    public int Frames { get; private set; }
    public int Shafts { get; private set; }
    public int DeepestDig { get; private set; }
    public float Lowest { get; private set; } = float.PositiveInfinity;

    /// <summary>The deepest the capsule's bottom was ever below the ground under it.</summary>
    public float Deepest { get; private set; }

    private int _sunkFrames;

    private Vec3 Position => _body.Position;

    public void Run(int episodes)
    {
        for (_episode = 0; _episode < episodes; _episode++)
        {
            int kind = _rng.Next(10);
            switch (kind)
            {
                case 0:
                case 1:
                    Walk(RandomSpot(), seconds: 2f + 6f * _rng.NextSingle());
                    break;
                case 2:
                    Fly(seconds: 0.3f + (_rng.Next(4) == 0 ? 12f : 3f) * _rng.NextSingle(), forward: _rng.Next(2) == 0);
                    break;
                case 3:
                    DigBurst(RandomSpot(), _rng.Next(1, 30), "spot");
                    break;
                case 4:
                    DigBurst(ChunkBorder(), _rng.Next(1, 30), "chunk border");
                    break;
                case 5:
                    DigBurst(FieldEdge(), _rng.Next(1, 40), "field edge");
                    break;
                case 6:
                    Shaft(_rng.Next(3) == 0 ? Position : RandomFieldSpot());
                    break;
                case 7:
                    DigBurst(Position, _rng.Next(1, 40), "under the feet");
                    break;
                case 8:
                    DigBurst(Position + new Vec3(_rng.NextSingle() * 8f - 4f, 0f, _rng.NextSingle() * 8f - 4f), _rng.Next(1, 20), "beside the feet");
                    break;
                default:
                    ShovelDig(seconds: 0.5f + 4f * _rng.NextSingle());
                    break;
            }
            ProveNotStuck();
        }
    }

    // --- actions

    private void Walk(Vec3 target, float seconds)
    {
        Note($"walk to ({target.x:F1}, {target.z:F1}) for {seconds:F1} s");
        _input.Press(Key.W);
        for (float t = 0f; t < seconds; t += Frame)
        {
            Face(target);
            if ((Position - target).WithY(0f).Magnitude < 1f)
                break;
            bool hop = _rng.Next(90) == 0;
            if (hop)
                _input.Press(Key.Space);
            Step();
            if (hop && _rng.Next(2) == 0)
                _input.Release(Key.Space);
            if (_rng.Next(20) == 0)
                _input.Release(Key.Space);
        }
        _input.ReleaseAll();
        Steps(0.3f);
    }

    private void Fly(float seconds, bool forward)
    {
        Note($"fly {seconds:F1} s{(forward ? " forward" : "")}");
        float yaw = _rng.NextSingle() * 360f;
        _player.Transform.Rotation = Quat.AngleAxis(yaw, Vec3.Up);
        _input.Press(Key.Space);
        if (forward)
            _input.Press(Key.W);
        Steps(seconds);
        _input.ReleaseAll();
        Steps(0.5f + 2f * _rng.NextSingle());
    }

    // Digs aimed at the bottom of the last, as a player holding the button digs, 0.1 s apart.
    private void DigBurst(Vec3 at, int digs, string where)
    {
        float level = ShovelLevel(out int index);
        Note($"{digs} digs {where} at ({at.x:F1}, {at.z:F1}), shovel level {index + 1}");
        for (int i = 0; i < digs; i++)
        {
            DigOnce(at, level);
            Steps(0.1f);
        }
    }

    private void Shaft(Vec3 at)
    {
        float level = ShovelLevel(out int index);
        Note($"shaft to the bedrock at ({at.x:F1}, {at.z:F1}), shovel level {index + 1}");
        Shafts++;
        int digs = 0;
        while (Ground(at.x, at.z) > _terrain.bedrockHeight + 0.01f && digs++ < 400)
        {
            DigOnce(at, level);
            Steps(0.1f);
        }
        DeepestDig = Math.Max(DeepestDig, digs);
        Steps(1f);
    }

    // The player's own shovel: the view tilted down by a random angle, the button held.
    private void ShovelDig(float seconds)
    {
        int index = _rng.Next(_shovelLevels.Length);
        _player.UpdateDiggingMultiplier(_shovelLevels[index]);
        _player.verticalRotation = 10f + 70f * _rng.NextSingle();
        _player.Transform.Rotation = Quat.AngleAxis(_rng.NextSingle() * 360f, Vec3.Up);
        Note($"shovel level {index + 1} held {seconds:F1} s at pitch {_player.verticalRotation:F0}");
        int before = Digs;
        _input.Press(MouseButton.Left);
        Steps(seconds);
        _input.ReleaseAll();
        Digs = before + (int)(seconds / 0.1f);
        Steps(0.3f);
    }

    private void DigOnce(Vec3 at, float level)
    {
        _terrain.Dig(new Vec3(at.x, Ground(at.x, at.z), at.z), level * _player.digRadius, level * _player.digDepth);
        Digs++;
    }

    private float ShovelLevel(out int index)
    {
        index = _rng.Next(_shovelLevels.Length);
        return _shovelLevels[index];
    }

    // Within 10 s the player can rise out of where they are by jetpack, or, under the ceiling, walk away.
    private void ProveNotStuck()
    {
        Vec3 start = Position;
        bool underCeiling = start.y > GameScenes.SkyCeiling - 4f;
        Note(underCeiling ? "walk away from under the ceiling" : "fly up to show nothing holds the player");
        if (underCeiling)
            _input.Press(Key.W);
        else
            _input.Press(Key.Space);
        float t = 0f;
        bool free = false;
        while (t < EscapeSeconds && !free)
        {
            if (underCeiling)
                Face(new Vec3(64f, 0f, 64f));
            Step();
            t += Frame;
            Vec3 moved = Position - start;
            free = underCeiling ? moved.WithY(0f).Magnitude > 1.5f || (start.WithY(0f) - new Vec3(64f, 0f, 64f)).Magnitude < 2f : moved.y > 1.5f;
        }
        _input.ReleaseAll();
        if (!free)
            Fail($"stuck: after {EscapeSeconds} s of {(underCeiling ? "walking" : "flying")} the player moved only {(Position - start).Magnitude:F2}");
        Steps(0.2f);
    }

    private void Face(Vec3 target)
    {
        Vec3 d = (target - Position).WithY(0f);
        if (d.SqrMagnitude < 1e-6f)
            return;
        float yaw = MathF.Atan2(d.x, d.z) * (180f / MathF.PI);
        _player.Transform.Rotation = Quat.AngleAxis(yaw, Vec3.Up);
    }

    // --- where

    private Vec3 RandomSpot()
    {
        if (_rng.Next(3) > 0)
            return RandomFieldSpot();
        Vec2 lo = GameScenes.GroundsMin, hi = GameScenes.GroundsMax;
        return new Vec3(lo.x + 0.5f + (hi.x - lo.x - 1f) * _rng.NextSingle(), 0f, lo.y + 0.5f + (hi.y - lo.y - 1f) * _rng.NextSingle());
    }

    private Vec3 RandomFieldSpot() => new(FieldSize * _rng.NextSingle(), 0f, FieldSize * _rng.NextSingle());

    private float FieldSize => (_terrain.GridVertexColumns - 1) * _terrain.CellSize;

    private Vec3 ChunkBorder()
    {
        float s = _terrain.ChunkSize * _terrain.CellSize;
        int chunks = _terrain.GridVertexColumns / _terrain.ChunkSize;
        float a = s * _rng.Next(chunks + 1), b = FieldSize * _rng.NextSingle();
        return _rng.Next(3) switch
        {
            0 => new Vec3(a, 0f, b),
            1 => new Vec3(b, 0f, a),
            _ => new Vec3(a, 0f, s * _rng.Next(chunks + 1)), // a corner
        };
    }

    private Vec3 FieldEdge()
    {
        float along = FieldSize * _rng.NextSingle(), off = _rng.NextSingle() * 3f - 1f;
        return _rng.Next(4) switch
        {
            0 => new Vec3(off, 0f, along),
            1 => new Vec3(FieldSize - off, 0f, along),
            2 => new Vec3(along, 0f, off),
            _ => new Vec3(along, 0f, FieldSize - off),
        };
    }

    /// <summary>World height of the ground at (x, z): the field's triangles, the lawn (0) beyond them.</summary>
    private float Ground(float x, float z) => GroundHeight(_terrain, x, z);

    public static float GroundHeight(TerrainManager terrain, float x, float z)
    {
        float c = terrain.CellSize;
        float gx = x / c, gz = z / c;
        int columns = terrain.GridVertexColumns, rows = terrain.GridVertexRows;
        if (gx < 0f || gz < 0f || gx > columns - 1 || gz > rows - 1)
            return 0f;
        int j = Math.Min((int)gx, columns - 2), i = Math.Min((int)gz, rows - 2);
        float fx = gx - j, fz = gz - i;
        float h00 = terrain.GetGridHeight(i, j), h10 = terrain.GetGridHeight(i, j + 1);
        float h01 = terrain.GetGridHeight(i + 1, j), h11 = terrain.GetGridHeight(i + 1, j + 1);
        // Each cell is two triangles split along one diagonal, from (j + 1, i) to (j, i + 1) where the
        // chunk's column and row add up to an even number, from (j, i) to (j + 1, i + 1) where they add up to an odd one.
        int n = terrain.ChunkSize;
        if (((i % n + j % n) & 1) == 0)
        {
            return fx + fz <= 1f
                ? h00 + fx * (h10 - h00) + fz * (h01 - h00)
                : h11 + (1f - fx) * (h01 - h11) + (1f - fz) * (h10 - h11);
        }
        return fx >= fz
            ? h00 + fx * (h10 - h00) + fz * (h11 - h10)
            : h00 + fz * (h01 - h00) + fx * (h11 - h01);
    }

    // --- stepping and checking

    private void Steps(float seconds)
    {
        for (float t = 0f; t < seconds; t += Frame)
            Step();
    }

    private void Step()
    {
        _host.StepFrame(Frame);
        Frames++;
        Check();
    }

    private void Check()
    {
        Vec3 p = Position;
        float bottom = p.y - HalfHeight;
        float ground = Ground(p.x, p.z);
        Lowest = MathF.Min(Lowest, bottom);
        float floor = MathF.Max(ground, _terrain.bedrockHeight);
        Deepest = MathF.Max(Deepest, floor - bottom);
        if (floor - bottom > LandingSink)
            Fail($"inside the ground: the capsule's bottom at {bottom:F2}, the ground under it at {floor:F2}");
        _sunkFrames = floor - bottom > Sink ? _sunkFrames + 1 : 0;
        if (_sunkFrames > SinkFrames)
            Fail($"held inside the ground for {SinkFrames} frames: the capsule's bottom at {bottom:F2}, the ground under it at {floor:F2}");
        Vec2 lo = GameScenes.GroundsMin, hi = GameScenes.GroundsMax;
        if (p.x < lo.x || p.x > hi.x || p.z < lo.y || p.z > hi.y || p.y > GameScenes.SkyCeiling + HalfHeight)
            Fail("outside the fence");
        if (_tips?.tipText?.Text == GroundsBoundary.RETURN_TIP)
            Fail("put back at the start by the safety net");

        Vec3 c = _player.playerCamera!.Transform.Position;
        float under = Ground(c.x, c.z);
        if (c.y < under)
            Fail($"the camera at {c} is {under - c.y:F2} below the ground there ({under:F2})");
    }

    private void Note(string action)
    {
        _recent.Enqueue($"episode {_episode}, frame {Frames}: {action}");
        if (_recent.Count > 6)
            _recent.Dequeue();
    }

    private void Fail(string what)
    {
        var text = new StringBuilder($"seed {_seed}: {what}; the player at {Position}, velocity {_body.Velocity}\nlast actions:\n");
        foreach (string line in _recent)
            text.AppendLine("  " + line);
        throw new Xunit.Sdk.XunitException(text.ToString());
    }

    public void Dispose() => _host.Dispose();
}
