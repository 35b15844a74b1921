namespace MoleManor.Game.Hud;

/// <summary>
/// Switches its own object off 0.1 s of game time after it starts. The wait runs once, at the first
/// start: switched on again later, the object stays on.
/// </summary>
public sealed class StartDisable : Behaviour
{
    private const float DELAY = 0.1f;

    protected override void OnStart() => StartRoutine(DisableAfterDelay());

    private IEnumerator<Wait> DisableAfterDelay()
    {
        yield return Wait.Seconds(DELAY);
        SceneObject.SetActive(false);
    }
}
