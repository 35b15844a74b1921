namespace MoleManor.Game.Publisher;

/// <summary>When a <see cref="ShowAdHelper"/> shows its ad.</summary>
public enum WhenShow
{
    OnEnable = 0,
    OnButtonClick = 1,
    OnToggleChangeOn = 2,
    OnDisable = 3,
}
