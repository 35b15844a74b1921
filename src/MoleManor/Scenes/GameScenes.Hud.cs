using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Effects;
using MoleManor.Game.Hud;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    // Tip text over sky and ground alike: warm white on a dark translucent plate.
    private static readonly Color4 BannerPlate = new(0.05f, 0.04f, 0.03f, 0.68f);
    private static readonly Color4 BannerText = new(1f, 0.96f, 0.86f);

    // The manor's HUD messages and sound.
    private static void AddHud(SceneContext scene)
    {
        Canvas notices = scene.NoticeCanvas;

        // The tip banner, top centre.
        TipManager tips = AddBanner(notices.SceneObject, "TipBanner", new Vec2(0.5f, 1f), new Vec2(0, -48), new Vec2(1100, 96), 46,
            out AlphaGroup tipGroup, out Label tipText).AddComponent<TipManager>();
        tips.canvasGroup = tipGroup;
        tips.tipText = tipText;

        AddToast(scene);

        // A first run's goals, under the signal readout, until all are done.
        new SceneObject("StarterGoals", scene.Host).AddComponent<StarterGoals>();

        // Music starts when the scene starts and loops; effects and beeps have channels of their own. The
        // music sits under the effects so that the detector's beeps always come through.
        AudioManager audio = new SceneObject("AudioManager", scene.Host).AddComponent<AudioManager>();
        audio.bgmSetting.volume = 0.5f;

        // Dust, clods, sparks, coins and exhaust: one set of emitters for the whole manor.
        new SceneObject("GameEffects", scene.Host).AddComponent<GameEffects>();
        new SceneObject("UiFlourish", scene.Host).AddComponent<UiFlourish>();
    }

    // The toast, below the centre in the manor; it finds its alpha group on its own object. The menus have
    // one too, at the foot of the screen under their buttons, so that what the host says (a saved
    // screenshot) shows on every screen.
    private static void AddToast(SceneContext scene, bool menu = false)
    {
        (Vec2 anchor, Vec2 position) = menu ? (new Vec2(0.5f, 0f), new Vec2(0, 70)) : (new Vec2(0.5f, 0.5f), new Vec2(0, -260));
        ToastUI toast = AddBanner(scene.NoticeCanvas.SceneObject, "Toast", anchor, position, new Vec2(820, 80), 38,
            out _, out Label toastText).AddComponent<ToastUI>();
        toast.messageText = toastText;
    }

    /// <summary>
    /// A plate with a centred label, anchored at a point of the canvas and hidden until shown. size is the
    /// largest plate for one line; the plate shrinks to shorter text and grows downwards for wrapped text.
    /// </summary>
    private static SceneObject AddBanner(SceneObject canvas, string name, Vec2 anchor, Vec2 position, Vec2 size, float fontSize, out AlphaGroup group, out Label label)
    {
        var banner = new SceneObject(name, canvas);
        Image plate = banner.AddComponent<Image>();
        plate.Color = BannerPlate;
        plate.RaycastTarget = false;
        plate.Rect.SetAnchor(anchor, position, size);
        group = banner.AddComponent<AlphaGroup>();
        group.BlocksPointer = false;
        group.Alpha = 0f;

        var textObj = new SceneObject(name + "Text", banner);
        label = textObj.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = BannerText;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = true;

        // The plate follows the text: short notices get a small plate, long ones wrap on a wide one.
        BannerFit fit = banner.AddComponent<BannerFit>();
        fit.label = label;
        fit.plate = plate.Rect;
        fit.maxWidth = size.x;
        fit.minHeight = size.y;
        label.Rect.Stretch(left: fit.padding.x, right: fit.padding.x);
        return banner;
    }
}

public sealed partial class SceneContext
{
    private Canvas? _hudCanvas;
    private Canvas? _noticeCanvas;

    /// <summary>
    /// The manor's shared HUD canvas: a screen overlay laid out for 1920x1080. Made by whichever part
    /// asks first, so the order in which parts are built does not matter.
    /// </summary>
    public Canvas HudCanvas => _hudCanvas.Exists() ? _hudCanvas : _hudCanvas = CreateOverlayCanvas(Host, "HUD", sortOrder: 0);

    /// <summary>The canvas of the tip and toast banners: above the HUD and the screens (300), under the pause panel (500).</summary>
    public Canvas NoticeCanvas => _noticeCanvas.Exists() ? _noticeCanvas : _noticeCanvas = CreateOverlayCanvas(Host, "HUD Notices", sortOrder: 400);

    private static Canvas CreateOverlayCanvas(EngineHost host, string name, int sortOrder)
    {
        Canvas canvas = new SceneObject(name, host).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }
}
