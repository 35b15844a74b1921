using MoleManor.Game.Player;

namespace MoleManor.Game.Progress;

/// <summary>Wires the pause panel's buttons to the game manager.</summary>
public sealed class PauseMenu : Behaviour
{
    public const string RETURNED_TIP = "已回到起点。";

    public Button? resumeButton;
    public Button? mainMenuButton;

    /// <summary>回到起点: resumes and puts the player back at the start point, for nothing (whatever holds them).</summary>
    public Button? returnToStartButton;

    /// <summary>操作提示: resumes and shows the controls hint.</summary>
    public Button? controlsButton;

    protected override void OnStart()
    {
        resumeButton?.OnClick.AddListener(() => GameManager.Instance?.ResumeGame());
        mainMenuButton?.OnClick.AddListener(() => GameManager.Instance?.ReturnToMainMenu());
        returnToStartButton?.OnClick.AddListener(ReturnToStart);
        controlsButton?.OnClick.AddListener(ShowControls);
    }

    private static void ShowControls()
    {
        GameManager.Instance?.ResumeGame();
        ControlsHint.Instance?.Show();
    }

    private static void ReturnToStart()
    {
        GameManager.Instance?.ResumeGame();
        SceneObject.FindFirstOfType<GroundsBoundary>()?.ReturnToStart(RETURNED_TIP);
    }
}
