using MoleManor.Game.Player;
using MoleManor.Game.Settings;

namespace MoleManor.Game.Economy;

/// <summary>The backpack button's key hint: "(B)" (the backpack's key or pad button as bound), hidden with touch controls.</summary>
public sealed class InventoryButton : Behaviour
{
    public Label? keyHintText;

    protected override void OnStart()
    {
        InputManager? input = InputManager.Instance;
        if (keyHintText is null || input is null)
            return;
        if (input.GetCurrentPlatform() == InputManager.Platform.Mobile)
            keyHintText.SceneObject.SetActive(false);
        else
            OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (keyHintText.Exists() && keyHintText!.SceneObject.ActiveSelf)
            keyHintText.Text = KeyHints.Format("({backpack})");
    }
}
