using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Engine.UI;
using MoleManor.Game.Collection;
using MoleManor.Game.Hud;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Game.Terrain;
using MoleManor.Publisher.Ui;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    // The main menu: title, start and quit. The loading manager that lives here survives every load.
    private static void AddMainMenu(SceneContext scene)
    {
        AddLoadingManager();
        AddMenuBackdrop(scene);
        var canvas = SceneUi.Canvas("MainMenuCanvas", UiLayer.Screens);
        AddShade(canvas);
        SceneUi.Text(canvas.SceneObject, "Title", "game.title", 130, SceneUi.TitleColor, new Vec2(0.5f, 0.7f), Vec2.Zero, new Vec2(1200, 200));
        SceneUi.Text(canvas.SceneObject, "Subtitle", "menu.subtitle", 40, Color4.White, new Vec2(0.5f, 0.58f), Vec2.Zero, new Vec2(1400, 70));
        Button start = SceneUi.Button(canvas.SceneObject, "StartButton", "menu.start", new Vec2(0.5f, 0.47f), Vec2.Zero, new Vec2(420, 110), 52);
        SceneUi.Text(canvas.SceneObject, "Version", "", 24, new Color4(1f, 1f, 1f, 0.6f), new Vec2(1f, 0f), new Vec2(-140, 26), new Vec2(240, 36),
            TextAnchor.MiddleRight).Text = "v" + DesktopHost.Version;
        EngineHost host = scene.Host;
        Button newGame = SceneUi.Button(canvas.SceneObject, "NewGameButton", NewGame.TITLE, new Vec2(0.5f, 0.365f), Vec2.Zero, new Vec2(420, 80));
        newGame.OnClick.AddListener(() => NewGame.Ask(host, Game));
        Button settings = SceneUi.Button(canvas.SceneObject, "SettingsButton", "menu.settings", new Vec2(0.5f, 0.275f), Vec2.Zero, new Vec2(420, 80));
        settings.OnClick.AddListener(BuildSettingsPanel().Open);
        Button quit = SceneUi.Button(canvas.SceneObject, "QuitButton", "menu.quit", new Vec2(0.5f, 0.185f), Vec2.Zero, new Vec2(420, 80));
        quit.OnClick.AddListener(host.RequestQuit);
        canvas.SceneObject.AddComponent<MainMenuManager>().startGameButton = start;
        // The settings opened here (shadows, sound) show on the backdrop at once.
        canvas.SceneObject.AddComponent<SettingsApplier>();
        // The arrows, the d-pad and Enter or the pad's A drive the menu as well as the pointer.
        canvas.SceneObject.AddComponent<UiScreen>().closable = false;
        AddToast(scene, menu: true);
    }

    private static void AddShade(Canvas canvas) =>
        SceneUi.FullScreen(canvas.SceneObject, "Shade", new Color4(0.06f, 0.09f, 0.06f, 0.35f));

    // Behind the menu: the manor in daylight, seen from a camera slowly circling the field.
    private static void AddMenuBackdrop(SceneContext scene)
    {
        AddEnvironment(scene);
        AddGrounds(scene);
        SceneObject field = Primitives.Create(PrimitiveType.Plane, "Field");
        field.Transform.LocalPosition = new Vec3(FieldSize / 2f, 0f, FieldSize / 2f);
        field.Transform.LocalScale = new Vec3(FieldSize / 10f, 1f, FieldSize / 10f);
        field.GetComponent<MeshRenderer>()!.SharedMaterial = TerrainShader.CreateLevelMaterial("Field");
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        scene.ApplySky(cameraObject.AddComponent<Camera>());
        cameraObject.AddComponent<OrbitCamera>();
    }

    /// <summary>Circles the field's centre at a fixed height, looking at it.</summary>
    private sealed class OrbitCamera : Behaviour
    {
        private static readonly Vec3 Centre = new(FieldSize / 2f, 0f, FieldSize / 2f);
        private const float Radius = 95f, Height = 34f, DegreesPerSecond = 4f;
        private float _angle = 200f;

        protected override void OnStart() => Place();

        protected override void OnUpdate()
        {
            _angle += DegreesPerSecond * Time.RealDelta;
            Place();
        }

        private void Place()
        {
            float a = _angle * Mathf.Deg2Rad;
            Transform.Position = Centre + new Vec3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
            Transform.LookAt(Centre + new Vec3(0f, 6f, 0f));
        }
    }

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
        canvas.SortOrder = UiLayer.Loading;
        SceneUi.FullScreen(root, "Background", new Color4(0.07f, 0.09f, 0.07f, 1f));

        // The loading manager shows the percentage on the first label of the screen: this one, ahead of the title.
        SceneUi.Text(root, "ProgressText", "", 44, Color4.White, new Vec2(0.5f, 0.28f), Vec2.Zero, new Vec2(800, 70)).SetKey("loading.progress", 0f);

        Slider slider = UiFactory.Slider(root, "ProgressBar", new Vec2(1100, 40), new Color4(0.22f, 0.24f, 0.28f, 1f), new Color4(0.42f, 0.78f, 0.35f, 1f));
        slider.Rect.SetAnchor(new Vec2(0.5f, 0.36f), Vec2.Zero, new Vec2(1100, 40));
        slider.Interactable = false;

        SceneUi.Text(root, "Title", "game.title", 110, SceneUi.TitleColor, new Vec2(0.5f, 0.62f), Vec2.Zero, new Vec2(1200, 180));
        return root;
    });
}
