using MoleManor.Game.Player;

namespace MoleManor.Game.Economy;

/// <summary>The backpack button's key hint: "(B)" with keyboard and mouse, hidden with touch controls.</summary>
public sealed class InventoryButton : Behaviour
{
    public Label? keyHintText;

    protected override void OnStart()
    {
        InputManager? input = InputManager.Instance;
        if (keyHintText is null || input is null)
            return;
        if (input.GetCurrentPlatform() == InputManager.Platform.Editor)
            keyHintText.Text = "(B)";
        else if (input.GetCurrentPlatform() == InputManager.Platform.Mobile)
            keyHintText.SceneObject.SetActive(false);
    }
}
