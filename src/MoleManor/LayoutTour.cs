using System.Globalization;
using System.Text.Json;
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Raylib;
using MoleManor.Engine.UI;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Collection;
using MoleManor.Game.Creature;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Game.Publisher;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Dialogs;
using MoleManor.Publisher.Ui;
using MoleManor.Scenes;

namespace MoleManor;

/// <summary>
/// The layout tour (<c>--layout-tour DIR</c>): from a fresh start it walks every screen and HUD state the
/// way the game reaches them (the notice and the consent, the main menu and its dialog, each settings
/// page and the key prompt, the fly-over, the manor's HUD with a tip, a toast and a caption, the backpack, the shop,
/// the sell panel, the map, the pause panel and its ad, the book's pages, the framework's dialog, video,
/// treasure window, banner and floating ad) and for each writes DIR/NN-name.json, the layout of that
/// frame (<see cref="LayoutReportFile"/>), and DIR/NN-name.png, its picture; then the game quits.
/// Each state is entered once the one before it was written and is written once it is ready and a
/// few frames have passed (fades in and out), so a slow machine only takes longer.
/// </summary>
internal sealed class LayoutTour
{
    // Frames a state settles before it is written: every fade of the game's banners is over by then
    // at the tour's fixed frame time.
    private const int SettleFrames = 10;

    // Frames a state may take to become ready (the fly-over is the longest) before the tour gives up on it.
    private const int ReadyFrames = 6000;

    private sealed record Step(string Name, Action Enter, Func<bool> Ready);

    private readonly EngineHost _host;
    private readonly RaylibRenderDevice _renderer;
    private readonly string _folder;
    private readonly List<Step> _steps = new();
    private readonly UiLayoutReport _report = new();
    private int _index = -1;
    private int _waited;
    private int _settled;
    private bool _capturing;

    public LayoutTour(EngineHost host, RaylibRenderDevice renderer, string folder)
    {
        _host = host;
        _renderer = renderer;
        _folder = folder;
        Directory.CreateDirectory(folder);
        Plan();
    }

    /// <summary>Before each frame: the frame a state is written in is captured.</summary>
    public void BeforeFrame()
    {
        if (!_capturing)
            return;
        _renderer.CaptureFrame(FilePath(".png"));
        _host.UI.Layout = _report;
    }

    /// <summary>After each frame: writes a captured state, enters the next, or waits for the current one.</summary>
    public void AfterFrame()
    {
        if (_capturing)
        {
            _host.UI.Layout = null;
            _capturing = false;
            LayoutReportFile.Write(FilePath(".json"), _steps[_index].Name, _report);
            Log.Info("Layout tour: wrote {0}", Path.GetFileName(FilePath(".json")));
            Next();
            return;
        }
        if (_index < 0)
        {
            Next();
            return;
        }
        if (_index >= _steps.Count)
            return;
        Step step = _steps[_index];
        bool ready;
        try
        {
            ready = step.Ready();
        }
        catch (Exception e)
        {
            Log.Error("Layout tour: {0} failed to check: {1}", step.Name, e);
            ready = false;
        }
        if (!ready)
        {
            _settled = 0;
            if (++_waited > ReadyFrames)
            {
                Log.Error("Layout tour: {0} never showed; skipped", step.Name);
                Next();
            }
            return;
        }
        if (++_settled >= SettleFrames)
            _capturing = true;
    }

    private void Next()
    {
        _index++;
        _waited = 0;
        _settled = 0;
        if (_index >= _steps.Count)
        {
            Log.Info("Layout tour: done ({0} states)", _steps.Count);
            _host.RequestQuit();
            return;
        }
        try
        {
            _steps[_index].Enter();
        }
        catch (Exception e)
        {
            Log.Error("Layout tour: entering {0} failed: {1}", _steps[_index].Name, e);
        }
    }

    private string FilePath(string extension) =>
        Path.Combine(_folder, (_index + 1).ToString("00", CultureInfo.InvariantCulture) + "-" + _steps[_index].Name + extension);

    private void Add(string name, Action enter, Func<bool> ready) => _steps.Add(new Step(name, enter, ready));

    // ---- The walk -------------------------------------------------------------------------------

    private void Plan()
    {
        // The start screen: the consent over the notice on a first start, then the notice alone.
        Add("consent", () => { }, () => Find<UIComponent>()?.pag_Protocol?.ActiveInHierarchy == true);
        Add("notice", () => Find<UIComponent>()!.Agree(), () => Find<UIComponent>()?.pag_Protocol?.ActiveInHierarchy == false && InScene(GameScenes.Start));

        // The main menu, its new-game dialog, the settings' pages and the prompt for a new key.
        Add("main-menu", () => { }, () => InScene(GameScenes.MainMenu) && !LoadingManager.ScreenShown);
        Add("main-menu-dialog", () => NewGame.Ask(_host, GameScenes.Game), () => PublisherOverlay.IsOpen);
        Add("settings-picture", () =>
        {
            Find<DialogPanel>()?.Close();
            Click("SettingsButton");
        }, () => SettingsPage(0));
        for (int page = 1; page < 4; page++)
        {
            int p = page;
            Add("settings-" + PageNames[p], () => Find<SettingsPanel>()!.ShowPage(p), () => SettingsPage(p));
        }
        Add("key-prompt", () => Find<SettingsPanel>()!.BeginKeyCapture(ControlAction.All.First(a => a.KeyRebindable)),
            () => Find<SettingsPanel>()?.Waiting is not null);

        // The manor: the fly-over with its tip, then (cut short) the HUD as the player gets control, then
        // with the longest tip, a toast and a caption.
        Add("fly-over", () =>
        {
            Find<SettingsPanel>()!.Close();
            Click("StartButton");
        }, () => InScene(GameScenes.Game) && !LoadingManager.ScreenShown && CameraManager.Instance?.IsPlaying() == true);
        Add("hud", () => CameraManager.Instance!.StopSequence(), () => InputManager.PlayerInControl);
        Add("hud-notices", () =>
        {
            Find<MineralDetector>()?.SetEnabled(true);
            GameSettings.Current.captions = true;
            CaptionUI.Instance?.Say(CaptionUI.EMERGE);
            TipManager.Show(CameraManager.INTRO_TIP, true);
            ToastUI.Instance?.ShowMessage(CreatureMarker.CHASE_TOAST);
        }, () => InputManager.PlayerInControl);
        Add("hud-knocked-out", () =>
        {
            CaptionUI.Instance?.Say(CaptionUI.HIT);
            TipManager.Show(PlayerHealth.KNOCKED_OUT_TIP, true);
            ToastUI.Instance?.ShowMessage(Texts.Get(WindowShortcuts.ScreenshotSaved));
        }, () => InputManager.PlayerInControl);

        // The screens of the manor, one at a time.
        Add("backpack", () => InputManager.Instance!.ToggleInventory(), () => InputManager.Instance?.inventoryPanel?.ActiveInHierarchy == true);
        Add("shop", () =>
        {
            InputManager.Instance!.ToggleInventory();
            Zone(z => z.ui?.GetComponent<UiScreen>() is not null && z.ui.Name == "ShopPanel")!.ui!.SetActive(true);
            TipManager.Show(string.Format(CultureInfo.InvariantCulture, "充电成功！消耗{0}金币", GameScenes.RechargeCost));
        }, () => UiScreen.AnyOpen);
        Add("sell", () =>
        {
            Zone(z => z.ui?.Name == "ShopPanel")!.ui!.SetActive(false);
            Zone(z => z.ui?.Name == "SellPanel")!.ui!.SetActive(true);
            TipManager.Show("出售成功！");
        }, () => UiScreen.AnyOpen);
        Add("map", () =>
        {
            Zone(z => z.ui?.Name == "SellPanel")!.ui!.SetActive(false);
            SurveyMap.Instance!.Toggle();
        }, () => SurveyMap.Instance?.IsOpen == true && !UiScreen.AnyOpen);
        Add("pause", () =>
        {
            SurveyMap.Instance!.Toggle();
            GameManager.Instance!.PauseGame(true);
        }, () => GameManager.GamePaused && Find<NativeAdSlot>()?.Card is not null);
        foreach (CollectionBook.Page page in Enum.GetValues<CollectionBook.Page>())
        {
            CollectionBook.Page p = page;
            Add("book-" + p.ToString().ToLowerInvariant(), () => CollectionBook.Instance!.Open(p),
                () => CollectionBook.Instance?.panel?.ActiveInHierarchy == true);
        }
        Add("pause-settings", () =>
        {
            CollectionBook.Instance!.Close();
            Click("SettingsButton");
        }, () => SettingsPage(0));

        // The framework's dialogs and ads over the game.
        Add("video", () =>
        {
            Find<SettingsPanel>()!.Close();
            GameManager.Instance!.ResumeGame();
            AdService.Instance.ShowRewardedVideo(null);
        }, () => Find<RewardedVideoPanel>() is not null);
        Add("treasure", () =>
        {
            Find<RewardedVideoPanel>()?.Close();
            AdService.Instance.OpenTreasure();
        }, () => Find<TreasureWindow>() is not null);
        Add("banner-and-ad", () =>
        {
            Find<TreasureWindow>()?.Close();
            AdService.Instance.ShowBanner();
            AdService.Instance.ShowNativeAd(NativeAdPlacement.Other, true);
        }, () => AdService.Instance.CurrentBanner is not null && !PublisherOverlay.IsOpen);
    }

    private static readonly string[] PageNames = { "picture", "sound", "play", "keys" };

    private bool InScene(string name) => _host.Scenes.ActiveScene?.Name == name;

    private static T? Find<T>() where T : class => SceneObject.FindFirstOfType<T>();

    private static bool SettingsPage(int page) => Find<SettingsPanel>() is { } s && s.Page == page && s.Waiting is null;

    private TriggerUI? Zone(Func<TriggerUI, bool> match)
    {
        var zones = new List<TriggerUI>();
        _host.FindAllOfType(zones);
        return zones.FirstOrDefault(match);
    }

    // Presses the active button of that name, as a click on it would.
    private void Click(string name)
    {
        var buttons = new List<Button>();
        _host.FindAllOfType(buttons);
        Button button = buttons.LastOrDefault(b => b.SceneObject.Name == name && b.IsInteractable())
            ?? throw new InvalidOperationException("no button " + name + " on screen");
        button.OnClick.Invoke();
    }
}

/// <summary>
/// A frame's layout as JSON: the window's size and, for every element drawn, its path, its layer
/// (<see cref="UiLayer"/>) and sort order, its visible rectangle in pixels from the top-left, its parent
/// element, and for a label its text, box, laid-out size and whether it wraps.
/// </summary>
internal static class LayoutReportFile
{
    public static void Write(string path, string state, UiLayoutReport report)
    {
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        json.WriteStartObject();
        json.WriteString("state", state);
        json.WriteNumber("width", report.Width);
        json.WriteNumber("height", report.Height);
        json.WriteStartArray("elements");
        foreach (UiLayoutElement e in report.Elements)
        {
            json.WriteStartObject();
            json.WriteNumber("index", e.Index);
            json.WriteNumber("parent", e.Parent);
            json.WriteString("path", e.Path);
            json.WriteString("layer", e.World ? "WorldLabels" : LayerName(e.SortOrder));
            json.WriteNumber("order", e.World ? UiLayer.WorldLabels : Math.Clamp(e.SortOrder, -100000, 100000));
            json.WriteBoolean("covers", !e.World && UiLayer.Covers(e.SortOrder));
            json.WriteBoolean("interactive", e.Interactive);
            WriteRect(json, "rect", e.Rect);
            if (e.Text is UiTextFit t)
            {
                json.WriteStartObject("text");
                json.WriteString("text", t.Text);
                WriteRect(json, "box", t.Box);
                json.WriteNumber("width", Math.Round(t.Measured.x, 1));
                json.WriteNumber("height", Math.Round(t.Measured.y, 1));
                json.WriteBoolean("wrap", t.Wrap);
                json.WriteBoolean("cut", t.IsCut);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static string LayerName(int sortOrder) => UiLayer.Of(sortOrder) switch
    {
        UiLayer.Loading => "Loading",
        UiLayer.Prompt => "Prompt",
        UiLayer.Dialogs => "Dialogs",
        UiLayer.ScreenMessages => "ScreenMessages",
        UiLayer.Screens => "Screens",
        UiLayer.Notices => "Notices",
        UiLayer.Hud => "Hud",
        _ => "WorldLabels",
    };

    private static void WriteRect(Utf8JsonWriter json, string name, Engine.Maths.Rect r)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(r.x, 1));
        json.WriteNumberValue(Math.Round(r.y, 1));
        json.WriteNumberValue(Math.Round(r.width, 1));
        json.WriteNumberValue(Math.Round(r.height, 1));
        json.WriteEndArray();
    }
}
