namespace MoleManor.Game.Player;

/// <summary>Calls one action when a press on this widget begins and another when it ends (a held touch button).</summary>
public sealed class PressRelay : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action? pressed;
    public Action? released;

    public void OnPointerDown(PointerEvent e) => pressed?.Invoke();

    public void OnPointerUp(PointerEvent e) => released?.Invoke();

    protected override void OnDisable() => released?.Invoke();
}
