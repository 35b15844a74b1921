namespace MoleManor.Game.Progress;

/// <summary>Wires the pause panel's buttons to the game manager.</summary>
public sealed class PauseMenu : Behaviour
{
    public Button? resumeButton;
    public Button? mainMenuButton;

    protected override void OnStart()
    {
        resumeButton?.OnClick.AddListener(() => GameManager.Instance?.ResumeGame());
        mainMenuButton?.OnClick.AddListener(() => GameManager.Instance?.ReturnToMainMenu());
    }
}
