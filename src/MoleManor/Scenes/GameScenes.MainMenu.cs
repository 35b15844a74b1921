using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Progress;

namespace MoleManor;

public static partial class GameScenes
{
    // The main menu: title, start and quit. The loading manager that lives here survives every load.
    static partial void AddMainMenu(SceneContext scene)
    {
        AddLoadingManager();
        SceneUi.SkyCamera();
        var canvas = SceneUi.Canvas("MainMenuCanvas", 0);
        AddShade(canvas);
        SceneUi.Text(canvas.SceneObject, "Title", "鼹鼠庄园", 130, SceneUi.TitleColor, new Vec2(0.5f, 0.7f), Vec2.Zero, new Vec2(1200, 200));
        SceneUi.Text(canvas.SceneObject, "Subtitle", "挖宝、探测、升级，小心巨大的鼹鼠！", 40, Color4.White, new Vec2(0.5f, 0.58f), Vec2.Zero, new Vec2(1400, 70));
        Button start = SceneUi.Button(canvas.SceneObject, "StartButton", "开始游戏", new Vec2(0.5f, 0.4f), Vec2.Zero, new Vec2(420, 120), 52);
        Button quit = SceneUi.Button(canvas.SceneObject, "QuitButton", "退出游戏", new Vec2(0.5f, 0.25f), Vec2.Zero, new Vec2(420, 110));
        EngineHost host = scene.Host;
        quit.OnClick.AddListener(host.RequestQuit);
        canvas.SceneObject.AddComponent<MainMenuManager>().startGameButton = start;
    }

    private static void AddShade(Canvas canvas) =>
        SceneUi.FullScreen(canvas.SceneObject, "Shade", new Color4(0.06f, 0.09f, 0.06f, 0.45f));

    /// <summary>One loading manager per run, with its full-screen loading screen.</summary>
    private static void AddLoadingManager()
    {
        var obj = new SceneObject("LoadingManager");
        obj.AddComponent<LoadingManager>().loadingScreenTemplate = LoadingScreenTemplate;
    }

    private static readonly Template LoadingScreenTemplate = new("LoadingScreen", host =>
    {
        var root = new SceneObject("LoadingScreen", host);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        SceneUi.FullScreen(root, "Background", new Color4(0.07f, 0.09f, 0.07f, 1f));
        SceneUi.Text(root, "Title", "鼹鼠庄园", 110, SceneUi.TitleColor, new Vec2(0.5f, 0.62f), Vec2.Zero, new Vec2(1200, 180));

        Image track = SceneUi.Panel(root, "ProgressBar", new Color4(0.22f, 0.24f, 0.28f, 1f), new Vec2(0.5f, 0.36f), Vec2.Zero, new Vec2(1100, 40));
        Slider slider = track.SceneObject.AddComponent<Slider>();
        slider.Interactable = false;
        var fillObj = new SceneObject("Fill", track.SceneObject);
        Image fill = fillObj.AddComponent<Image>();
        fill.Color = new Color4(0.42f, 0.78f, 0.35f, 1f);
        fill.RaycastTarget = false;
        fill.Rect.Stretch();
        slider.FillImage = fill;
        slider.Value = 0f;

        SceneUi.Text(root, "ProgressText", "加载中... 0%", 44, Color4.White, new Vec2(0.5f, 0.28f), Vec2.Zero, new Vec2(800, 70));
        return root;
    });
}
