using System.Globalization;
using MoleManor.Engine.Hosting;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Settings;

// Rebinding: waiting for the next key or pad button for an action, refusing a reserved or taken one.
public sealed partial class SettingsPanel
{
    /// <summary>Waits for the next key press as the action's new key.</summary>
    public void BeginKeyCapture(ControlAction action)
    {
        if (!action.KeyRebindable)
        {
            Say(Texts.Get(RESERVED_TEXT));
            return;
        }
        BeginWait();
        _waitingKey = action;
        ShowPrompt(action, WAIT_KEY_TEXT);
        Refresh();
    }

    /// <summary>Waits for the next pad button as the action's new button.</summary>
    public void BeginPadCapture(ControlAction action)
    {
        if (action.Pad is null)
        {
            Say(Texts.Get(RESERVED_TEXT));
            return;
        }
        BeginWait();
        _waitingPad = action;
        ShowPrompt(action, WAIT_PAD_TEXT);
        Refresh();
    }

    private void BeginWait()
    {
        CancelWait();
        // The bindings would hide the key pressed (a moved key drives another one): read the keys and
        // buttons as they are until the wait ends. The press that opened the wait does not count.
        SceneObject.Host.Input.KeyBindings.Clear();
        SceneObject.Host.Input.GamepadBindings.Clear();
        _waitStartFrame = Time.FrameCount;
        if (screen.Exists())
            screen.Suspended = true;
        SceneObject.Host.UI.PushFocus(this);
    }

    // The wait's prompt over everything (textKey: what to press); the message line under it is cleared.
    private void ShowPrompt(ControlAction action, string textKey)
    {
        Say(string.Empty);
        if (promptAction.Exists())
            promptAction.Text = action.Label;
        if (promptText.Exists())
            promptText.Text = Texts.Get(textKey);
        if (prompt.Exists())
            prompt.SetActive(true);
    }

    /// <summary>What the prompt asks for while a key or pad button is awaited (empty otherwise).</summary>
    public string PromptShown => prompt.Exists() && prompt.ActiveSelf && promptText.Exists() ? promptText.Text : string.Empty;

    private void EndWait()
    {
        if (prompt.Exists())
            prompt.SetActive(false);
        _waitingKey = null;
        _waitingPad = null;
        if (screen.Exists())
            screen.Suspended = false;
        SceneObject.Host.UI.RemoveFocus(this);
        GameSettings.Current.ApplyControls(SceneObject.Host.Input);
    }

    private void CancelWait()
    {
        if (Waiting is null)
            return;
        EndWait();
        Refresh();
    }

    public bool OnKeyDown(Key key)
    {
        if (Waiting is null)
            return false;
        if (key == Key.Escape)
        {
            CancelWait();
            Say(string.Empty);
        }
        // Every key belongs to the wait while it lasts, Enter and Escape included.
        return true;
    }

    protected override void OnUpdate()
    {
        if (Waiting is null || Time.FrameCount <= _waitStartFrame)
            return;
        if (_waitingKey is ControlAction keyAction)
        {
            for (Key k = Key.A; k < Key.Count; k++)
            {
                if (k != Key.Escape && Input.GetKeyDown(k))
                {
                    TakeKey(keyAction, k);
                    return;
                }
            }
            if (Input.GetButtonDown(GamepadButton.East))
            {
                CancelWait();
                Say(string.Empty);
            }
        }
        else if (_waitingPad is ControlAction padAction)
        {
            for (GamepadButton b = 0; b < GamepadButton.Count; b++)
            {
                if (Input.GetButtonDown(b))
                {
                    if (b == GamepadButton.East)
                    {
                        CancelWait();
                        Say(string.Empty);
                    }
                    else
                    {
                        TakeButton(padAction, b);
                    }
                    return;
                }
            }
        }
    }

    /// <summary>Makes key the action's key unless it is reserved or another action's; says why not.</summary>
    public void TakeKey(ControlAction action, Key key)
    {
        bool bound = GameSettings.Current.TryBindKey(action, key, out ControlAction? conflict);
        EndWait();
        if (bound)
        {
            Say(string.Empty);
            Changed();
        }
        else
        {
            Say(conflict is null ? Texts.Get(RESERVED_TEXT) : Texts.Format(CONFLICT_FORMAT, ControlAction.KeyName(key), conflict.Label));
            Refresh();
        }
    }

    public void TakeButton(ControlAction action, GamepadButton button)
    {
        bool bound = GameSettings.Current.TryBindPad(action, button, out ControlAction? conflict);
        EndWait();
        if (bound)
        {
            Say(string.Empty);
            Changed();
        }
        else
        {
            Say(conflict is null ? Texts.Get(RESERVED_TEXT) : Texts.Format(CONFLICT_FORMAT, ControlAction.ButtonName(button), conflict.Label));
            Refresh();
        }
    }
}
