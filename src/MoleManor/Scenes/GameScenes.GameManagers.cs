using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Collection;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Ui;

namespace MoleManor.Scenes;

public sealed partial class SceneContext
{
    /// <summary>The game scene's input manager.</summary>
    public InputManager? Input { get; set; }
}

public static partial class GameScenes
{
    // Pause handling, the pause panel and input (keyboard and mouse, or the touch controls).
    private static void AddGameManagers(SceneContext scene)
    {
        AddLoadingManager(); // a duplicate of the menu's destroys itself; starting here directly still works

        // The menu and its ad side by side, centred together: 1220 UI units across.
        var canvas = SceneUi.Canvas("PauseCanvas", UiLayer.Screens, new Vec2(1300, 920));
        Image panel = SceneUi.FullScreen(canvas.SceneObject, "PauseMenuPanel", new Color4(0f, 0f, 0f, 0.55f));
        Image box = SceneUi.Panel(panel.SceneObject, "Box", SceneUi.PanelColor, new Vec2(0.5f, 0.5f), new Vec2(-290, 0), new Vec2(640, 860));
        SceneUi.Text(box.SceneObject, "Title", "pause.title", 72, SceneUi.TitleColor, new Vec2(0.5f, 1f), new Vec2(0, -60), new Vec2(560, 120));
        var button = new Vec2(420, 90);
        Button resume = SceneUi.Button(box.SceneObject, "ResumeButton", "pause.resume", new Vec2(0.5f, 0.5f), new Vec2(0, 205), button);
        Button settings = SceneUi.Button(box.SceneObject, "SettingsButton", "menu.settings", new Vec2(0.5f, 0.5f), new Vec2(0, 100), button);
        settings.OnClick.AddListener(BuildSettingsPanel().Open);
        Button controls = SceneUi.Button(box.SceneObject, "ControlsButton", "pause.controls", new Vec2(0.5f, 0.5f), new Vec2(0, -5), button);
        Button book = SceneUi.Button(box.SceneObject, "CollectionButton", "pause.collection", new Vec2(0.5f, 0.5f), new Vec2(0, -110), button);
        book.OnClick.AddListener(() => CollectionBook.Instance?.Open(CollectionBook.Page.Collection));
        Button toStart = SceneUi.Button(box.SceneObject, "ReturnToStartButton", "pause.return_to_start", new Vec2(0.5f, 0.5f), new Vec2(0, -215), button);
        Button mainMenu = SceneUi.Button(box.SceneObject, "MainMenuButton", "pause.main_menu", new Vec2(0.5f, 0.5f), new Vec2(0, -320), button);
        // The pause's native ad sits beside the menu.
        UiRect adFrame = UiFactory.Rect(panel.SceneObject, "PauseNativeAd", new Vec2(560, 320));
        adFrame.SetAnchor(new Vec2(0.5f, 0.5f), new Vec2(330, 0), new Vec2(560, 320));
        adFrame.SceneObject.AddComponent<NativeAdSlot>().placement = NativeAdPlacement.Pause;
        // Escape (and Start) resume through the game manager; the arrows and the d-pad move between the buttons.
        panel.SceneObject.AddComponent<UiScreen>().closable = false;
        var pauseMenu = panel.SceneObject.AddComponent<PauseMenu>();
        pauseMenu.resumeButton = resume;
        pauseMenu.mainMenuButton = mainMenu;
        pauseMenu.returnToStartButton = toStart;
        pauseMenu.controlsButton = controls;

        var managers = new SceneObject("GameManager");
        managers.AddComponent<GameManager>().pauseMenuPanel = panel.SceneObject;

        var input = new SceneObject("InputManager").AddComponent<InputManager>();
        input.currentPlatform = scene.Host.Options.TouchControls ? InputManager.Platform.Mobile : InputManager.Platform.Editor;
        AddTouchControls(input);
        scene.Input = input;
    }

    // Two sticks (move on the left, look on the right) and the dig, jump and attack buttons.
    private static void AddTouchControls(InputManager input)
    {
        var canvas = SceneUi.Canvas("TouchControls", UiLayer.Hud);
        input.mobileControls = canvas.SceneObject;
        input.moveJoystick = Stick(canvas.SceneObject, "MoveStick", new Vec2(0f, 0f), new Vec2(0.5f, 0f));
        input.cameraJoystick = Stick(canvas.SceneObject, "LookStick", new Vec2(0.5f, 0f), new Vec2(0.85f, 0f));
        // The buttons stand in a column at the right edge, clear of the look stick.
        input.attackButton = SceneUi.Button(canvas.SceneObject, "AttackButton", "touch.strike", new Vec2(1f, 0f), new Vec2(-60, 560), new Vec2(170, 170), 48);
        input.digButton = SceneUi.Button(canvas.SceneObject, "DigButton", "touch.dig", new Vec2(1f, 0f), new Vec2(-60, 350), new Vec2(170, 170), 64);
        Button jump = SceneUi.Button(canvas.SceneObject, "JumpButton", "touch.fly", new Vec2(1f, 0f), new Vec2(-60, 140), new Vec2(170, 170), 64);
        input.jumpButton = jump;
        var hold = jump.SceneObject.AddComponent<PressRelay>();
        hold.pressed = input.StartJumping;
        hold.released = input.StopJumping;

        // Pause and the survey map in a row above them, over the look stick's area and under the detector's readout.
        Button pause = SceneUi.Button(canvas.SceneObject, "PauseButton", "touch.pause", new Vec2(1f, 0f), new Vec2(-60, 770), new Vec2(170, 100), 40);
        Button map = SceneUi.Button(canvas.SceneObject, "MapButton", "touch.map", new Vec2(1f, 0f), new Vec2(-250, 770), new Vec2(170, 100), 40);
        pause.OnClick.AddListener(() => GameManager.Instance?.PauseGame(true));
        map.OnClick.AddListener(() => SurveyMap.Instance?.Toggle());
    }

    // The stick's area covers one half of the lower screen; the base sits in it, the handle in the base.
    private static CustomJoystick Stick(SceneObject canvas, string name, Vec2 areaMin, Vec2 areaMax)
    {
        var areaObj = new SceneObject(name, canvas);
        Image area = areaObj.AddComponent<Image>();
        area.Color = new Color4(1, 1, 1, 0f);
        area.Rect.AnchorMin = areaMin;
        area.Rect.AnchorMax = new Vec2(areaMax.x, 0.55f);
        area.Rect.SizeDelta = Vec2.Zero;
        Image stickBase = SceneUi.Panel(areaObj, "Base", new Color4(1, 1, 1, 0.22f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(220, 220));
        stickBase.Texture = SceneUi.Disc;
        stickBase.RaycastTarget = false;
        Image handle = SceneUi.Panel(stickBase.SceneObject, "Handle", new Color4(1, 1, 1, 0.6f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(100, 100));
        handle.Texture = SceneUi.Disc;
        handle.RaycastTarget = false;
        CustomJoystick stick = areaObj.AddComponent<CustomJoystick>();
        stick.joystickArea = area.Rect;
        stick.joystickBase = stickBase.Rect;
        stick.handle = handle.Rect;
        stick.moveRange = 60f;
        return stick;
    }
}
