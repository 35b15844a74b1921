using System.Globalization;
using MoleManor.Game.Creature;
using MoleManor.Game.Economy;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;
using MoleManor.Game.Terrain;

namespace MoleManor.Game.Collection;

/// <summary>
/// Keeps the player's records, collection book and achievements in the manor. It reads them from the
/// store when created and follows the game through the progress events (a piece put into the backpack,
/// coins gained, a full backpack sold, an upgrade bought), the terrain's digs, the giant mole's health and
/// state, the player's depth and the time played. Finds, coins and achievements are saved at once; the
/// depth, the ground dug, the blows and the time every <see cref="saveInterval"/> seconds and when the
/// manor is left. An achievement whose condition is met is earned once, announced through
/// <see cref="OnAchievementEarned"/>; the ones a save already satisfies when loaded are earned silently.
/// </summary>
public sealed class RecordKeeper : Behaviour
{
    public delegate void AchievementHandler(Achievement achievement);

    public static RecordKeeper? Instance { get => HostRegistry.Find<RecordKeeper>(); private set => HostRegistry.Put(value); }

    /// <summary>After an achievement was earned and saved.</summary>
    public static event AchievementHandler? OnAchievementEarned
    {
        add => HostRegistry.Shared<Events>().Earned += value;
        remove => HostRegistry.Shared<Events>().Earned -= value;
    }

    // The class-wide event's handlers, kept by the host they were added in.
    private sealed class Events
    {
        public AchievementHandler? Earned;
    }

    /// <summary>The player's body; its centre stands <see cref="feetOffset"/> above its feet.</summary>
    public SceneObject? player;

    public float feetOffset = 1f;
    public TerrainManager? terrainManager;

    /// <summary>Real seconds between saves of the records that change all the time (depth, ground, time).</summary>
    public float saveInterval = 30f;

    /// <summary>Where the dates of first finds and achievements come from.</summary>
    public TimeProvider clock = TimeProvider.System;

    private PlayerRecords records = new();
    private AchievementFacts? facts;
    private int lastInventoryCount;
    private int lastCoins;
    private bool dirty;
    private float sinceSave;
    private AIBaseData? watchedMole;
    private float lastMoleHealth;
    private AIState lastMoleState;
    private readonly Dictionary<string, MineralData> mineralCache = new(StringComparer.Ordinal);

    public PlayerRecords Records => records;

    /// <summary>What the achievements are judged on now.</summary>
    public AchievementFacts Facts => facts ??= MakeFacts();

    /// <summary>Depth of the player's feet below the lawn, metres (negative above it); 0 without a player.</summary>
    public float PlayerDepth
    {
        get
        {
            if (!player.Exists())
                return 0f;
            float lawn = terrainManager.Exists() ? terrainManager.Transform.Position.y : 0f;
            return lawn - (player.Transform.Position.y - feetOffset);
        }
    }

    private PreferenceStore Store => SceneObject.Host.Preferences;

    private string Today => clock.GetLocalNow().ToString(PlayerRecords.DATE_FORMAT, CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        Instance = this;
        records = PlayerRecords.Load(Store);
        facts = null;
        DataManager.OnInventoryChanged += InventoryChanged;
        DataManager.OnCoinsChanged += CoinsChanged;
        DataManager.OnUpgradeChanged += UpgradeChanged;
        DataManager? data = DataManager.Instance;
        lastInventoryCount = data.Exists() ? data.inventory.Count : 0;
        lastCoins = data.Exists() ? data.GetCoins() : 0;
    }

    protected override void OnStart()
    {
        if (terrainManager.Exists())
            terrainManager.OnGroundDug += GroundDug;
        CheckAchievements(announce: false);
    }

    protected override void OnDestroy()
    {
        DataManager.OnInventoryChanged -= InventoryChanged;
        DataManager.OnCoinsChanged -= CoinsChanged;
        DataManager.OnUpgradeChanged -= UpgradeChanged;
        if (terrainManager is not null)
            terrainManager.OnGroundDug -= GroundDug;
        WatchMole(null);
        Save();
        if (Instance == this)
            Instance = null;
    }

    protected override void OnUpdate()
    {
        if (!GameManager.GamePaused && !LoadingManager.ScreenShown)
        {
            records.playSeconds += Time.RealDelta;
            dirty = true;
        }
        float depth = PlayerDepth;
        if (depth > records.deepestDepth + 0.01f)
        {
            float before = records.deepestDepth;
            records.deepestDepth = depth;
            dirty = true;
            // The depth achievements are judged when a whole metre or the bedrock is passed, not every frame of a fall.
            float bedrock = Facts.bedrockDepth - AchievementFacts.BEDROCK_MARGIN;
            if (MathF.Floor(depth) > MathF.Floor(before) || depth >= bedrock && before < bedrock)
                CheckAchievements(announce: true);
        }
        FollowMole();
        sinceSave += Time.RealDelta;
        if (dirty && sinceSave >= saveInterval)
            Save();
    }

    /// <summary>Writes the records into the store and saves it (through the progress store when there is one).</summary>
    public void Save()
    {
        records.Write(Store);
        DataManager? data = DataManager.Instance;
        if (data.Exists() && data.SceneObject.Host == SceneObject.Host)
            data.Flush();
        else if (!Store.Save())
            Log.Warning("The records could not be saved; they are kept for the next save");
        dirty = false;
        sinceSave = 0f;
    }

    /// <summary>Earns every achievement whose condition is met and that is not earned yet; announced ones are told.</summary>
    public void CheckAchievements(bool announce)
    {
        AchievementFacts f = Facts;
        List<Achievement>? earned = null;
        foreach (Achievement a in Achievement.All)
        {
            if (records.achievements.ContainsKey(a.id) || !a.IsMet(f))
                continue;
            records.achievements[a.id] = Today;
            (earned ??= new List<Achievement>()).Add(a);
        }
        if (earned is null)
            return;
        Save();
        foreach (Achievement a in earned)
        {
            Log.Info("Achievement earned: {0} ({1})", a.title, a.id);
            if (announce)
                HostRegistry.Find<Events>()?.Earned?.Invoke(a);
        }
    }

    private AchievementFacts MakeFacts()
    {
        var top = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string id in UpgradeManager.ITEM_IDS)
        {
            UpgradeItemData? record = SceneObject.Host.Resources.Load<UpgradeItemData>(DataManager.UPGRADE_RECORD_PREFIX + id);
            if (record is not null)
                top[id] = record.maxLevel;
        }
        return new AchievementFacts(records)
        {
            bedrockDepth = terrainManager.Exists() && float.IsFinite(terrainManager.bedrockHeight) ? -terrainManager.bedrockHeight : 75f,
            upgradeLevel = id => DataManager.Instance.Exists() ? DataManager.Instance.GetUpgradeLevel(id) : 1,
            topLevels = top,
        };
    }

    // ---- What the game tells -------------------------------------------------------------------

    private void InventoryChanged()
    {
        DataManager? data = DataManager.Instance;
        if (!data.Exists())
            return;
        List<DataManager.MineralInventoryItem> inventory = data.inventory;
        if (inventory.Count == 0 && lastInventoryCount > 0 && lastInventoryCount >= data.GetInventoryCapacity())
            records.fullBackpackSales = PlayerRecords.SaturatingAdd(records.fullBackpackSales, 1);
        float depth = MathF.Max(PlayerDepth, 0f);
        for (int i = Math.Min(lastInventoryCount, inventory.Count); i < inventory.Count && inventory.Count > lastInventoryCount; i++)
        {
            DataManager.MineralInventoryItem item = inventory[i];
            MineralData? kind = MineralRecords.Find(mineralCache, item.mineralName);
            records.AddFind(item.mineralName, kind?.rarity ?? MineralRarity.Common, item.value, depth, Today);
        }
        lastInventoryCount = inventory.Count;
        Save();
        CheckAchievements(announce: true);
    }

    private void CoinsChanged(int newAmount)
    {
        if (newAmount > lastCoins)
        {
            records.coinsEarned = PlayerRecords.SaturatingAdd(records.coinsEarned, newAmount - lastCoins);
            dirty = true;
        }
        lastCoins = newAmount;
    }

    private void UpgradeChanged(string itemId, int newLevel) => CheckAchievements(announce: true);

    private void GroundDug(float volume)
    {
        if (volume > 0f && float.IsFinite(volume))
        {
            records.groundDug += volume;
            dirty = true;
        }
    }

    // The creature comes and goes: follow the one the manager has brought out.
    private void FollowMole()
    {
        AIManager? manager = AIManager.Instance;
        AIBaseData? mole = manager.Exists() && manager.aiBaseData.Exists() ? manager.aiBaseData : null;
        if (mole != watchedMole)
            WatchMole(mole);
        AIStateMachine? state = manager.Exists() && manager.aiStateMachine.Exists() ? manager.aiStateMachine : null;
        AIState now = state?.currentState ?? AIState.Initialize;
        // An escape counts when it is a flight from its wounds, not the dive that ends its first visit.
        if (now == AIState.Escape && lastMoleState != AIState.Escape && mole is not null && mole.ShouldEscape())
        {
            records.moleFled = PlayerRecords.SaturatingAdd(records.moleFled, 1);
            Save();
            CheckAchievements(announce: true);
        }
        lastMoleState = now;
    }

    private void WatchMole(AIBaseData? mole)
    {
        if (watchedMole is not null)
            watchedMole.OnHealthChanged -= MoleHealthChanged;
        watchedMole = mole;
        if (mole is null)
            return;
        // It comes out at full health (set as it starts, without an event): a heal at full is no blow.
        lastMoleHealth = mole.maxHealth;
        mole.OnHealthChanged += MoleHealthChanged;
    }

    private void MoleHealthChanged(float currentHealth, float maxHealth)
    {
        if (currentHealth < lastMoleHealth)
        {
            records.moleBlows = PlayerRecords.SaturatingAdd(records.moleBlows, 1);
            dirty = true;
        }
        lastMoleHealth = currentHealth;
    }
}
