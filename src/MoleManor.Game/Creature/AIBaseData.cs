namespace MoleManor.Game.Creature;

/// <summary>Subscriber of <see cref="AIBaseData.OnHealthChanged"/>.</summary>
public delegate void HealthChangedHandler(float currentHealth, float maxHealth);

/// <summary>
/// The statistics block of a creature: health, speed, senses, combat numbers and the knock-back a blow
/// gives it. Damage and healing announce every change through <see cref="OnHealthChanged"/>.
/// </summary>
public sealed class AIBaseData : Behaviour
{
    public string aiName = "Default AI";
    public AIType aiType = AIType.Enemy;

    /// <summary>Whether a floating health bar is made when the creature starts.</summary>
    public bool needHealthBar = true;

    /// <summary>Full health; above 0, it divides the health fraction.</summary>
    public float maxHealth = 100f;

    public float currentHealth;

    /// <summary>Walking speed in units per second.</summary>
    public float moveSpeed = 5f;

    /// <summary>Least seconds between two attacks.</summary>
    public float attackInterval = 1f;

    /// <summary>Reach of sight in units.</summary>
    public float viewRadius = 10f;

    /// <summary>Full opening angle of the view cone in degrees.</summary>
    public float viewAngle = 90f;

    /// <summary>Distance within which the creature attacks instead of closing in.</summary>
    public float attackRange = 2f;

    public float attackDamage = 10f;

    /// <summary>Descriptive; the escape heals at the behaviour's own rate.</summary>
    public float healAmount = 5f;

    /// <summary>Fraction of maxHealth at or below which the creature escapes.</summary>
    public float escapeHealthThreshold = 0.3f;

    /// <summary>Horizontal speed of a knock-back, units per second.</summary>
    public float knockbackForce = 5f;

    /// <summary>Length of a knock-back in seconds.</summary>
    public float knockbackDuration = 0.2f;

    /// <summary>Velocity of the current knock-back.</summary>
    public Vec3 knockbackVelocity { get; private set; }

    /// <summary>Engine time at which the current knock-back ends.</summary>
    public float knockbackEndTime { get; private set; }

    /// <summary>What a knock-back moves; found when the creature starts.</summary>
    public CharacterController? characterController { get; private set; }

    /// <summary>Raised after every change of health by <see cref="TakeDamage"/> or <see cref="Heal"/>.</summary>
    public event HealthChangedHandler? OnHealthChanged;

    protected override void OnStart()
    {
        currentHealth = maxHealth;
        characterController = SceneObject.GetComponent<CharacterController>();
        if (HealthBarManager.Instance.Exists() && needHealthBar)
            HealthBarManager.Instance.CreateHealthBar(this);
    }

    protected override void OnUpdate()
    {
        // A disabled controller would ignore the move anyway (and warn about it every frame).
        if (!characterController.Exists() || !characterController.Enabled)
            return;
        if (Time.Elapsed < knockbackEndTime)
            characterController.Move(knockbackVelocity * Time.Delta);
    }

    /// <summary>Lowers health (not below 0), then pushes the creature away from the attacker horizontally.</summary>
    public void TakeDamage(float damage, Vec3 attackerPosition)
    {
        currentHealth = MathF.Max(currentHealth - damage, 0f);
        OnHealthChanged?.Invoke(currentHealth, maxHealth);

        // A blow reported from the origin carries no direction.
        if (attackerPosition.SqrMagnitude < 1e-10f)
            return;
        // The height is dropped after normalising, so a blow from above or below pushes less far sideways.
        Vec3 away = (Transform.Position - attackerPosition).Normalized.WithY(0f);
        knockbackVelocity = away * knockbackForce;
        knockbackEndTime = Time.Elapsed + knockbackDuration;
    }

    /// <summary>Raises health (not above maxHealth) and announces it, also when it was already full.</summary>
    public void Heal(float amount)
    {
        currentHealth = MathF.Min(currentHealth + amount, maxHealth);
        OnHealthChanged?.Invoke(currentHealth, maxHealth);
    }

    public bool ShouldEscape() => currentHealth <= maxHealth * escapeHealthThreshold;

    public bool IsFullyHealed() => currentHealth >= maxHealth;

    /// <summary>
    /// True when the target lies strictly inside the view cone (half of viewAngle off the forward axis)
    /// and strictly nearer than viewRadius; height counts in both.
    /// </summary>
    public bool IsInViewRange(Vec3 targetPosition)
    {
        Vec3 offset = targetPosition - Transform.Position;
        float angle = Vec3.Angle(offset.Normalized, Transform.Forward);
        float distance = offset.Magnitude;
        if (angle < viewAngle * 0.5f && distance < viewRadius)
        {
            Log.Info("Target in view - Angle: {0:F1}, Distance: {1:F1}", angle, distance);
            return true;
        }
        return false;
    }
}
