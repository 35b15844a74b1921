using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Effects;
using MoleManor.Game.Hud;
using MoleManor.Publisher.Ui;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    // Tip text over sky and ground alike: warm white on a dark translucent plate.
    private static readonly Color4 BannerPlate = new(0.05f, 0.04f, 0.03f, 0.68f);
    private static readonly Color4 BannerText = new(1f, 0.96f, 0.86f);

    /// <summary>UI units the HUD's side columns take from each edge (the readouts, the signal panel, the goals).</summary>
    public const float HudColumnWidth = 450f;

    // The manor's HUD messages and sound.
    private static void AddHud(SceneContext scene)
    {
        Canvas notices = scene.NoticeCanvas;

        // The tip banner, top centre, as wide as the room between the HUD's columns at the sides.
        SceneObject tipBanner = AddBanner(notices.SceneObject, "TipBanner", new Vec2(0.5f, 1f), new Vec2(0, -176), new Vec2(1100, 96), 38,
            out AlphaGroup tipGroup, out Label tipText);
        // On the top row between the readouts and the signal panel in a wide window; under that row in a
        // narrower one, where two lines hold the longest tips even at 4:3, above the controls hint.
        BannerFit tipFit = tipBanner.GetComponent<BannerFit>()!;
        tipFit.sideRoom = HudColumnWidth;
        tipFit.topRowRoom = 610f;
        tipFit.topRowPosition = new Vec2(0, -40);
        tipFit.padding = new Vec2(24, 16);
        tipText.Rect.Stretch(left: tipFit.padding.x, right: tipFit.padding.x);
        // What a screen says while it is open (a sale, a purchase) shows over it, in the middle of the
        // window. Made before the tip banner's manager, which then is the one every tip goes to.
        SceneObject screenBanner = AddBanner(scene.ScreenMessageCanvas.SceneObject, "ScreenTipBanner", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(900, 96), 46,
            out AlphaGroup screenGroup, out Label screenText);
        TipManager screenTips = screenBanner.AddComponent<TipManager>();
        screenTips.canvasGroup = screenGroup;
        screenTips.tipText = screenText;
        screenTips.realTime = true;
        TipManager tips = tipBanner.AddComponent<TipManager>();
        tips.canvasGroup = tipGroup;
        tips.tipText = tipText;
        tips.overScreens = screenTips;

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
        // On a menu the toast is the screen's own message, over it; in the manor a notice, under the screens.
        Canvas canvas = menu ? scene.ScreenMessageCanvas : scene.NoticeCanvas;
        ToastUI toast = AddBanner(canvas.SceneObject, "Toast", anchor, position, new Vec2(820, 80), 38,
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
    public Canvas HudCanvas => _hudCanvas.Exists() ? _hudCanvas : _hudCanvas = CreateOverlayCanvas(Host, "HUD", UiLayer.Hud);

    /// <summary>The canvas of the tip and toast banners: above the HUD, under the screens.</summary>
    public Canvas NoticeCanvas => _noticeCanvas.Exists() ? _noticeCanvas : _noticeCanvas = CreateOverlayCanvas(Host, "HUD Notices", UiLayer.Notices);

    /// <summary>The canvas of what a screen says while it is open: over the screens, under the dialogs.</summary>
    public Canvas ScreenMessageCanvas => _screenMessageCanvas.Exists() ? _screenMessageCanvas : _screenMessageCanvas = CreateOverlayCanvas(Host, "Screen Messages", UiLayer.ScreenMessages);

    private Canvas? _screenMessageCanvas;

    private static Canvas CreateOverlayCanvas(EngineHost host, string name, int sortOrder)
    {
        Canvas canvas = new SceneObject(name, host).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.FitSize = DepthMeter.HudFitSize;
        return canvas;
    }
}
