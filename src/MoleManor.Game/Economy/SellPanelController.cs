using System.Globalization;
using MoleManor.Game.Effects;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;

namespace MoleManor.Game.Economy;

/// <summary>
/// The sell panel: the backpack grouped by mineral (in the order each first appears) with counts and
/// summed values, the grand total, and a button that sells everything for coins. It follows every
/// backpack change while it is shown.
/// </summary>
public sealed class SellPanelController : Behaviour
{
    public Label? totalValueText;
    public SceneObject? mineralListContent;
    public Template? mineralItemTemplate;
    public Button? sellAllButton;
    public Button? closeButton;
    public Dictionary<string, MineralData> mineralDataCache = new(StringComparer.Ordinal);

    /// <summary>The listed groups' summed value as of the last refresh: what a sale pays.</summary>
    public int totalValue;

    /// <summary>Where a sale's coins fly up from (the stall's counter); the panel's own object when unset.</summary>
    public Transform? saleOrigin;

    private readonly List<string> _order = new();
    private readonly Dictionary<string, (int count, int value)> _groups = new(StringComparer.Ordinal);

    protected override void OnStart()
    {
        sellAllButton?.OnClick.AddListener(SellAllMinerals);
        closeButton?.OnClick.AddListener(() => SceneObject.SetActive(false));
    }

    protected override void OnEnable()
    {
        DataManager.OnInventoryChanged += RefreshMineralList;
        RefreshMineralList();
    }

    protected override void OnDisable() => DataManager.OnInventoryChanged -= RefreshMineralList;

    protected override void OnDestroy() => DataManager.OnInventoryChanged -= RefreshMineralList;

    /// <summary>Rebuilds the list, the total and the sell button from the backpack.</summary>
    public void RefreshMineralList()
    {
        DataManager? data = DataManager.Instance;
        if (mineralListContent is not null)
            InventoryUI.ClearChildren(mineralListContent);
        totalValue = 0;
        DataManager.MineralInventoryItem[] entries = data.Exists() ? data.GetAllMinerals() : Array.Empty<DataManager.MineralInventoryItem>();

        _order.Clear();
        _groups.Clear();
        foreach (DataManager.MineralInventoryItem entry in entries)
        {
            string name = entry.mineralName ?? string.Empty;
            if (_groups.TryGetValue(name, out (int count, int value) group))
                _groups[name] = (group.count + 1, unchecked(group.value + entry.value));
            else
            {
                _order.Add(name);
                _groups[name] = (1, entry.value);
            }
        }

        foreach (string name in _order)
        {
            MineralData? record = MineralRecords.Find(mineralDataCache, name);
            if (record is null)
                continue;
            (int count, int value) = _groups[name];
            totalValue = unchecked(totalValue + value);
            if (mineralItemTemplate is null || mineralListContent is null)
                continue;
            MineralItemUI? row = SceneObject.Instantiate(mineralItemTemplate, mineralListContent.Transform).GetComponent<MineralItemUI>();
            row?.Initialize(string.Format(CultureInfo.InvariantCulture, "{0} x {1}", name, count), value, record.GetRarityColor());
        }

        if (totalValueText is not null)
            totalValueText.SetKey("sell.total", totalValue);
        if (sellAllButton is not null)
            sellAllButton.Interactable = entries.Length > 0;
    }

    /// <summary>Sells the whole backpack for the total of what it holds now.</summary>
    public void SellAllMinerals()
    {
        // The total as the backpack stands at this moment, not as of an older refresh.
        RefreshMineralList();
        DataManager? data = DataManager.Instance;
        if (totalValue <= 0 || !data.Exists())
            return;
        int sold = totalValue;
        data.AddCoins(sold);
        data.ClearInventory();
        GameEffects? effects = GameEffects.Instance;
        if (effects is not null && (totalValueText is null || !effects.Sale(totalValueText.Rect, sold)))
            effects.Sale(saleOrigin is not null && saleOrigin.SceneObject.IsAlive ? saleOrigin.Position : Transform.Position, sold);
        AudioManager.Instance?.PlaySaleSound(sold);
        CoinPopup.Instance?.Show(sold);
        if (TipManager.Instance.Exists())
            TipManager.Instance.ShowTip("出售成功！", false);
        RefreshMineralList();
    }
}
