using MoleManor.Engine.Hosting;
using MoleManor.Engine.Scenes;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;

namespace MoleManor.Scenes;

/// <summary>The build list: scene 0 the start screen, 1 the main menu, 2 the manor.</summary>
public static partial class GameScenes
{
    public const string Start = "StartScene";
    public const string MainMenu = "LoadingScene";
    public const string Game = "GameScene_监狱";

    public static readonly string[] BuildOrder = { Start, MainMenu, Game };

    public static void Register(EngineHost host)
    {
        MineralCatalogue.Register(host.Resources);
        ShovelModels.Register(host.Resources);
        host.Scenes.AddToBuildList(new SceneDefinition(Start, BuildStart));
        host.Scenes.AddToBuildList(new SceneDefinition(MainMenu, BuildMainMenu));
        host.Scenes.AddToBuildList(new SceneDefinition(Game, BuildGame));
    }

    private static void BuildStart(EngineHost host)
    {
        var scene = new SceneContext(host);
        AddStartScreen(scene);
    }

    private static void BuildMainMenu(EngineHost host)
    {
        var scene = new SceneContext(host);
        AddPersistentManagers(scene);
        AddMainMenu(scene);
    }

    // The manor. Order matters: the mineral spawner must exist before the terrain is created.
    private static void BuildGame(EngineHost host)
    {
        var scene = new SceneContext(host);
        AddPersistentManagers(scene);
        AddEnvironment(scene);
        AddGrounds(scene);
        AddGameManagers(scene);
        AddHud(scene);
        AddMinerals(scene);
        AddTerrain(scene);
        AddPlayer(scene);
        AddDetector(scene);
        AddEconomy(scene);
        AddNavigation(scene);
        AddSettings(scene);
        AddCreature(scene);
        AddCollection(scene);
        AddCameraDirection(scene);
    }

    // Each part lives in its own file (GameScenes.<Part>.cs); a part not written yet builds nothing.
    static partial void AddStartScreen(SceneContext scene);
    static partial void AddPersistentManagers(SceneContext scene);
    static partial void AddMainMenu(SceneContext scene);
    static partial void AddEnvironment(SceneContext scene);
    static partial void AddGrounds(SceneContext scene);
    static partial void AddGameManagers(SceneContext scene);
    static partial void AddHud(SceneContext scene);
    static partial void AddMinerals(SceneContext scene);
    static partial void AddTerrain(SceneContext scene);
    static partial void AddPlayer(SceneContext scene);
    static partial void AddDetector(SceneContext scene);
    static partial void AddEconomy(SceneContext scene);
    static partial void AddNavigation(SceneContext scene);
    static partial void AddSettings(SceneContext scene);
    static partial void AddCreature(SceneContext scene);
    static partial void AddCollection(SceneContext scene);
    static partial void AddCameraDirection(SceneContext scene);
}

/// <summary>
/// What the parts of one scene build hand to each other while it is built (the HUD canvas, the terrain,
/// the player). Each part adds its own members in its own partial file.
/// </summary>
public sealed partial class SceneContext
{
    public SceneContext(EngineHost host) => Host = host;

    public EngineHost Host { get; }
}
