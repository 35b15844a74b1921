using MoleManor.Engine.Core;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    // A plain title card; a click, Enter or Space goes on to the main menu.
    static partial void AddStartScreen(SceneContext scene)
    {
        SceneUi.SkyCamera();
        var canvas = SceneUi.Canvas("StartCanvas", 0);
        SceneUi.FullScreen(canvas.SceneObject, "Shade", new Color4(0.05f, 0.07f, 0.05f, 0.55f));
        SceneUi.Text(canvas.SceneObject, "Title", "鼹鼠庄园", 140, SceneUi.TitleColor, new Vec2(0.5f, 0.62f), Vec2.Zero, new Vec2(1200, 200));
        SceneUi.Text(canvas.SceneObject, "Hint", "点击任意处开始", 44, Color4.White, new Vec2(0.5f, 0.32f), Vec2.Zero, new Vec2(1000, 80));
        var enter = SceneUi.Button(canvas.SceneObject, "Enter", "进入游戏", new Vec2(0.5f, 0.2f), Vec2.Zero, new Vec2(360, 110));
        enter.OnClick.AddListener(() => scene.Host.Scenes.Load(1));
        canvas.SceneObject.AddComponent<TitleCardKeys>();
    }

    private sealed class TitleCardKeys : Behaviour
    {
        protected override void OnUpdate()
        {
            bool any = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)
                       || (Input.GetMouseButtonDown(MouseButton.Left) && !SceneObject.Host.UI.IsPointerOverUi);
            if (any)
                SceneObject.Host.Scenes.Load(1);
        }
    }
}
