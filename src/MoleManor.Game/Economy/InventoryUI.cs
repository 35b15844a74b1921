using System.Globalization;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;

namespace MoleManor.Game.Economy;

/// <summary>
/// The backpack screen: one slot per collected piece in the order collected, its name tinted by rarity,
/// then empty slots up to the capacity, and the fill label. It follows every backpack change while it is
/// shown.
/// </summary>
public sealed class InventoryUI : Behaviour
{
    public Label? capacityText;
    public SceneObject? contentGrid;
    public Template? inventorySlotTemplate;
    public Button? closeButton;
    public List<InventorySlot> slots = new();
    public Dictionary<string, MineralData> mineralDataCache = new(StringComparer.Ordinal);

    protected override void OnStart()
    {
        closeButton?.OnClick.AddListener(() => SceneObject.SetActive(false));
        UpdateUI();
    }

    // Listening only while shown, from every showing on: a piece collected with the screen open shows at once.
    protected override void OnEnable()
    {
        DataManager.OnInventoryChanged += UpdateUI;
        UpdateUI();
    }

    protected override void OnDisable() => DataManager.OnInventoryChanged -= UpdateUI;

    protected override void OnDestroy() => DataManager.OnInventoryChanged -= UpdateUI;

    /// <summary>Rebuilds the slots and the fill label from the backpack.</summary>
    public void UpdateUI()
    {
        DataManager? data = DataManager.Instance;
        if (contentGrid is null || !data.Exists())
            return;
        ClearChildren(contentGrid);
        slots.Clear();

        DataManager.MineralInventoryItem[] entries = data.GetAllMinerals();
        int cap = data.GetInventoryCapacity();
        if (capacityText is not null)
            capacityText.SetKey("hud.backpack_capacity", entries.Length, cap);

        foreach (DataManager.MineralInventoryItem entry in entries)
        {
            MineralData? record = MineralRecords.Find(mineralDataCache, entry.mineralName);
            if (record is null)
                continue;
            InventorySlot? slot = CreateSlot();
            if (slot is null)
                continue;
            // The piece's name alone: its place in the backpack is the slot's place on the screen.
            slot.Initialize(entry.mineralName, entry.value, record.GetRarityColor());
            slots.Add(slot);
        }
        // Empty slots count from the entries, not from the slots made: a piece without a record leaves a gap.
        for (int i = entries.Length; i < cap; i++)
        {
            InventorySlot? slot = CreateSlot();
            if (slot is null)
                continue;
            slot.SetEmpty();
            slots.Add(slot);
        }
    }

    private InventorySlot? CreateSlot()
    {
        if (inventorySlotTemplate is null)
            return null;
        SceneObject obj = SceneObject.Instantiate(inventorySlotTemplate, contentGrid!.Transform);
        return obj.GetComponent<InventorySlot>();
    }

    /// <summary>Destroys every child of parent (the rows and slots a screen made).</summary>
    internal static void ClearChildren(SceneObject parent)
    {
        Transform t = parent.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            // Gone from the layout at once: the destruction itself waits for the end of the frame.
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
    }
}
