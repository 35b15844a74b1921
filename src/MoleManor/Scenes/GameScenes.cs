using MoleManor.Engine.Hosting;
using MoleManor.Engine.Scenes;

namespace MoleManor;

/// <summary>The build list: scene 0 the start screen, 1 the main menu, 2 the manor.</summary>
public static partial class GameScenes
{
    public const string Start = "StartScene";
    public const string MainMenu = "LoadingScene";
    public const string Game = "GameScene_监狱";

    public static readonly string[] BuildOrder = { Start, MainMenu, Game };

    public static void Register(EngineHost host)
    {
        host.Scenes.AddToBuildList(new SceneDefinition(Start, BuildStart));
        host.Scenes.AddToBuildList(new SceneDefinition(MainMenu, BuildMainMenu));
        host.Scenes.AddToBuildList(new SceneDefinition(Game, BuildGame));
    }

    private static void BuildStart(EngineHost host) { }
    private static void BuildMainMenu(EngineHost host) { }
    private static void BuildGame(EngineHost host) { }
}
