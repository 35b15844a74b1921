/*
 * Builds the economy's objects by hand on a test host, without loading a scene, so that a test can
 * work on one screen at a time. The constructor sets up what the screens share: the mineral
 * catalogue, the progress data, the HUD canvas and the tip banner. A test then calls the Build
 * methods it needs; each wires its objects inside a build scope, closes the scope and runs one
 * frame before returning. The static helpers turn a screen's rows or slots into plain tuples to
 * compare, and StoreWithBackpack prepares saved progress.
 */
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Economy;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;
using MoleManor.Game.Tests.Progress;
using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Tests.Economy;

/// <summary>
/// A headless host with the game's content (upgrade records, the mineral catalogue), the progress store,
/// a tip banner and whichever economy screens a test asks for, wired the way the manor wires them.
/// </summary>
internal sealed class EconomyFixture : IDisposable
{
    /// <summary>
    /// Sixty steps to the second, the length of the single frame each builder runs.
    /// </summary>
    public const float Frame = 1f / 60f;

    public EconomyFixture(string? preferencesPath = null)
    {
        // A null path leaves the choice of preferences to GameTestHost; a path lets a test start
        // from a store prepared beforehand.
        Host = GameTestHost.Create(preferencesPath: preferencesPath);
        MineralCatalogue.Register(Host.Resources);
        // The data manager is made before any screen, and 100 is the balance a new game starts
        // with here.
        Data = ProgressFixture.CreateDataManager(Host, coinsInitial: 100);
        // Components are added first and their fields filled in afterwards, so both steps stay
        // inside one build scope; the frame that follows then meets fully wired objects. A field
        // set after the scope closes could come too late for a component that reads it on
        // starting.
        using (Host.BeginBuild())
        {
            var canvas = new SceneObject("HUD", Host);
            canvas.AddComponent<Canvas>();
            var banner = new SceneObject("TipBanner", canvas);
            Tips = banner.AddComponent<TipManager>();
            Tips.canvasGroup = banner.AddComponent<AlphaGroup>();
            Tips.tipText = new SceneObject("TipText", banner).AddComponent<Label>();
            Canvas = canvas;
            new SceneObject("AudioManager", Host).AddComponent<AudioManager>();
        }
        Host.RunFrames(1, Frame);
    }

    public EngineHost Host { get; }
    public DataManager Data { get; }
    public TipManager Tips { get; }
    /// <summary>
    /// The HUD object that panels, labels and the battery gauge are built under; a screen made
    /// outside it would have no canvas above it.
    /// </summary>
    public SceneObject Canvas { get; }

    /// <summary>The text on the tip banner (the last tip shown).</summary>
    public string Tip => Tips.tipText!.Text;

    /// <summary>A store whose backpack holds the given entries (slot = index) at the given backpack level.</summary>
    public static string StoreWithBackpack(int backpackLevel, params (string name, int value)[] entries) =>
        ProgressFixture.StoreWith(store =>
        {
            // The same 100 coins as a new game, so balances in tests come out alike with or
            // without a prepared store.
            store.SetInt(DataManager.COINS_KEY, 100);
            store.SetInt(DataManager.UPGRADE_PREFIX + "backpack", backpackLevel);
            // The count is stored beside the entries and has to match them: three entries give a
            // count of 3 and the keys prefix + 0, 1 and 2.
            store.SetInt(DataManager.INVENTORY_COUNT_KEY, entries.Length);
            // The doubled braces come out as single ones: ("煤块", 12) in first place is stored as
            // {"mineralName":"煤块","value":12,"slot":0}.
            for (int i = 0; i < entries.Length; i++)
                store.SetString(DataManager.INVENTORY_PREFIX + i, $"{{\"mineralName\":\"{entries[i].name}\",\"value\":{entries[i].value},\"slot\":{i}}}");
        });

    /// <summary>
    /// Wires a backpack screen under the HUD. Each call adds another panel, so a test that wants
    /// one screen calls it once and keeps the result.
    /// </summary>
    public InventoryUI BuildInventory(bool shown = true)
    {
        InventoryUI screen;
        using (Host.BeginBuild())
        {
            var panel = new SceneObject("InventoryPanel", Canvas);
            var grid = new SceneObject("Grid", panel);
            screen = panel.AddComponent<InventoryUI>();
            screen.capacityText = new SceneObject("Capacity", panel).AddComponent<Label>();
            screen.contentGrid = grid;
            // The template is a recipe: each time it is run it makes a fresh slot with its own
            // labels. The background image sits on the slot's root and the two labels on children,
            // and Slots reads all three through these fields.
            screen.inventorySlotTemplate = new Template("Slot", host =>
            {
                var root = new SceneObject("Slot", host);
                InventorySlot slot = root.AddComponent<InventorySlot>();
                slot.background = root.AddComponent<Image>();
                slot.mineralNameText = new SceneObject("Name", root).AddComponent<Label>();
                slot.valueText = new SceneObject("Value", root).AddComponent<Label>();
                return root;
            });
            screen.closeButton = new SceneObject("Close", panel).AddComponent<Button>();
            panel.AddComponent<UiScreen>();
            // Set last, once everything is wired. With shown false the panel is already hidden
            // when its first frame runs, so a test can watch what happens when it opens.
            panel.SetActive(shown);
        }
        Host.RunFrames(1, Frame);
        return screen;
    }

    /// <summary>
    /// Wires a sell list in the same way as the backpack screen; rows made from the template go
    /// under mineralListContent, which is where Rows looks for them.
    /// </summary>
    public SellPanelController BuildSellPanel(bool shown = true)
    {
        SellPanelController panel;
        using (Host.BeginBuild())
        {
            var obj = new SceneObject("SellPanel", Canvas);
            var list = new SceneObject("List", obj);
            panel = obj.AddComponent<SellPanelController>();
            panel.totalValueText = new SceneObject("Total", obj).AddComponent<Label>();
            panel.mineralListContent = list;
            panel.mineralItemTemplate = new Template("Row", host =>
            {
                var root = new SceneObject("Row", host);
                MineralItemUI row = root.AddComponent<MineralItemUI>();
                row.mineralNameText = new SceneObject("Name", root).AddComponent<Label>();
                row.valueText = new SceneObject("Value", root).AddComponent<Label>();
                return root;
            });
            panel.sellAllButton = new SceneObject("SellAll", obj).AddComponent<Button>();
            panel.closeButton = new SceneObject("Close", obj).AddComponent<Button>();
            obj.AddComponent<UiScreen>();
            // Hidden or shown before the first frame, so that frame already runs in the state the
            // test asked for.
            obj.SetActive(shown);
        }
        Host.RunFrames(1, Frame);
        return panel;
    }

    /// <summary>
    /// Makes the manager at the top of the host and its readouts under the HUD, and fills in
    /// Detector, which is null until this has run. A second call would leave Detector pointing at
    /// the newer one.
    /// </summary>
    public UpgradeManager BuildUpgradeManager()
    {
        UpgradeManager manager;
        using (Host.BeginBuild())
        {
            manager = new SceneObject("UpgradeManager", Host).AddComponent<UpgradeManager>();
            manager.capacityText = new SceneObject("Capacity", Canvas).AddComponent<Label>();
            var gauge = new SceneObject("Battery", Canvas);
            manager.batteryUI = gauge.AddComponent<BatteryUI>();
            manager.batteryUI.batteryFillImage = new SceneObject("Fill", gauge).AddComponent<Image>();
            // The detector the battery feeds (switched on, it runs the battery down; without a camera it measures nothing).
            Detector = new SceneObject("Detector", Host).AddComponent<MineralDetector>();
        }
        Host.RunFrames(1, Frame);
        return manager;
    }

    /// <summary>The detector made with the upgrade manager.</summary>
    public MineralDetector? Detector { get; private set; }

    /// <summary>A shop row selling record (with a recharge button), under parent, started.</summary>
    public static UpgradeItem BuildRow(EngineHost host, SceneObject parent, UpgradeItemData record)
    {
        UpgradeItem row;
        using (host.BeginBuild())
        {
            var obj = new SceneObject("Row_" + record.itemId, parent);
            row = obj.AddComponent<UpgradeItem>();
            // The record is set before the scope closes, so the row knows what it sells by its
            // first frame.
            row.itemData = record;
            row.itemIcon = new SceneObject("Icon", obj).AddComponent<Image>();
            row.itemNameText = new SceneObject("Name", obj).AddComponent<Label>();
            row.levelText = new SceneObject("Level", obj).AddComponent<Label>();
            row.descriptionText = new SceneObject("Description", obj).AddComponent<Label>();
            row.costText = new SceneObject("Cost", obj).AddComponent<Label>();
            row.progressBar = new SceneObject("Bar", obj).AddComponent<Image>();
            // Both buttons are made for any record, even one with nothing to recharge; nothing
            // here hides the second.
            row.upgradeButton = UiFactory.Button(obj, "Upgrade", "升级", new Vec2(100, 50), Color4.White);
            row.rechargeButton = UiFactory.Button(obj, "Recharge", "充电", new Vec2(100, 50), Color4.White);
        }
        host.RunFrames(1, Frame);
        return row;
    }

    /// <summary>
    /// The usual form, on the fixture's own host and HUD; the static one serves a test that brings
    /// its own host or parent.
    /// </summary>
    public UpgradeItem BuildRow(UpgradeItemData record) => BuildRow(Host, Canvas, record);

    /// <summary>Times the purchase chime played so far.</summary>
    public int Chimes => Host.Audio.History.Count(p => p.Clip == "collect");

    /// <summary>The slots' (name, value, name colour, background) in screen order.</summary>
    public static (string name, string value, Color4 color, Color4 background)[] Slots(InventoryUI screen) =>
        screen.slots.Select(s => (s.mineralNameText!.Text, s.valueText!.Text, s.mineralNameText.Color, s.background!.Color)).ToArray();

    /// <summary>The live rows of the sell list, (name, value, colour) in screen order.</summary>
    public static (string name, string value, Color4 color)[] Rows(SellPanelController panel) =>
        LiveChildren(panel.mineralListContent!).Select(r => r.GetComponent<MineralItemUI>()!)
            .Select(r => (r.mineralNameText!.Text, r.valueText!.Text, r.mineralNameText.Color)).ToArray();

    /// <summary>Children still shown (a rebuild hides the old ones at once and removes them at the frame's end).</summary>
    public static SceneObject[] LiveChildren(SceneObject parent) =>
        parent.Transform.Children.Select(t => t.SceneObject).Where(o => o.Exists() && o.ActiveSelf).ToArray();

    /// <summary>
    /// Everything the fixture made lives on this host, so disposing it is the whole clean-up.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
    }
}
