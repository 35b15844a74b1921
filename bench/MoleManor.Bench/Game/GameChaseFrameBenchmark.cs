using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Game.Creature;
using MoleManor.Scenes;

namespace MoleManor.Bench.Game;

/// <summary>
/// Whole frames of the manor, built as the game builds it, with the giant mole out and chasing the
/// player, who walks a circle with W held and the mouse turning (as <see cref="GameFrameBenchmark"/>'s
/// Playing, without the jetpack and strikes, at a stroll the mole keeps up with). The player's health is
/// made endless so that the chase goes on. Compare with <see cref="GameFrameBenchmark"/>: the frame should stay well under a millisecond.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameChaseFrameBenchmark
{
    private EngineHost _host = null!;
    private ScriptedInputDevice _input = null!;
    private AIStateMachine _mole = null!;

    [GlobalSetup]
    public void Setup()
    {
        _input = new ScriptedInputDevice();
        _host = BenchHost.Create(gameContent: true, input: _input, seed: 7);
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.Advance(20f, 1f / 15f);

        SceneObject player = SceneObject.FindWithTag("Player")!;
        AIBaseData stats = player.GetComponent<AIBaseData>()!;
        stats.maxHealth = stats.currentHealth = 1e9f;
        // A stroll the mole keeps up with, so that it neither loses the player nor stops.
        player.GetComponent<MoleManor.Game.Player.PlayerController>()!.moveSpeed = 3f;

        // Called at once: the next depth check takes a threshold at the lawn.
        AIManager manager = AIManager.Instance!;
        manager.depthThresholds = new[] { 0f };
        _host.Advance(2.5f, 1f / 30f);
        _mole = manager.aiStateMachine!;
        _mole.controller!.Enabled = false;
        _mole.Transform.Position = player.Transform.Position.WithY(0f) + player.Transform.Forward * 7f;
        _mole.controller.Enabled = true;
        _mole.ResetState();
        _mole.Transform.Rotation = Quat.LookRotation((player.Transform.Position - _mole.Transform.Position).WithY(0f));
        for (int i = 0; i < 600; i++)
            Chased();
        if (_mole.currentState != AIState.Chase)
            throw new InvalidOperationException("The mole is not chasing: " + _mole.currentState);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Chased()
    {
        _input.Press(Key.W);
        _input.MoveBy(new Vec2(2f, 0f));
        _host.StepFrame(1f / 60f);
    }
}
