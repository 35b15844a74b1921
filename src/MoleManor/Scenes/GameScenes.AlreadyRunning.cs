/*
 * Builds a scene with nothing to play in it: a camera, a shaded canvas and a dialog saying that
 * the game already runs. The scene definition carries the build method, which receives the host,
 * and both of the dialog's buttons ask that host to quit.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Scenes;
using MoleManor.Engine.UI;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Dialogs;
using MoleManor.Publisher.Ui;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    /// <summary>The one scene of a copy started on a profile another copy is playing: a dialog that says so, then quits.</summary>
    public const string AlreadyRunning = "AlreadyRunning";

    public const string AlreadyRunningText = "鼹鼠庄园已经在运行了。\n一个存档只能由一个游戏窗口打开，\n请回到已经打开的游戏窗口。";

    public static SceneDefinition AlreadyRunningScene => new(AlreadyRunning, BuildAlreadyRunning);

    private static void BuildAlreadyRunning(EngineHost host)
    {
        WindowShortcuts.Ensure(host);
        SceneUi.SkyCamera();
        Canvas canvas = SceneUi.Canvas("AlreadyRunningCanvas", UiLayer.Screens);
        SceneUi.FullScreen(canvas.SceneObject, "Shade", new Color4(0.05f, 0.07f, 0.05f, 0.55f));
        // With the close button hidden and closing disallowed, the player answers through the two
        // buttons, so both callbacks have to lead out of the program.
        DialogService.Instance.Show(new DialogRequest
        {
            Title = WindowTitleText,
            Content = AlreadyRunningText,
            ConfirmText = "确定",
            CancelText = "关闭",
            OnConfirm = host.RequestQuit,
            OnCancel = host.RequestQuit,
            CloseButton = CloseButtonMode.Hidden,
            AllowClose = false,
        });
    }

    private const string WindowTitleText = "鼹鼠庄园";
}
