namespace MoleManor.Game.Minerals;

/// <summary>
/// The pick-up animation of a placed mineral: it swells, rises and spins, then shrinks away and is hidden
/// once <see cref="ANIMATION_DURATION"/> has passed.
/// </summary>
public sealed class MineralAnimationHelper : Behaviour
{
    /// <summary>Seconds after which a running animation hides the mineral.</summary>
    public const float ANIMATION_DURATION = 0.5f;

    /// <summary>Scale factor over animation time in seconds.</summary>
    public FloatCurve scaleCurve = FloatCurve.Flat((0f, 1f), (0.2f, 1.5f), (0.3f, 1.5f), (0.5f, 0f));

    /// <summary>Rise in world units over animation time in seconds.</summary>
    public FloatCurve heightCurve = FloatCurve.Flat((0f, 0f), (0.2f, 0.5f), (0.3f, 0.5f), (0.5f, 0.5f));

    /// <summary>Spin in degrees per second.</summary>
    public float rotationSpeed = 720f;

    public Vec3 originalScale;
    public Vec3 originalPosition;
    public bool isAnimating;
    public float animationTime;

    // Runs after Mineral.Initialize has sized the piece.
    protected override void OnStart()
    {
        originalScale = Transform.LocalScale;
        originalPosition = Transform.Position;
    }

    /// <summary>Starts (or restarts) the animation from time 0 at the current position.</summary>
    public void PlayCollectAnimation()
    {
        isAnimating = true;
        animationTime = 0f;
        originalPosition = Transform.Position;
    }

    protected override void OnUpdate()
    {
        if (!isAnimating)
            return;
        float dt = Time.Delta;
        animationTime += dt;
        if (animationTime > ANIMATION_DURATION)
        {
            isAnimating = false;
            SceneObject.SetActive(false);
            return;
        }
        Transform.LocalScale = originalScale * scaleCurve.Evaluate(animationTime);
        Transform.Position = originalPosition + new Vec3(0f, heightCurve.Evaluate(animationTime), 0f);
        Transform.Rotate(Vec3.Up, rotationSpeed * dt);
    }
}
