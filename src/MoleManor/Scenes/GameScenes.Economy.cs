/*
 * Builds the economy's interface in code and connects it to the scene. AddEconomy is the entry: it
 * makes the HUD readouts first, because the upgrade manager needs their capacity label and battery
 * gauge, then the three screens, and last ties the sell panel and the shop to their zones. What it
 * makes is left on the SceneContext for other scene code. The screens share ScreenPanel for their
 * frame, then add their content and switch themselves off. Backpack slots and sell rows come from
 * templates that carry a builder method, while the shop's rows are built at once from the upgrade
 * records.
 */
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Economy;
using MoleManor.Game.Effects;
using MoleManor.Game.Hud;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Ui;

namespace MoleManor.Scenes;

public sealed partial class SceneContext
{
    /// <summary>The backpack screen (B and the backpack button toggle it).</summary>
    public InventoryUI? Inventory { get; set; }

    /// <summary>The sell panel, shown at the merchant's stall.</summary>
    public SellPanelController? SellPanel { get; set; }

    /// <summary>The upgrade shop, shown at the workbench; its rows in the order shovel, backpack, battery, jetpack.</summary>
    public SceneObject? Shop { get; set; }

    /// <summary>The upgrade effects and the detector battery.</summary>
    public UpgradeManager? Upgrades { get; set; }
}

// The economy on screen: the coin, backpack and battery readouts of the HUD, the backpack button, and
// the three screens (backpack, sell panel, shop).
public static partial class GameScenes
{
    /// <summary>
    /// The plate behind the sell rows, the shop rows and the achievement rows of the collection
    /// book, so a change here shows on all three.
    /// </summary>
    private static readonly Color4 RowColor = new(0.17f, 0.19f, 0.24f, 0.95f);
    private static readonly Color4 SoftText = new(0.82f, 0.84f, 0.88f);
    /// <summary>
    /// Marks money wherever it is shown: balances, mineral values, the sale total and upgrade
    /// costs.
    /// </summary>
    private static readonly Color4 CoinColor = new(1f, 0.84f, 0.3f);
    private static readonly Color4 CloseColor = new(0.55f, 0.2f, 0.18f, 1f);

    /// <summary>Coins for a battery recharge: no more than the cheapest shallow find pays (docs/economy.md).</summary>
    public const int RechargeCost = 10;

    /// <summary>
    /// The input and the two zones must already be on the context when this runs. Each may be null,
    /// and its wiring is then left out, though the screens are still built and stored.
    /// </summary>
    private static void AddEconomy(SceneContext scene)
    {
        Canvas hud = scene.HudCanvas;
        // One call yields three things used below: the capacity label and the battery gauge go to
        // the upgrade manager, the coin label to the effects and the popup.
        Label capacity = AddReadouts(hud.SceneObject, out BatteryUI battery, out Label coinLabel);
        // The effects may not exist in this scene; the label then simply stays unshared.
        if (GameEffects.Instance is { } effects)
            effects.coinLabel = coinLabel.Rect;
        coinLabel.SceneObject.AddComponent<CoinPopup>().anchor = coinLabel.Rect;

        UpgradeManager upgrades = new SceneObject("UpgradeManager", scene.Host).AddComponent<UpgradeManager>();
        upgrades.capacityText = capacity;
        upgrades.batteryUI = battery;
        scene.Upgrades = upgrades;

        InventoryUI inventory = BuildInventoryScreen();
        scene.Inventory = inventory;
        // The backpack button is made only when there is an input to hand it to.
        if (scene.Input is not null)
        {
            scene.Input.inventoryPanel = inventory.SceneObject;
            scene.Input.inventoryButton = AddBackpackButton(hud.SceneObject);
        }

        // Both are built before the zones are wired, since the zones are given the finished
        // panels.
        scene.SellPanel = BuildSellPanel();
        scene.Shop = BuildShop(scene.Host);
        // The stall's and the workbench's zones open them while the player stands at the counter.
        if (scene.SellZone is not null)
        {
            scene.SellZone.ui = scene.SellPanel.SceneObject;
            // A sale's coins jump up off the counter, at the back of the zone in front of it.
            var spout = new SceneObject("SaleCoins", scene.SellZone.SceneObject);
            // Measured from the zone's centre: half the height down and 1.3 up again puts the
            // spout 1.3 above the zone's floor, and half the depth plus 0.3 puts it just past the
            // back face. A zone 3 high and 2 deep would give (0, -0.2, 1.3).
            spout.Transform.LocalPosition = new Vec3(0f, -CounterZoneSize.y / 2f + 1.3f, CounterZoneSize.z / 2f + 0.3f);
            scene.SellPanel.saleOrigin = spout.Transform;
        }
        // The shop is stored as a plain SceneObject, so it goes to the zone as it is, where the
        // sell panel is passed through its controller.
        if (scene.ShopZone is not null)
            scene.ShopZone.ui = scene.Shop;
    }

    // Top left: the coins (counting), the backpack fill and the detector battery.
    private static Label AddReadouts(SceneObject hud, out BatteryUI battery, out Label coinLabel)
    {
        // Reaches from 24 to 220 units below the top edge; the backpack button is placed by these
        // numbers and has to move if the plate grows.
        Image plate = SceneUi.Panel(hud, "EconomyReadouts", new Color4(0.05f, 0.05f, 0.06f, 0.55f), new Vec2(0f, 1f), new Vec2(24, -24), new Vec2(420, 196));
        plate.RaycastTarget = false;
        SceneObject p = plate.SceneObject;

        // Created empty: the CoinUI on the same object is given the label to write the balance
        // into.
        Label coins = SceneUi.Text(p, "CoinText", "", 46, CoinColor, new Vec2(0f, 1f), new Vec2(22, -12), new Vec2(380, 60), TextAnchor.MiddleLeft);
        CoinUI coinUI = coins.SceneObject.AddComponent<CoinUI>();
        coinUI.coinText = coins;
        coinUI.useAnimation = true;
        coinLabel = coins;

        Label capacity = SceneUi.Text(p, "CapacityText", "", 34, Color4.White, new Vec2(0f, 1f), new Vec2(22, -76), new Vec2(380, 48), TextAnchor.MiddleLeft);

        // The caption has 80 units, from 22 to 102, before the gauge starts at 108, so a longer
        // translation shrinks instead of running into it.
        SceneUi.Text(p, "BatteryLabel", "hud.battery", 34, Color4.White, new Vec2(0f, 1f), new Vec2(22, -134), new Vec2(80, 48), TextAnchor.MiddleLeft).ShrinkToFit = true;
        Image track = SceneUi.Panel(p, "BatteryGauge", new Color4(0.12f, 0.12f, 0.14f, 1f), new Vec2(0f, 1f), new Vec2(108, -142), new Vec2(280, 32));
        track.RaycastTarget = false;
        // Inset by 3 on each side of the track, which leaves 274 by 26 units at full charge. The
        // horizontal fill cuts its width, so half a charge covers 137.
        Image fill = UiFactory.Image(track.SceneObject, "Fill", Vec2.Zero, new Color4(0f, 1f, 0f, 1f));
        fill.Rect.Stretch(3, 3, 3, 3);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // The component sits on the track, while the image it drives is the fill inside it.
        battery = track.SceneObject.AddComponent<BatteryUI>();
        battery.batteryFillImage = fill;
        return capacity;
    }

    // Below the readouts: the backpack button with its key hint.
    private static Button AddBackpackButton(SceneObject hud)
    {
        // Starts 16 units below the readouts, which end at -220. The key hint stands 10 units to
        // its right, and both are centred on the same height, -278.
        Button button = SceneUi.Button(hud, "InventoryButton", "hud.backpack_button", new Vec2(0f, 1f), new Vec2(24, -236), new Vec2(180, 84), 40);
        Label hint = SceneUi.Text(hud, "InventoryKeyHint", "", 30, SoftText, new Vec2(0f, 1f), new Vec2(214, -250), new Vec2(90, 56), TextAnchor.MiddleLeft);
        // The hint label is blank until the InventoryButton component, which receives it here,
        // gives it a text.
        button.SceneObject.AddComponent<InventoryButton>().keyHintText = hint;
        return button;
    }

    /// <summary>A screen's panel on a canvas of its own (above the touch controls), hidden until opened.</summary>
    private static Image ScreenPanel(string name, string title, Vec2 size, out Button close)
    {
        // The canvas is 60 units larger than the panel each way, a margin of 30 on every side.
        Canvas canvas = SceneUi.Canvas(name + "Canvas", UiLayer.Screens, size + new Vec2(60, 60));
        Image panel = SceneUi.Panel(canvas.SceneObject, name, SceneUi.PanelColor, new Vec2(0.5f, 0.5f), Vec2.Zero, size);
        SceneUi.Text(panel.SceneObject, "Title", title, 60, SceneUi.TitleColor, new Vec2(0.5f, 1f), new Vec2(0, -24), new Vec2(size.x - 300, 90));
        // Returned without a listener: the caller must connect it, either through its controller's
        // closeButton field or, as the shop does, directly.
        close = SceneUi.Button(panel.SceneObject, "CloseButton", "common.close", new Vec2(1f, 1f), new Vec2(-24, -24), new Vec2(150, 76), 38);
        close.SceneObject.GetComponent<Image>()!.Color = CloseColor;
        // The panel is still active on return. Each builder adds its content first and then calls
        // SetActive(false) itself; a new screen has to do the same or it would stand open from the
        // start.
        panel.SceneObject.AddComponent<UiScreen>();
        return panel;
    }

    /// <summary>
    /// The InventoryUI sits on the panel itself, so the object that AddEconomy hands to the input
    /// is the very one that is shown and hidden.
    /// </summary>
    private static InventoryUI BuildInventoryScreen()
    {
        Image panel = ScreenPanel("InventoryPanel", "背包", new Vec2(1160, 800), out Button close);
        SceneObject p = panel.SceneObject;
        Label capacity = SceneUi.Text(p, "CapacityText", "", 38, Color4.White, new Vec2(0f, 1f), new Vec2(40, -120), new Vec2(600, 56), TextAnchor.MiddleLeft);

        // Five columns of slots and the scroll bar beside them.
        Image view = SceneUi.Panel(p, "Slots", Color4.Clear, new Vec2(0.5f, 1f), new Vec2(0, -190), new Vec2(1108, 520));
        ScrollView scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.AddScrollbar();
        UiRect content = scroll.CreateContent();
        GridLayout grid = content.SceneObject.AddComponent<GridLayout>();
        // Five cells and four gaps take 5 * 200 + 4 * 20 = 1080 of the view's 1108 units, which
        // leaves 28 for the scroll bar. The cell size is also the slot's own size in BuildSlot;
        // keep the two equal.
        grid.CellSize = new Vec2(200, 116);
        grid.Spacing = new Vec2(20, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        grid.Padding = new UiPadding(0, 0, 4, 4);
        // The content grows with its rows. Without that there would be nothing to scroll once the
        // slots outgrow the view's 520 units.
        grid.FitContent = true;

        SceneUi.KeyHint(p, "Hint", "backpack.hint", 30, SoftText, new Vec2(0.5f, 0f), new Vec2(0, 28), new Vec2(900, 50));

        InventoryUI inventory = p.AddComponent<InventoryUI>();
        inventory.capacityText = capacity;
        inventory.contentGrid = content.SceneObject;
        // Passes the builder method itself; no slot is made here.
        inventory.inventorySlotTemplate = new Template("InventorySlot", BuildSlot);
        inventory.closeButton = close;
        p.SetActive(false);
        return inventory;
    }

    /// <summary>
    /// Builds one empty slot. Its texts and tint are left to the InventorySlot component, which
    /// gets references to the parts.
    /// </summary>
    private static SceneObject BuildSlot(EngineHost host)
    {
        var root = new SceneObject("InventorySlot", host);
        UiRect.Of(root).SizeDelta = new Vec2(200, 116);
        Image background = root.AddComponent<Image>();
        background.RaycastTarget = false;
        Label name = UiFactory.Label(root, "Name", "", 30, Vec2.Zero, TextAnchor.MiddleCenter);
        // The insets are left, right, top and bottom. In a slot 116 high the name takes 10 to 60
        // and the value below takes 62 to 108, so the two do not touch.
        name.Rect.Stretch(8, 8, 10, 56);
        // There is height for a single line, and a wrapped name would run into the value.
        name.Wrap = false;
        Label value = UiFactory.Label(root, "Value", "", 30, Vec2.Zero, TextAnchor.MiddleCenter, CoinColor);
        value.Rect.Stretch(8, 8, 62, 8);
        InventorySlot slot = root.AddComponent<InventorySlot>();
        slot.mineralNameText = name;
        slot.valueText = value;
        slot.background = background;
        // Rarity tints read on a dark slot; the empty ones are the pale translucent squares.
        slot.filledColor = new Color4(0.16f, 0.17f, 0.21f, 1f);
        return root;
    }

    /// <summary>
    /// The controller on the panel receives every part that changes, and the close button too, so
    /// nothing is connected to a click here.
    /// </summary>
    private static SellPanelController BuildSellPanel()
    {
        Image panel = ScreenPanel("SellPanel", "出售矿物", new Vec2(1000, 820), out Button close);
        SceneObject p = panel.SceneObject;
        ScrollView list = UiFactory.ScrollList(p, "MineralList", new Vec2(900, 470), 10f, new Color4(0f, 0f, 0f, 0.2f));
        // Hangs the list from the panel's top edge, from 130 to 600 units down. The sell button's
        // top is at 820 - 120 - 96 = 604, so a taller list would cover it.
        list.Rect.SetAnchor(new Vec2(0.5f, 1f), new Vec2(0, -130), new Vec2(900, 470));
        Label total = SceneUi.Text(p, "TotalValueText", "", 46, CoinColor, new Vec2(0f, 0f), new Vec2(50, 130), new Vec2(520, 70), TextAnchor.MiddleLeft);
        Button sell = SceneUi.Button(p, "SellAllButton", "sell.sell_all", new Vec2(1f, 0f), new Vec2(-50, 120), new Vec2(300, 96), 44);
        SceneUi.Text(p, "Hint", "sell.hint", 30, SoftText, new Vec2(0.5f, 0f), new Vec2(0, 28), new Vec2(900, 50));

        SellPanelController controller = p.AddComponent<SellPanelController>();
        controller.totalValueText = total;
        // Relies on ScrollList having created the content; the sold minerals' rows go under that
        // object.
        controller.mineralListContent = list.Content!.SceneObject;
        controller.mineralItemTemplate = new Template("MineralItem", BuildSellRow);
        controller.sellAllButton = sell;
        controller.closeButton = close;
        p.SetActive(false);
        return controller;
    }

    /// <summary>
    /// One line of the sell list, as wide as the list's 900 units. The name starts 28 from the left
    /// and the value ends 28 from the right, so the amounts line up in a column.
    /// </summary>
    private static SceneObject BuildSellRow(EngineHost host)
    {
        var root = new SceneObject("MineralItem", host);
        UiRect.Of(root).SizeDelta = new Vec2(900, 76);
        Image background = root.AddComponent<Image>();
        background.Color = RowColor;
        background.RaycastTarget = false;
        Label name = UiFactory.Label(root, "Name", "", 38, Vec2.Zero, TextAnchor.MiddleLeft);
        name.Rect.Stretch(28, 300, 0, 0);
        Label value = UiFactory.Label(root, "Value", "", 38, Vec2.Zero, TextAnchor.MiddleRight, CoinColor);
        value.Rect.Stretch(560, 28, 0, 0);
        MineralItemUI row = root.AddComponent<MineralItemUI>();
        row.mineralNameText = name;
        row.valueText = value;
        return root;
    }

    // Four rows, one per upgrade record, and the balance to buy with.
    private static SceneObject BuildShop(EngineHost host)
    {
        Image panel = ScreenPanel("ShopPanel", "升级工作台", new Vec2(1500, 940), out Button close);
        SceneObject p = panel.SceneObject;
        // The shop has no controller to take the button, so it is connected here to the UiScreen
        // that ScreenPanel put on the same object.
        close.OnClick.AddListener(p.GetComponent<UiScreen>()!.Close);
        Label coins = SceneUi.Text(p, "CoinText", "", 42, CoinColor, new Vec2(0f, 1f), new Vec2(40, -40), new Vec2(420, 60), TextAnchor.MiddleLeft);
        // A second balance display besides the HUD's, set up in the same way.
        CoinUI coinUI = coins.SceneObject.AddComponent<CoinUI>();
        coinUI.coinText = coins;
        coinUI.useAnimation = true;

        for (int i = 0; i < UpgradeManager.ITEM_IDS.Length; i++)
        {
            string id = UpgradeManager.ITEM_IDS[i];
            UpgradeItemData? record = host.Resources.Load<UpgradeItemData>(DataManager.UPGRADE_RECORD_PREFIX + id);
            if (record is null)
            {
                // A missing record costs its own row and nothing more: the error is logged and the
                // other upgrades can still be bought.
                Log.Error("Upgrade record {0} is missing; the shop has no row for it", id);
                continue;
            }
            // Rows are 172 high and 186 apart, a gap of 14. Four of them start at -130, -316, -502
            // and -688 and end at 860, 8 units above the hint. The place follows the id's index,
            // so a skipped row leaves an empty space and the others keep their positions.
            BuildShopRow(p, id, record, new Vec2(0, -130 - i * 186));
        }
        SceneUi.Text(p, "Hint", "shop.hint", 30, SoftText, new Vec2(0.5f, 0f), new Vec2(0, 22), new Vec2(900, 50));
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// Lays out one upgrade and gives its parts to an UpgradeItem. The id serves only to name the
    /// row's object; the content comes from the record.
    /// </summary>
    private static void BuildShopRow(SceneObject panel, string id, UpgradeItemData record, Vec2 position)
    {
        Image row = SceneUi.Panel(panel, "Upgrade_" + id, RowColor, new Vec2(0.5f, 1f), position, new Vec2(1420, 172));
        row.RaycastTarget = false;
        SceneObject r = row.SceneObject;
        Image icon = SceneUi.Panel(r, "Icon", Color4.White, new Vec2(0f, 0.5f), new Vec2(20, 0), new Vec2(132, 132));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        Label name = SceneUi.Text(r, "Name", "", 42, Color4.White, new Vec2(0f, 1f), new Vec2(172, -14), new Vec2(260, 56), TextAnchor.MiddleLeft);
        Label level = SceneUi.Text(r, "Level", "", 34, SceneUi.TitleColor, new Vec2(0f, 1f), new Vec2(172, -74), new Vec2(260, 44), TextAnchor.MiddleLeft);
        // The bar's track stands under the level text; its fill, inset by 2, is what the item
        // receives as progressBar.
        Image barTrack = SceneUi.Panel(r, "LevelBar", new Color4(0.08f, 0.08f, 0.1f, 1f), new Vec2(0f, 0f), new Vec2(172, 22), new Vec2(240, 20));
        barTrack.RaycastTarget = false;
        Image bar = UiFactory.Image(barTrack.SceneObject, "Fill", Vec2.Zero, SceneUi.ButtonColor);
        bar.Rect.Stretch(2, 2, 2, 2);
        bar.Type = ImageType.Filled;
        bar.RaycastTarget = false;
        Label description = SceneUi.Text(r, "Description", "", 28, SoftText, new Vec2(0f, 0.5f), new Vec2(450, 0), new Vec2(560, 156), TextAnchor.MiddleLeft);
        Label cost = SceneUi.Text(r, "Cost", "", 38, CoinColor, new Vec2(1f, 1f), new Vec2(-20, -14), new Vec2(360, 52), TextAnchor.MiddleRight);
        Button upgrade = SceneUi.Button(r, "UpgradeButton", "shop.upgrade", new Vec2(1f, 0f), new Vec2(-20, 18), new Vec2(170, 84), 40);
        // Stands left of the upgrade button with 16 units between them: that one reaches 190 from
        // the right edge, this one starts at 206. Each row gets this button and the same cost,
        // whatever its upgrade; the builder makes no distinction by id.
        Button recharge = SceneUi.Button(r, "RechargeButton", "shop.recharge", new Vec2(1f, 0f), new Vec2(-206, 18), new Vec2(190, 84), 32);

        UpgradeItem item = r.AddComponent<UpgradeItem>();
        item.itemData = record;
        item.itemIcon = icon;
        item.itemNameText = name;
        item.levelText = level;
        item.descriptionText = description;
        item.costText = cost;
        item.progressBar = bar;
        item.upgradeButton = upgrade;
        item.rechargeButton = recharge;
        item.rechargeCost = RechargeCost;
    }
}
