/*
 * Checks how scenes replace one another. The helper registers scenes A and B, whose objects carry
 * a Marker that logs its life cycle, and the tests load them at once, on the next frame or in the
 * background. They then compare the active scene, the progress and the logged events, which are
 * shared by all Marker objects.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Scenes;

namespace MoleManor.Engine.Tests.Scenes;

public sealed class SceneLoadingTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so entries outlive a single host; a test that reads the list clears it first.
        /// </summary>
        public static readonly List<string> Events = new();
        protected override void OnCreate() => Events.Add(Name + ":create");
        protected override void OnStart() => Events.Add(Name + ":start");
        protected override void OnDisable() => Events.Add(Name + ":disable");
        protected override void OnDestroy() => Events.Add(Name + ":destroy");
    }

    private static Hosting.EngineHost HostWithScenes()
    {
        var host = TestHost.Create();
        host.Scenes.AddToBuildList(new SceneDefinition("A", _ =>
        {
            new SceneObject("a1").AddComponent<Marker>();
            var keep = new SceneObject("keeper");
            keep.AddComponent<Marker>();
            // Takes this object out of the scene's own life, so loading B must not destroy it.
            keep.DontDestroyOnLoad();
        }));
        // Added second, which makes it index 1 in the build list.
        host.Scenes.AddToBuildList(new SceneDefinition("B", _ => new SceneObject("b1").AddComponent<Marker>()));
        return host;
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var host = HostWithScenes();
        host.Scenes.LoadImmediately("A");
        // Lets A's objects start, so their start events are logged before the list is cleared.
        host.RunFrames(1);
        Marker.Events.Clear();

        SceneLoadOperation op = host.Scenes.LoadAsync("B")!;
        // Set before any frame runs, as the load could otherwise finish first.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        host.RunFrames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", host.Scenes.ActiveScene!.Name);
        Assert.Empty(Marker.Events);

        op.AllowSceneActivation = true;
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", host.Scenes.ActiveScene!.Name);
        // The old scene is torn down before the new one is built, and the keeper logs nothing
        // because it stays.
        Assert.Equal(new[] { "a1:disable", "a1:destroy", "b1:create", "b1:start" }, Marker.Events);
        Assert.NotNull(SceneObject.FindFirstOfType<Marker>());
        Assert.Contains(host.Objects, o => o.Name == "keeper" && o.IsAlive);
    }

    [Fact]
    public void APlainLoadTakesEffectOnTheNextFrame()
    {
        using var host = HostWithScenes();
        host.Scenes.LoadImmediately("A");
        Assert.True(host.Scenes.Load(1));
        // Load only queues the change, so A remains active until a frame runs.
        Assert.Equal("A", host.Scenes.ActiveScene!.Name);
        host.RunFrames(1);
        Assert.Equal("B", host.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    public void AnUnknownSceneIsAnErrorAndNothingLoads(string name)
    {
        using var host = HostWithScenes();
        using var log = new CaptureLogSink();
        host.Scenes.LoadImmediately("A");
        Assert.False(host.Scenes.Load(name));
        Assert.Null(host.Scenes.LoadAsync(name));
        Assert.False(host.Scenes.Load(7));
        host.RunFrames(2);
        Assert.Equal("A", host.Scenes.ActiveScene!.Name);
        // One error for each of the three refused calls: by name, in the background, and by index
        // 7 in a list of two.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
