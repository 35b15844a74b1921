using MoleManor.Engine.Core;
using MoleManor.Engine.Routines;

namespace MoleManor.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Events = new();
        public string Id = "";
        public Action<Recorder>? OnUpdateHook;

        protected override void OnCreate() => Events.Add(Id + ":create");
        protected override void OnEnable() => Events.Add(Id + ":enable");
        protected override void OnStart() => Events.Add(Id + ":start");
        protected override void OnUpdate()
        {
            Events.Add(Id + ":update");
            OnUpdateHook?.Invoke(this);
        }
        protected override void OnLateUpdate() => Events.Add(Id + ":late");
        protected override void OnDisable() => Events.Add(Id + ":disable");
        protected override void OnDestroy() => Events.Add(Id + ":destroy");
    }

    [Fact]
    public void ObjectsBuiltTogetherAllWakeBeforeAnyStart()
    {
        Recorder.Events.Clear();
        using var host = TestHost.Create();
        using (host.BeginBuild())
        {
            new SceneObject("a").AddComponent<Recorder>().Id = "a";
            new SceneObject("b").AddComponent<Recorder>().Id = "b";
        }
        host.RunFrames(1);
        Assert.Equal(new[] { "a:create", "a:enable", "b:create", "b:enable", "a:start", "b:start", "a:update", "b:update", "a:late", "b:late" }, Recorder.Events);
    }

    [Fact]
    public void InstantiatedMidFrameStartsBeforeItsFirstUpdateAndDestroyIsDeferred()
    {
        Recorder.Events.Clear();
        using var host = TestHost.Create();
        Recorder? spawned = null;
        Recorder spawner;
        using (host.BeginBuild())
        {
            spawner = new SceneObject("s").AddComponent<Recorder>();
            spawner.Id = "s";
        }
        spawner.OnUpdateHook = r =>
        {
            if (spawned is null)
            {
                using (host.BeginBuild())
                {
                    spawned = new SceneObject("n").AddComponent<Recorder>();
                    spawned.Id = "n";
                }
            }
            else if (spawned.IsAlive)
            {
                SceneObject.Destroy(spawned.SceneObject);
                Recorder.Events.Add("alive-after-destroy:" + spawned.SceneObject.IsAlive);
            }
        };
        host.RunFrames(3);
        Assert.Equal(new[]
        {
            "s:create", "s:enable", "s:start", "s:update",
            "n:create", "n:enable", // created inside AddComponent, mid-update
            "n:start", "s:late", "n:late", // started before the frame's after-update calls
            "s:update", "alive-after-destroy:False", "n:update", "s:late", "n:late",
            "n:disable", "n:destroy", // removed at the end of the frame
            "s:update", "s:late",
        }, Recorder.Events);
    }

    [Fact]
    public void DeactivatingStopsRoutinesButDisablingDoesNot()
    {
        using var host = TestHost.Create();
        var b = new SceneObject("r").AddComponent<Recorder>();
        int ticks = 0;
        IEnumerator<Wait> Count()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
        b.StartRoutine(Count());
        host.RunFrames(2);
        Assert.Equal(3, ticks);
        b.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(5, ticks);
        b.SceneObject.SetActive(false);
        host.RunFrames(2);
        b.SceneObject.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(5, ticks);
    }
}
