namespace MoleManor.Game.Creature;

/// <summary>
/// Gives each creature that wants one a floating health bar two metres above it, and keeps the bar's
/// target fill current by polling the creature's health every 0.1 s.
/// </summary>
public sealed class HealthBarManager : Behaviour
{
    /// <summary>Seconds between two polls of a creature's health.</summary>
    public const float POLL_INTERVAL = 0.1f;

    public static HealthBarManager? Instance { get => HostRegistry.Find<HealthBarManager>(); private set => HostRegistry.Put(value); }

    /// <summary>The bar; its root carries a <see cref="HealthBarUI"/>.</summary>
    public Template? healthBarTemplate;

    protected override void OnCreate()
    {
        if (Instance.Exists() && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Builds a bar as a child of the creature's object and starts polling its health.</summary>
    public void CreateHealthBar(AIBaseData aiData)
    {
        if (!aiData.Exists())
            return;
        if (healthBarTemplate is null)
        {
            Log.Warning("HealthBarManager: no health bar template, {0} gets no bar", aiData.SceneObject.Name);
            return;
        }
        SceneObject bar = SceneObject.Instantiate(healthBarTemplate, aiData.Transform);
        bar.Transform.LocalPosition = new Vec3(0f, 2f, 0f);
        bar.Transform.LocalRotation = Quat.Identity;

        HealthBarUI? ui = bar.GetComponent<HealthBarUI>();
        if (ui is null)
            return;
        ui.aiData = aiData;
        ui.targetFillAmount = aiData.currentHealth / aiData.maxHealth;
        StartRoutine(UpdateHealthBarRoutine(aiData, ui));
    }

    // Owned by the manager, so it keeps polling while the creature is switched off underground.
    private IEnumerator<Wait> UpdateHealthBarRoutine(AIBaseData aiData, HealthBarUI healthBar)
    {
        while (aiData.Exists() && healthBar.Exists())
        {
            healthBar.targetFillAmount = aiData.currentHealth / aiData.maxHealth;
            yield return Wait.Seconds(POLL_INTERVAL);
        }
    }
}
