namespace MoleManor.Game.Progress;

/// <summary>The main menu's start button loads the manor behind the loading screen.</summary>
public sealed class MainMenuManager : Behaviour
{
    public const string GameSceneName = "GameScene_监狱";

    public Button? startGameButton;

    protected override void OnStart()
    {
        startGameButton?.OnClick.AddListener(() => LoadingManager.Instance?.LoadScene(GameSceneName));
    }
}
