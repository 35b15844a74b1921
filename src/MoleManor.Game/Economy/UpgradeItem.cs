using System.Globalization;
using MoleManor.Game.Effects;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Dialogs;

namespace MoleManor.Game.Economy;

/// <summary>
/// One row of the shop, bound to one upgrade record: icon, name, level, level bar, the current and next
/// effect value, and the price of the next level, with a button that buys it. The battery's row also
/// recharges the detector battery. Short of coins, the row offers 1000 coins for a rewarded video. The
/// shovel's row puts the model of the shovel level in the player's hand.
/// </summary>
public sealed class UpgradeItem : Behaviour
{
    public const int OFFER_COINS = 1000;

    /// <summary>The text keys of the recharge button's caption, and of the tip after it, while the recharge is free (see <see cref="RechargeIsFree"/>).</summary>
    public const string FREE_RECHARGE_CAPTION = "shop.recharge_free";
    public const string FREE_RECHARGE_TIP = "shop.recharge_free_tip";

    public Image? itemIcon;
    public Label? itemNameText;
    public Label? levelText;
    public Label? descriptionText;
    public Label? costText;
    public Image? progressBar;
    public Button? upgradeButton;
    public Button? rechargeButton;
    public int rechargeCost = 100;
    public UpgradeItemData? itemData;
    /// <summary>
    /// Order matters: entry i serves levels 5i to 5i + 4, and the last serves 25 and up. Each name
    /// is appended to ShovelModels.FOLDER to load its template, so it must match the resource's
    /// name.
    /// </summary>
    public string[] shovelModelNames = { "木铲子", "石头铲子", "铁铲子", "铜铲子", "银铲子", "金铲子" };
    public int currentLevel;

    /// <summary>
    /// Stays null except on the battery's row, where OnStart takes it from the recharge button.
    /// </summary>
    private Label? _rechargeLabel;

    /// <summary>
    /// False while no record is bound; the id must match exactly, case included.
    /// </summary>
    private bool IsShovel => itemData is not null && string.Equals(itemData.itemId, "shovel", StringComparison.Ordinal);
    private bool IsBattery => itemData is not null && string.Equals(itemData.itemId, "battery", StringComparison.Ordinal);

    protected override void OnStart()
    {
        // Must come first: the shovel check below picks its model from the level read here.
        Initialize();
        if (IsShovel)
            CheckAndUpdateShovelModel();
        upgradeButton?.OnClick.AddListener(Purchase);
        if (rechargeButton is not null)
        {
            rechargeButton.SceneObject.SetActive(IsBattery);
            if (IsBattery)
            {
                rechargeButton.OnClick.AddListener(Recharge);
                _rechargeLabel = UiFactory.ButtonLabel(rechargeButton);
            }
        }
    }

    // The recharge button tells whether a recharge would give anything, and when it is free.
    protected override void OnUpdate()
    {
        if (rechargeButton is null || !IsBattery)
            return;
        UpgradeManager? upgrades = SceneObject.FindFirstOfType<UpgradeManager>();
        bool full = upgrades?.IsBatteryFull ?? false;
        rechargeButton.Interactable = !full;
        if (_rechargeLabel is not null)
            _rechargeLabel.Text = full ? "电池已满" : RechargeIsFree(upgrades) ? Texts.Get(FREE_RECHARGE_CAPTION) : RechargeCaption;
    }

    /// <summary>
    /// A player who cannot pay for a recharge and has nothing in the backpack to sell would, once the
    /// battery runs dry, have to dig blind for a piece to pay with (a piece dug into can be collected
    /// with the detector off, but without its beeps finding one is luck): the recharge is free then, so
    /// no one needs the video to go on. With a piece to sell, the stall pays.
    /// </summary>
    public bool RechargeIsFree(UpgradeManager? upgrades) =>
        upgrades is not null && DataManager.Instance is { } data && data.Exists()
        && data.GetCoins() < rechargeCost && data.inventory.Count == 0;

    /// <summary>
    /// Built once on first use, since OnUpdate asks for it every frame; a later change to
    /// rechargeCost would not reach the caption.
    /// </summary>
    private string RechargeCaption => _rechargeCaption ??= string.Format(CultureInfo.InvariantCulture, "充电 {0}金币", rechargeCost);
    private string? _rechargeCaption;

    /// <summary>Reads the row's level from the saved progress and shows it.</summary>
    public void Initialize()
    {
        if (itemData is null || !DataManager.Instance.Exists())
            return;
        currentLevel = DataManager.Instance.GetUpgradeLevel(itemData.itemId);
        UpdateUI();
    }

    /// <summary>
    /// Cost of the level after the current one; needs a bound itemData, and callers rule out the
    /// top level first.
    /// </summary>
    private int Price => itemData!.GetCostForLevel(currentLevel + 1);

    private void UpdateUI()
    {
        if (itemData is null)
            return;
        if (itemIcon is not null)
            itemIcon.Texture = itemData.itemIcon;
        if (itemNameText is not null)
            itemNameText.Text = itemData.itemName;
        if (levelText is not null)
            levelText.Text = string.Format(CultureInfo.InvariantCulture, "Lv.{0}", currentLevel);
        // The cast avoids integer division: level 3 of 10 fills 0.3 rather than 0. A record with
        // no levels shows a full bar.
        if (progressBar is not null)
            progressBar.FillAmount = itemData.maxLevel > 0 ? (float)currentLevel / itemData.maxLevel : 1f;

        // At the top there is no next level, so this branch returns before a price or a next value
        // is asked for.
        if (currentLevel >= itemData.maxLevel)
        {
            if (costText is not null)
                costText.Text = "已满级";
            if (upgradeButton is not null)
                upgradeButton.Interactable = false;
            // Entry n describes the step from level n to n + 1, so the top level falls back to the
            // last step: at level 10 of 10, entry 9.
            if (descriptionText is not null)
                descriptionText.Text = string.Format(CultureInfo.InvariantCulture, "{0}\n当前数值：{1:F2}",
                    LevelDescription(currentLevel - 1), itemData.GetValueAtLevel(currentLevel));
            return;
        }
        if (costText is not null)
            costText.Text = string.Format(CultureInfo.InvariantCulture, "{0}金币", Price);
        if (upgradeButton is not null)
            upgradeButton.Interactable = true;
        if (descriptionText is not null)
            descriptionText.Text = string.Format(CultureInfo.InvariantCulture, "{0}\n当前数值：{1:F2}\n升级后：{2:F2}",
                LevelDescription(currentLevel), itemData.GetValueAtLevel(currentLevel), itemData.GetValueAtLevel(currentLevel + 1));
    }

    /// <summary>
    /// Gives an empty text for an index outside the array, a null entry or a null description, so a
    /// short levelData does not throw.
    /// </summary>
    private string LevelDescription(int index)
    {
        UpgradeItemData.LevelData[] levels = itemData!.levelData;
        return index >= 0 && index < levels.Length ? levels[index]?.description ?? string.Empty : string.Empty;
    }

    private void Purchase()
    {
        DataManager? data = DataManager.Instance;
        if (itemData is null || currentLevel >= itemData.maxLevel || !data.Exists())
            return;
        bool bought = data.TrySpendCoins(Price);
        if (bought)
        {
            currentLevel++;
            data.SetUpgradeLevel(itemData.itemId, currentLevel);
            if (IsShovel)
                CheckAndUpdateShovelModel();
            UpdateUI();
        }
        else
        {
            ShowOfferDialog();
        }
        AudioManager.Instance?.PlayCollectSound();
        // After the purchase chime, so that the caption names the upgrade that it bought.
        if (bought)
            Celebrate();
    }

    // The purchase answers at once: a flourish over the row's level bar with its sound, and glints round
    // the player for when the workbench's panel is shut.
    private void Celebrate()
    {
        AudioManager.Instance?.PlayUpgradeSound();
        if (progressBar is not null)
            UiFlourish.Instance?.Play(progressBar.Rect);
        SceneObject? player = SceneObject.FindWithTag("Player");
        if (player is not null)
            GameEffects.Instance?.Flourish(player.Transform.Position + Vec3.Up * 1.5f, GameEffects.COIN_COLOR);
    }

    // A full battery is not recharged and costs nothing.
    private void Recharge()
    {
        DataManager? data = DataManager.Instance;
        UpgradeManager? upgrades = SceneObject.FindFirstOfType<UpgradeManager>();
        if (!data.Exists() || upgrades is not null && upgrades.IsBatteryFull)
            return;
        if (RechargeIsFree(upgrades))
        {
            upgrades!.RechargeBattery();
            TipManager.Show(Texts.Get(FREE_RECHARGE_TIP));
        }
        else if (data.TrySpendCoins(rechargeCost))
        {
            if (upgrades is not null)
            {
                upgrades.RechargeBattery();
                if (TipManager.Instance.Exists())
                    TipManager.Instance.ShowTip(string.Format(CultureInfo.InvariantCulture, "充电成功！消耗{0}金币", rechargeCost), false);
            }
        }
        else
        {
            ShowOfferDialog();
        }
        AudioManager.Instance?.PlayCollectSound();
    }

    /// <summary>Short of coins: 1000 coins for a rewarded video watched to the end. No other answer grants anything.</summary>
    public static void ShowOfferDialog()
    {
        DialogService.Instance.Show(new DialogRequest
        {
            Title = "金币不足!",
            Content = "是否获取1000金币？",
            ConfirmText = "确定",
            CancelText = "取消",
            ShowButtons = true,
            CloseButton = CloseButtonMode.Disabled,
            AllowClose = true,
            ConfirmByVideo = true,
            Large = true,
            OnConfirm = () => AdService.Instance.ShowRewardedVideo(() =>
            {
                if (DataManager.Instance.Exists())
                    DataManager.Instance.AddCoins(OFFER_COINS);
            }, () => TipManager.Show(TipManager.VIDEO_CLOSED_EARLY_TIP)),
            OnCancel = () =>
            {
                if (TipManager.Instance.Exists())
                    TipManager.Instance.ShowTip("金币不足！", false);
            },
        });
    }

    /// <summary>Puts the shovel model of the row's level in the player's hand, in place of the one held.</summary>
    public void CheckAndUpdateShovelModel()
    {
        Log.Info("Shovel model check at level {0}", currentLevel);
        int target = currentLevel < 5 ? 1 : currentLevel < 10 ? 5 : currentLevel < 15 ? 10 : currentLevel < 20 ? 15 : currentLevel < 25 ? 20 : 25;
        PlayerController? player = SceneObject.FindFirstOfType<PlayerController>();
        Transform? shovel = player?.GetShovelTransform();
        if (player is null || shovel is null || !shovel.SceneObject.Exists())
            return;
        Vec3 position = shovel.Position;
        Quat rotation = shovel.Rotation;
        Transform? parent = shovel.Parent;
        int index = Math.Clamp(target / 5, 0, shovelModelNames.Length - 1);
        string modelName = shovelModelNames[index];
        Template? template = Resources.Load<Template>(ShovelModels.FOLDER + modelName);
        if (template is null)
        {
            Log.Error("Shovel model {0} is missing; keeping the shovel in hand", modelName);
            return;
        }
        SceneObject.Destroy(shovel.SceneObject);
        SceneObject model = SceneObject.Instantiate(template, position, rotation, parent);
        player.UpdateShovelReference(model);
        if (currentLevel is 5 or 10 or 15 or 20 or 25 && TipManager.Instance.Exists())
            TipManager.Instance.ShowTip("铲子升级，外观改变！", false);
        Log.Info("Shovel model at level {0}: {1} (stage {2})", currentLevel, modelName, target);
    }
}
