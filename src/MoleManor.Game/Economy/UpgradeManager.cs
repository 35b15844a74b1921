using System.Globalization;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;

namespace MoleManor.Game.Economy;

/// <summary>
/// Turns upgrade levels into effects: the shovel and jetpack multipliers of the player, the backpack
/// fill label and screens, and the detector battery's full charge. Owns the battery: it drains while
/// the detector is on, switches the detector off when empty, and a paid recharge refills it.
/// </summary>
public sealed class UpgradeManager : Behaviour
{
    public static readonly string[] ITEM_IDS = { "shovel", "backpack", "battery", "jetpack" };

    public float batteryDrainRate = 1f;
    public BatteryUI? batteryUI;
    public Label? capacityText;
    public float currentBatteryPower;
    public float maxBatteryPower;
    public bool isDetectorEnabled = true;
    public Dictionary<string, UpgradeItemData> upgradeDataCache = new(StringComparer.Ordinal);

    protected override void OnStart()
    {
        DataManager.OnUpgradeChanged += HandleUpgrade;
        DataManager.OnInventoryChanged += UpdateCapacityText;
        foreach (string id in ITEM_IDS)
        {
            UpgradeItemData? record = Resources.Load<UpgradeItemData>(DataManager.UPGRADE_RECORD_PREFIX + id);
            if (record is not null)
                upgradeDataCache[id] = record;
        }
        UpdateCapacityText();
        if (upgradeDataCache.TryGetValue("battery", out UpgradeItemData? battery) && DataManager.Instance.Exists())
        {
            maxBatteryPower = currentBatteryPower = battery.GetValueAtLevel(DataManager.Instance!.GetUpgradeLevel("battery"));
            RedrawGauge();
        }
        StartRoutine(DrainBattery());
    }

    protected override void OnDestroy()
    {
        DataManager.OnUpgradeChanged -= HandleUpgrade;
        DataManager.OnInventoryChanged -= UpdateCapacityText;
    }

    /// <summary>The backpack fill: "背包容量：entries/capacity".</summary>
    public void UpdateCapacityText()
    {
        DataManager? data = DataManager.Instance;
        if (!capacityText.Exists() || !data.Exists())
            return;
        capacityText!.Text = string.Format(CultureInfo.InvariantCulture, "背包容量：{0}/{1}", data!.GetAllMinerals().Length, data.GetInventoryCapacity());
    }

    /// <summary>Applies the effect of an upgrade's new level where it acts.</summary>
    public void HandleUpgrade(string itemId, int newLevel)
    {
        Log.Info("HandleUpgrade: " + itemId + " " + newLevel.ToString(CultureInfo.InvariantCulture));
        if (!upgradeDataCache.TryGetValue(itemId, out UpgradeItemData? record))
            return;
        float value = record.GetValueAtLevel(newLevel);
        Log.Info("UpdateDiggingMultiplier: " + value.ToString(CultureInfo.InvariantCulture));
        switch (itemId)
        {
            case "shovel":
                SceneObject.FindFirstOfType<PlayerController>()?.UpdateDiggingMultiplier(value);
                break;
            case "backpack":
                SceneObject.FindFirstOfType<InventoryUI>()?.UpdateUI();
                UpdateCapacityText();
                SellPanelController? sell = SceneObject.FindFirstOfType<SellPanelController>();
                if (sell is not null && sell.SceneObject.ActiveInHierarchy)
                    sell.RefreshMineralList();
                break;
            case "battery":
                // The charge keeps its fraction; an empty battery stays empty (and the detector off).
                float fraction = maxBatteryPower > 0f ? currentBatteryPower / maxBatteryPower : 0f;
                maxBatteryPower = value;
                currentBatteryPower = value * fraction;
                RedrawGauge();
                break;
            case "jetpack":
                SceneObject.FindFirstOfType<PlayerController>()?.UpdateFlyingSpeed(value);
                break;
        }
    }

    /// <summary>True while the charge is full (a recharge then would give nothing).</summary>
    public bool IsBatteryFull => currentBatteryPower >= maxBatteryPower;

    /// <summary>Refills the battery and switches the detector back on.</summary>
    public void RechargeBattery()
    {
        isDetectorEnabled = true;
        currentBatteryPower = maxBatteryPower;
        SceneObject.FindFirstOfType<MineralDetector>()?.SetEnabled(true);
        RedrawGauge();
    }

    private void DisableDetector()
    {
        isDetectorEnabled = false;
        SceneObject.FindFirstOfType<MineralDetector>()?.SetEnabled(false);
        if (TipManager.Instance.Exists())
            TipManager.Instance!.ShowTip("电池耗尽，探测器已停用！", false);
    }

    private IEnumerator<Wait> DrainBattery()
    {
        while (true)
        {
            if (isDetectorEnabled && currentBatteryPower > 0f)
            {
                currentBatteryPower = MathF.Max(0f, currentBatteryPower - batteryDrainRate * Time.Delta);
                if (currentBatteryPower <= 0f)
                    DisableDetector();
                RedrawGauge();
            }
            yield return Wait.NextFrame;
        }
    }

    private void RedrawGauge()
    {
        if (batteryUI.Exists())
            batteryUI!.UpdateBatteryUI(currentBatteryPower, maxBatteryPower);
    }
}
