namespace MoleManor.Game.Creature;

/// <summary>
/// A creature's floating health bar: hangs straight above the creature, lies in the camera's view plane
/// and eases its fill towards the target that <see cref="HealthBarManager"/> polls.
/// </summary>
public sealed class HealthBarUI : Behaviour
{
    /// <summary>The bar's coloured fill.</summary>
    public Image? healthBarFill;

    /// <summary>Easing rate of the fill, per second.</summary>
    public float updateSpeed = 10f;

    public float targetFillAmount;

    /// <summary>The creature shown.</summary>
    public AIBaseData? aiData;

    private float _height = float.NaN;

    public void Initialize(AIBaseData aiData) => this.aiData = aiData;

    /// <summary>Sets the target directly; the manager's polling normally keeps it current.</summary>
    public void UpdateHealth(float currentHealth, float maxHealth) => targetFillAmount = currentHealth / maxHealth;

    protected override void OnLateUpdate()
    {
        if (!aiData.Exists())
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        // Straight above the creature however it turns: a dive tips it nose-down and would swing a bar
        // held at its local up out over the lawn, so the bar keeps its height on the world's up instead.
        if (float.IsNaN(_height))
            _height = Transform.LocalPosition.y * aiData.Transform.LossyScale.y;
        Transform.Position = aiData.Transform.Position + Vec3.Up * _height;
        Camera? camera = Camera.Main;
        if (camera is not null)
            Transform.Rotation = camera.Transform.Rotation;
        UpdateHealthBar();
    }

    private void UpdateHealthBar()
    {
        if (healthBarFill is null)
            return;
        float fill = healthBarFill.FillAmount;
        healthBarFill.FillAmount = fill + (targetFillAmount - fill) * Mathf.Clamp01(Time.Delta * updateSpeed);
    }
}
