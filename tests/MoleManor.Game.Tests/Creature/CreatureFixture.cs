using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.UI;
using MoleManor.Game.Creature;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Tests.Creature;

/// <summary>
/// A headless host with a wide flat floor at height 0, a tip banner and a toast, a target standing on
/// the "Player" layer (a capsule with its own stats) and giant moles made from the game's template.
/// Captures the log.
/// </summary>
public sealed class CreatureFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public CreatureFixture()
    {
        Host = GameTestHost.Create();
        Log = new CaptureLogSink();
        using (Host.BeginBuild())
        {
            var floor = new SceneObject("Floor", Host);
            floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vec3(400f, 1f, 400f);

            var canvas = new SceneObject("HUD", Host);
            canvas.AddComponent<Canvas>();
            var banner = new SceneObject("TipBanner", canvas);
            Tips = banner.AddComponent<TipManager>();
            Tips.canvasGroup = banner.AddComponent<AlphaGroup>();
            Tips.tipText = new SceneObject("TipText", banner).AddComponent<Label>();
            var toast = new SceneObject("Toast", canvas);
            toast.AddComponent<AlphaGroup>();
            Toast = toast.AddComponent<ToastUI>();
            Toast.messageText = new SceneObject("ToastText", toast).AddComponent<Label>();

            Target = new SceneObject("Player", Host) { Tag = "Player", Layer = GameLayers.Player };
            Target.Transform.Position = new Vec3(0f, 1f, -60f);
            var capsule = Target.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
            TargetStats = Target.AddComponent<AIBaseData>();
            TargetStats.needHealthBar = false;
        }
        Host.StepFrame(Frame);
    }

    public EngineHost Host { get; }
    public CaptureLogSink Log { get; }
    public TipManager Tips { get; }
    public ToastUI Toast { get; }
    public SceneObject Target { get; }
    public AIBaseData TargetStats { get; }

    public float Now => Host.Time.Elapsed;

    public string TipText => Tips.tipText!.Text;

    /// <summary>Markers at the given positions, as the scene lays out patrol or spawn points.</summary>
    public SceneObject[] Points(params Vec3[] positions)
    {
        var points = new SceneObject[positions.Length];
        using (Host.BeginBuild())
        {
            for (int i = 0; i < positions.Length; i++)
            {
                points[i] = new SceneObject("Point" + i, Host);
                points[i].Transform.Position = positions[i];
            }
        }
        return points;
    }

    /// <summary>A mole from the game's template with its feet at position, facing yaw degrees; started, not yet run a frame.</summary>
    public AIStateMachine Mole(Vec3 position, float yaw = 0f, SceneObject[]? patrolPoints = null)
    {
        SceneObject root = SceneObject.Instantiate(GiantMoleTemplate.Create(patrolPoints, Layers.GetMask("Player")), position, Quat.Euler(0f, yaw, 0f));
        return root.Transform.GetChild(0).SceneObject.GetComponent<AIStateMachine>()!;
    }

    /// <summary>Puts the target with its centre at a point (one above the ground when y is 1).</summary>
    public void PlaceTarget(Vec3 position) => Target.Transform.Position = position;

    /// <summary>Runs frames until the condition holds or the time runs out; returns the engine time it held at.</summary>
    public float RunUntil(Func<bool> condition, float maxSeconds)
    {
        float end = Now + maxSeconds;
        while (!condition() && Now < end)
            Host.StepFrame(Frame);
        Assert.True(condition(), $"not reached within {maxSeconds} s");
        return Now;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
