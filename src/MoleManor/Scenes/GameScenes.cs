using MoleManor.Engine.Hosting;
using MoleManor.Engine.Scenes;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Settings;

namespace MoleManor.Scenes;

/// <summary>
/// The build list: scene 0 the start screen, 1 the main menu, 2 the manor. Each part of a scene is built
/// in its own file (GameScenes.&lt;Part&gt;.cs).
/// </summary>
public static partial class GameScenes
{
    public const string Start = "StartScene";
    public const string MainMenu = "LoadingScene";
    public const string Game = "GameScene_监狱";

    public static readonly string[] BuildOrder = { Start, MainMenu, Game };

    /// <summary>Puts the game's scenes in the host's build list; options (the command line's dev aids, the grounds' size) shape every load of them.</summary>
    public static void Register(EngineHost host, SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        MineralCatalogue.Register(host.Resources);
        ShovelModels.Register(host.Resources);
        host.Scenes.AddToBuildList(new SceneDefinition(Start, h => BuildStart(new SceneContext(h, options))));
        host.Scenes.AddToBuildList(new SceneDefinition(MainMenu, h => BuildMainMenu(new SceneContext(h, options))));
        host.Scenes.AddToBuildList(new SceneDefinition(Game, h => BuildGame(new SceneContext(h, options))));
    }

    private static void BuildStart(SceneContext scene)
    {
        WindowShortcuts.Ensure(scene.Host);
        AddStartScreen(scene);
    }

    private static void BuildMainMenu(SceneContext scene)
    {
        WindowShortcuts.Ensure(scene.Host);
        AddPersistentManagers(scene);
        AddMainMenu(scene);
    }

    // The manor. Order matters: the mineral spawner must exist before the terrain is created.
    private static void BuildGame(SceneContext scene)
    {
        WindowShortcuts.Ensure(scene.Host);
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
}

/// <summary>
/// What the parts of one scene build hand to each other while it is built (the HUD canvas, the terrain,
/// the player). Each part adds its own members in its own partial file.
/// </summary>
public sealed partial class SceneContext
{
    public SceneContext(EngineHost host, SceneOptions? options = null)
    {
        Host = host;
        Options = options ?? new SceneOptions();
    }

    public EngineHost Host { get; }

    public SceneOptions Options { get; }
}

/// <summary>How the game's scenes are built for this run (the host's command line: --grounds and the dev aids).</summary>
public sealed record SceneOptions
{
    /// <summary>The default ground's extent in cells along each side: 4 x 4 chunks of 32.</summary>
    public const int DefaultGrounds = 100;

    /// <summary>The ground's extent in cells along each side (--grounds).</summary>
    public int GroundsCells { get; init; } = DefaultGrounds;

    /// <summary>Dev aid (--dig-demo): the manor digs a few craters when it starts, to look at the ground.</summary>
    public bool DigDemo { get; init; }

    /// <summary>Dev aid (--find-demo): the manor starts with the player in a pit dug down to a buried mineral.</summary>
    public bool FindDemo { get; init; }

    /// <summary>Dev aid (--mole-demo): the mole is called at once and comes out just ahead of the player's start.</summary>
    public bool MoleDemo { get; init; }

    /// <summary>Dev aid (--bedrock-demo): the manor starts with the player at the foot of a shaft dug to the bedrock.</summary>
    public bool BedrockDemo { get; init; }
}
