namespace MoleManor.Game.Hud;

/// <summary>
/// Runs action lists wired up by the scene at the moments of its object's life: creation, each enabling,
/// the start before the first frame, each disabling and destruction. A list that is not set is skipped.
/// </summary>
public sealed class ActionMonoLife : Behaviour
{
    public UiEvent? CreatedAction;
    public UiEvent? EnabledAction;
    public UiEvent? StartedAction;
    public UiEvent? DisabledAction;
    public UiEvent? DestroyedAction;

    protected override void OnCreate() => CreatedAction?.Invoke();
    protected override void OnEnable() => EnabledAction?.Invoke();
    protected override void OnStart() => StartedAction?.Invoke();
    protected override void OnDisable() => DisabledAction?.Invoke();
    protected override void OnDestroy() => DestroyedAction?.Invoke();
}
