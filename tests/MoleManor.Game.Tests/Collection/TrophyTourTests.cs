/*
 * Plays the camera tour that starts when the player first reaches the bedrock, in the full manor
 * scene. Each test creates a host, loads the manor directly or through the menu, and calls
 * GoDownToTheBedrock to set the tour off. From there it either lets the flight finish or taps a
 * key to skip it. The checks follow who owns the main camera: the tour takes it from the player
 * through a CameraManager and must hand it back, leaving that manager as it found it, or gone if
 * the tour made it.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Storage;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Collection;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;
using MoleManor.Scenes;
using EngineCamera = MoleManor.Engine.Rendering.Camera;

namespace MoleManor.Game.Tests.Collection;

/// <summary>The tour of the pit the first time the player stands on the bedrock, in the manor itself.</summary>
public sealed class TrophyTourTests : IDisposable
{
    private const float Frame = 1f / 30f;
    /// <summary>
    /// Stays null until a test calls CreateHost, because the tests differ in preferences path and
    /// in how they enter the manor. Dispose therefore allows for a host that was never created.
    /// </summary>
    private EngineHost _host = null!;

    public void Dispose() => _host?.Dispose();

    private void CreateHost(string? preferencesPath = null)
    {
        _host = GameTestHost.Create(preferencesPath: preferencesPath);
        GameScenes.Register(_host);
    }

    private ScriptedInputDevice Keys => (ScriptedInputDevice)_host.Devices.Input;
    private static PlayerController Player => SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;
    private static TrophyTour Tour => SceneObject.FindFirstOfType<TrophyTour>()!;

    private void StartManor(string? preferencesPath = null)
    {
        CreateHost(preferencesPath);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(3, Frame);
    }

    // A shaft down to the bedrock where the player stands, and the player at its bottom.
    private void GoDownToTheBedrock()
    {
        TerrainManager terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        Vec3 at = Player.Transform.Position;
        for (int i = 0; i < 3; i++)
            terrain.Dig(at.WithY(0f), 3f, 200f);
        // The player is moved only after the shaft is dug, to just above the bedrock, and the two
        // frames let the game notice the arrival.
        Player.Transform.Position = at.WithY(terrain.bedrockHeight + 1.05f);
        _host.RunFrames(2, Frame);
    }

    private void Tap(Key key)
    {
        Keys.Press(key);
        _host.RunFrames(1, Frame);
        Keys.Release(key);
        _host.RunFrames(1, Frame);
    }

    [Fact]
    public void TheFirstBedrockFliesDownThePitThenOpensTheRecords()
    {
        StartManor();
        // Without a manager in the scene, the tour has to make its own, which the last assertion
        // expects to be gone again.
        Assert.False(CameraManager.Instance.Exists()); // a manor started on its own has no fly-over
        GoDownToTheBedrock();

        Assert.True(Tour.IsPlaying);
        CameraManager manager = CameraManager.Instance!;
        Assert.True(manager.IsPlaying());
        EngineCamera player = Player.playerCamera!;
        Assert.False(player.SceneObject.ActiveInHierarchy);
        Assert.Same(manager.mainCamera, EngineCamera.Main);
        // It ends where the player looks from, and passes straight above the player on the way down.
        Assert.True((player.Transform.Position - manager.cameraSequence[^1].Transform.Position).Magnitude < 0.1f);
        // Height is removed before measuring, so this looks for a camera point within 5 metres
        // sideways of the player and below the lawn.
        Assert.Contains(manager.cameraSequence, p => (p.Transform.Position - player.Transform.Position).WithY(0f).Magnitude < 5f
            && p.Transform.Position.y < 0f);

        // Allows two pointTime spans for each camera point plus a second to spare; six points at
        // 1.5 seconds would give 19 seconds.
        _host.Advance(manager.cameraSequence.Count * 2f * Tour.pointTime + 1f, Frame);

        Assert.False(Tour.IsPlaying);
        Assert.True(player.SceneObject.ActiveInHierarchy);
        Assert.Same(player, EngineCamera.Main);
        Assert.True(CollectionBook.Instance!.IsOpen);
        Assert.Equal(CollectionBook.Page.Records, CollectionBook.Instance.CurrentPage);
        Assert.False(CameraManager.Instance.Exists()); // the manager the tour made is gone with it
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.W)]
    [InlineData(Key.Escape)]
    public void AnyKeySkipsTheTourStraightBackToTheGame(Key key)
    {
        StartManor();
        GoDownToTheBedrock();
        Assert.True(Tour.IsPlaying);
        // One second in, the flight is under way but far from over, so the tap is what ends it.
        // Unlike a finished tour, a skipped one must not open the book.
        _host.Advance(1f, Frame);

        Tap(key);

        Assert.False(Tour.IsPlaying);
        Assert.Same(Player.playerCamera, EngineCamera.Main);
        Assert.False(CollectionBook.Instance!.IsOpen);
        Assert.False(CameraManager.Instance.Exists());
    }

    [Fact]
    public void TheTourPlaysOnlyTheFirstTime()
    {
        string path = GameTestHost.NewPreferencesPath();
        var store = new PreferenceStore(path);
        // The stored bedrock achievement is what marks the tour as already seen. It has to be
        // saved before StartManor, since the host reads this path.
        store.SetString(PlayerRecords.ACHIEVEMENT_PREFIX + Achievement.BEDROCK_ID, "2026-12-31");
        Assert.True(store.Save());
        StartManor(path);
        GoDownToTheBedrock();
        Assert.False(Tour.IsPlaying);
        Assert.Same(Player.playerCamera, EngineCamera.Main);
    }

    [Fact]
    public void AfterTheFlyOverTheTourBorrowsItsCameraAndGivesItBack()
    {
        CreateHost();
        GameTestHost.LoadManorFromMenu(_host, Frame);
        _host.RunFrames(2, Frame);
        CameraManager intro = CameraManager.Instance!;
        // Counted before the tour borrows the manager, to show afterwards that the fly-over's own
        // points are back.
        int introPoints = intro.cameraSequence.Count;
        // Skips the fly-over first, so that the tour finds an idle manager to borrow.
        Tap(Key.Space);
        Assert.False(intro.IsPlaying());

        GoDownToTheBedrock();
        Assert.True(Tour.IsPlaying);
        Assert.Same(intro, CameraManager.Instance);
        Tap(Key.Space);

        Assert.False(Tour.IsPlaying);
        Assert.Same(intro, CameraManager.Instance);
        Assert.Equal(introPoints, intro.cameraSequence.Count);
        Assert.Same(Player.playerCamera, EngineCamera.Main);
    }
}
