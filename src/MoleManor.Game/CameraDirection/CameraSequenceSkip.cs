namespace MoleManor.Game.CameraDirection;

/// <summary>
/// Lets the player skip a camera sequence: any key, mouse button or pad button pressed while the
/// <see cref="CameraManager"/> plays stops it, and the view goes back to the player at once. The
/// window's own keys (F11 full screen, F12 screenshot) do not skip: a screenshot of the fly-over shows it.
/// </summary>
public sealed class CameraSequenceSkip : Behaviour
{
    protected override void OnUpdate()
    {
        CameraManager? manager = CameraManager.Instance;
        if (manager is null || !manager.IsPlaying() || !AnyPress())
            return;
        manager.StopSequence();
    }

    private static bool AnyPress()
    {
        for (int k = 0; k < (int)Key.Count; k++)
        {
            if (Input.GetKeyDown((Key)k) && (Key)k is not (Key.F11 or Key.F12))
                return true;
        }
        for (int b = 0; b <= (int)MouseButton.Middle; b++)
        {
            if (Input.GetMouseButtonDown((MouseButton)b))
                return true;
        }
        for (int b = 0; b < (int)GamepadButton.Count; b++)
        {
            if (Input.GetButtonDown((GamepadButton)b))
                return true;
        }
        return false;
    }
}
