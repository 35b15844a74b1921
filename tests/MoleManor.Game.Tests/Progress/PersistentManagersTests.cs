/*
 * Runs the game's real scenes to check that a host ends up with exactly one DataManager, whichever
 * scene starts first or follows. The scenes are registered on a host and loaded, after which
 * DataManager.Instance and the host's behaviours are compared. Instance is static and shared
 * between hosts, so it must also be checked against the host it belongs to.
 */
using MoleManor.Engine.Hosting;
using MoleManor.Game.Progress;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Progress;

public sealed class PersistentManagersTests
{
    [Fact]
    public void OneDataManagerLivesThroughEveryScene()
    {
        using EngineHost host = GameTestHost.Create();
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.MainMenu);
        DataManager? first = DataManager.Instance;

        Assert.NotNull(first);
        Assert.Equal(100, first.COINS_INITIAL);
        // Game comes up twice, so returning to a scene is covered as well as entering it first.
        foreach (string scene in new[] { GameScenes.Game, GameScenes.MainMenu, GameScenes.Game })
        {
            host.Scenes.Load(scene);
            // Load is not immediate; these frames let the scene change happen before the checks.
            host.RunFrames(2);
            Assert.Equal(scene, host.Scenes.ActiveScene?.Name);
            Assert.Same(first, DataManager.Instance);
            Assert.Single(host.Behaviours.OfType<DataManager>());
        }
        Assert.True(first.IsAlive);
    }

    /// <summary>
    /// The first run shows the scene's COINS_INITIAL and the second the seeded balance from disk.
    /// The two numbers must agree, or a new player's coins would change after a restart.
    /// </summary>
    [Fact]
    public void FirstRunAndLaterRunsStartWithTheSameBalance()
    {
        string path = GameTestHost.NewPreferencesPath();
        int firstRun, secondRun;
        using (EngineHost host = GameTestHost.Create(preferencesPath: path))
        {
            GameScenes.Register(host);
            host.Scenes.LoadImmediately(GameScenes.MainMenu);
            firstRun = DataManager.Instance!.GetCoins();
        }
        using (EngineHost host = GameTestHost.Create(preferencesPath: path))
        {
            GameScenes.Register(host);
            host.Scenes.LoadImmediately(GameScenes.Game);
            secondRun = DataManager.Instance!.GetCoins();
        }

        Assert.Equal(100, firstRun);
        Assert.Equal(firstRun, secondRun);
    }

    [Fact]
    public void AManagerOfAnotherLiveHostDoesNotCountForThisOne()
    {
        using EngineHost other = GameTestHost.Create();
        // This host stays alive to the end of the test, so its manager is still in Instance when
        // the second host loads its menu.
        GameScenes.Register(other);
        other.Scenes.LoadImmediately(GameScenes.MainMenu);
        DataManager? foreign = DataManager.Instance;

        using EngineHost host = GameTestHost.Create();
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.MainMenu);

        Assert.NotSame(foreign, DataManager.Instance);
        Assert.Same(host, DataManager.Instance!.SceneObject.Host);
        Assert.Single(host.Behaviours.OfType<DataManager>());
    }
}
