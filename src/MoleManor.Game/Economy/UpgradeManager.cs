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

    public const string BATTERY_EMPTY_TIP = "电池耗尽，探测器已停用！";
    public const string DETECTOR_ON_TIP = "探测器已打开";
    public const string DETECTOR_OFF_TIP = "探测器已关闭，电池不再消耗";

    /// <summary>The key that switches the detector on and off (a pad button is bound to it in the settings).</summary>
    public Key detectorKey = Key.F;

    /// <summary>The detector the battery feeds; found in the scene when not set.</summary>
    public MineralDetector? detector;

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
            maxBatteryPower = currentBatteryPower = battery.GetValueAtLevel(DataManager.Instance.GetUpgradeLevel("battery"));
            RedrawGauge();
        }
        StartRoutine(DrainBattery());
    }

    protected override void OnUpdate()
    {
        if (detectorKey != Key.None && Input.GetKeyDown(detectorKey) && InputManager.PlayerInControl)
            ToggleDetector();
    }

    /// <summary>
    /// The player's switch: turns the detector off (the battery then rests) or back on; an empty battery
    /// keeps it off until a recharge. Says which in a tip.
    /// </summary>
    public void ToggleDetector()
    {
        if (FindDetector() is not MineralDetector detector)
            return;
        string tip;
        if (detector.isEnabled)
        {
            detector.SetEnabled(false);
            tip = DETECTOR_OFF_TIP;
        }
        else if (!isDetectorEnabled)
        {
            tip = BATTERY_EMPTY_TIP;
        }
        else
        {
            detector.SetEnabled(true);
            tip = DETECTOR_ON_TIP;
        }
        if (TipManager.Instance.Exists())
            TipManager.Instance.ShowTip(tip, false);
    }

    /// <summary>True while the battery runs down: the detector is on, the battery not empty and the player in control.</summary>
    public bool IsDraining => isDetectorEnabled && currentBatteryPower > 0f && FindDetector() is { isEnabled: true } && InputManager.PlayerInControl;

    // The scene's detector, looked up until there is one (it may be made after the battery starts).
    private MineralDetector? FindDetector() => detector.Exists() ? detector : detector = SceneObject.FindFirstOfType<MineralDetector>();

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
        capacityText.SetKey("hud.backpack_capacity", data.GetAllMinerals().Length, data.GetInventoryCapacity());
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
        FindDetector()?.SetEnabled(true);
        RedrawGauge();
    }

    private void DisableDetector()
    {
        isDetectorEnabled = false;
        FindDetector()?.SetEnabled(false);
        if (TipManager.Instance.Exists())
            TipManager.Instance.ShowTip(BATTERY_EMPTY_TIP, false);
    }

    private IEnumerator<Wait> DrainBattery()
    {
        while (true)
        {
            if (IsDraining)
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
            batteryUI.UpdateBatteryUI(currentBatteryPower, maxBatteryPower);
    }
}
