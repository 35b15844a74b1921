/*
 * These tests pin the order in which behaviours are created, enabled, started, updated, disabled
 * and destroyed. Small behaviours nested in the class write what happens to them into a list or
 * counter, and each test builds objects on a fresh host, runs a few frames and compares the record
 * with the expected sequence. Build batches matter throughout: inside one, waking waits until the
 * batch is disposed, while outside one it happens within AddComponent. Failing callbacks are
 * covered too, with the log captured to show that the error was reported and the frame went on.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Routines;

namespace MoleManor.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by all Recorder instances, so that events of different objects fall into one
        /// order. It outlives a test, hence the Clear before each test that compares it.
        /// </summary>
        public static readonly List<string> Events = new();
        public string Id = "";
        public Action<Recorder>? OnUpdateHook;

        protected override void OnCreate() => Events.Add(Id + ":create");
        protected override void OnEnable() => Events.Add(Id + ":enable");
        protected override void OnStart() => Events.Add(Id + ":start");
        protected override void OnUpdate()
        {
            Events.Add(Id + ":update");
            // Runs after the update is recorded, so whatever the hook causes comes later in the
            // list than the update that caused it.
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
        // The batch holds back creation until it is disposed. By then both Ids are set, so the
        // events carry a: and b: instead of an empty prefix.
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
        // Acts by frame: the first update spawns n, the second destroys it, and the third finds it
        // no longer alive and does nothing.
        spawner.OnUpdateHook = r =>
        {
            if (spawned is null)
            {
                // A batch opened in mid-update wakes its objects when it closes, so n is created
                // and enabled with its Id already set, before s gets its late update.
                using (host.BeginBuild())
                {
                    spawned = new SceneObject("n").AddComponent<Recorder>();
                    spawned.Id = "n";
                }
            }
            else if (spawned.IsAlive)
            {
                SceneObject.Destroy(spawned.SceneObject);
                // Records that the object reads as not alive straight after Destroy, although n
                // still gets its update and late update in that frame and is removed only at its
                // end.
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
        // Endless on purpose: the count can stop rising only if the host stops the routine, never
        // because it ran out.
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
        // Two frames give 3 because the routine already runs to its first yield when it is
        // started: 1 + 2.
        Assert.Equal(3, ticks);
        b.Enabled = false;
        host.RunFrames(2);
        // Disabling the behaviour leaves the routine running, so two more frames take the count
        // from 3 to 5.
        Assert.Equal(5, ticks);
        b.SceneObject.SetActive(false);
        host.RunFrames(2);
        b.SceneObject.SetActive(true);
        host.RunFrames(2);
        // Still 5 after two frames switched off and two switched on again: deactivating ends the
        // routine, and reactivating does not resume it.
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void AComponentAddedWhileInactiveIsCreatedWhenItsObjectIsSwitchedOnInsideABuildBatch()
    {
        Recorder.Events.Clear();
        using var host = TestHost.Create();
        var obj = new SceneObject("o");
        // Must come before AddComponent, which would otherwise create the component at once and
        // leave nothing to defer.
        obj.SetActive(false);
        obj.AddComponent<Recorder>().Id = "o";
        using (host.BeginBuild())
        {
            obj.SetActive(true);
            Assert.Empty(Recorder.Events); // deferred like everything else in the batch
        }
        Assert.Equal(new[] { "o:create", "o:enable" }, Recorder.Events);
        host.RunFrames(1);
        Assert.Equal(new[] { "o:create", "o:enable", "o:start", "o:update", "o:late" }, Recorder.Events);
    }

    private sealed class FailingOverlay : Behaviour
    {
        protected override void OnOverlay(MoleManor.Engine.Rendering.Overlay overlay) => throw new InvalidOperationException("overlay broke");
    }

    private sealed class CountingOverlay : Behaviour
    {
        /// <summary>
        /// Counts the overlay calls that got through, one for each frame if the failing neighbour
        /// does no harm.
        /// </summary>
        public int Draws;
        protected override void OnOverlay(MoleManor.Engine.Rendering.Overlay overlay) => Draws++;
    }

    [Fact]
    public void AFailingOverlayIsLoggedAndTheFrameGoesOn()
    {
        using var host = TestHost.Create();
        using var log = new MoleManor.Engine.Logging.CaptureLogSink();
        // Added before the counting overlay, so an exception that escaped could cut the drawing
        // short before the good one is reached.
        new SceneObject("bad").AddComponent<FailingOverlay>();
        var good = new SceneObject("good").AddComponent<CountingOverlay>();
        var doomed = new SceneObject("doomed");
        SceneObject.Destroy(doomed);

        host.RunFrames(2);

        Assert.Equal(2, good.Draws);
        Assert.DoesNotContain(doomed, host.Objects); // the end of the frame still ran
        Assert.Contains(log.Lines, l => l.Level == MoleManor.Engine.Logging.LogLevel.Error && l.Message.Contains("overlay broke"));
    }

    private sealed class SpawnAndDestroy : Behaviour
    {
        /// <summary>
        /// Limits the spawn to the first update; without it the second frame would add another set
        /// of events.
        /// </summary>
        private bool _done;

        protected override void OnUpdate()
        {
            if (_done)
                return;
            _done = true;
            var obj = new SceneObject("n");
            obj.AddComponent<Recorder>().Id = "n";
            // Destroyed in the same update that made it, so it has been created and enabled but
            // has not started. It must then go straight to disable and destroy.
            SceneObject.Destroy(obj);
        }
    }

    /// <summary>
    /// The first case expects no events, because switching on a destroyed object must not create
    /// its component. In the second, n:start and n:update are absent from the list, while disable
    /// and destroy still come as the counterpart of the enable that did run.
    /// </summary>
    [Theory]
    [InlineData("destroyed while inactive, then switched on", new string[0])]
    [InlineData("instantiated and destroyed in one update", new[] { ":create", ":enable", "n:disable", "n:destroy" })]
    public void AnObjectThatComparesAbsentIsNeitherWokenNorStarted(string how, string[] expected)
    {
        Recorder.Events.Clear();
        using var host = TestHost.Create();
        if (how.StartsWith("destroyed while inactive", StringComparison.Ordinal))
        {
            var obj = new SceneObject("o");
            obj.SetActive(false);
            obj.AddComponent<Recorder>().Id = "o";
            SceneObject.Destroy(obj);
            obj.SetActive(true);
        }
        else
        {
            new SceneObject("s").AddComponent<SpawnAndDestroy>();
        }
        host.RunFrames(2);
        // (Outside a build batch creation runs inside AddComponent, before the Id is set.)
        Assert.Equal(expected, Recorder.Events);
    }

    private sealed class SpawnOnCreate : Behaviour
    {
        /// <summary>
        /// Read in OnCreate, so it has to be assigned before creation runs; the test does this
        /// inside a build batch.
        /// </summary>
        public MoleManor.Engine.Content.Template? Template;

        protected override void OnCreate()
        {
            Recorder.Events.Add("spawner:create");
            // Instantiate returns an object that is already awake, although the outer batch is
            // still waking its own objects. That is why t:create and t:enable come before the
            // "spawned t" entry.
            SceneObject spawned = SceneObject.Instantiate(Template!);
            Recorder.Events.Add("spawned " + spawned.GetComponent<Recorder>()!.Id);
        }

        protected override void OnEnable() => Recorder.Events.Add("spawner:enable");
    }

    [Fact]
    public void AnInstantiateInsideACreationCallbackWakesOnlyItsOwnObjects()
    {
        Recorder.Events.Clear();
        using var host = TestHost.Create();
        // The Id is set inside the builder and the events read t:, so the copy is woken only after
        // the builder has returned.
        var template = new MoleManor.Engine.Content.Template("t", _ =>
        {
            var obj = new SceneObject("t");
            obj.AddComponent<Recorder>().Id = "t";
            return obj;
        });
        using (host.BeginBuild())
        {
            new SceneObject("s").AddComponent<SpawnOnCreate>().Template = template;
            new SceneObject("b").AddComponent<Recorder>().Id = "b";
        }
        // b waits for its turn in the outer batch: the nested instantiate wakes t alone, and the
        // spawner's own enable comes before b:create.
        Assert.Equal(new[] { "spawner:create", "t:create", "t:enable", "spawned t", "spawner:enable", "b:create", "b:enable" }, Recorder.Events);
    }

    private sealed class FailingEnable : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnEnable()
        {
            // Recorded before the throw, so the list proves that the callback was entered.
            Calls.Add("enable");
            throw new InvalidOperationException("enable broke");
        }

        protected override void OnStart() => Calls.Add("start");
        protected override void OnUpdate() => Calls.Add("update");
    }

    [Fact]
    public void AFailingEnableIsLoggedAndTheBehaviourStillStartsAndUpdates()
    {
        using var host = TestHost.Create();
        using var log = new MoleManor.Engine.Logging.CaptureLogSink();
        var b = new SceneObject("o").AddComponent<FailingEnable>();
        host.RunFrames(2);
        // A throwing OnEnable does not leave the behaviour half switched on: it starts once and
        // updates in both frames, and enable is not tried again.
        Assert.Equal(new[] { "enable", "start", "update", "update" }, b.Calls);
        Assert.Contains(log.Lines, l => l.Level == MoleManor.Engine.Logging.LogLevel.Error && l.Message.Contains("enable broke"));
    }
}
