using MoleManor.Game.CameraDirection;
using MoleManor.Game.Hud;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Player;

/// <summary>
/// Turns the controls into the move and look vectors and the dig, jump and strike states the player
/// controller reads each frame: keyboard and mouse on the desktop, on-screen sticks and buttons in
/// touch mode. Also opens and closes the backpack panel.
/// </summary>
public sealed class InputManager : Behaviour
{
    public enum Platform
    {
        Mobile = 0,
        Editor = 1,
    }

    public static InputManager? Instance { get => HostRegistry.Find<InputManager>(); private set => HostRegistry.Put(value); }

    public Platform currentPlatform = Platform.Editor;
    public SceneObject? mobileControls;
    public CustomJoystick? moveJoystick;
    public CustomJoystick? cameraJoystick;
    public Button? digButton;
    public Button? jumpButton;
    public Button? attackButton;
    public float moveSpeed = 5f;
    public float mouseSensitivity = 2f;
    public Button? inventoryButton;
    public SceneObject? inventoryPanel;
    public bool isDigging;
    private bool _digLatched, _jetpackLatched;
    public bool isJumping;
    public bool isAttacking;
    public Vec2 moveInput;
    public Vec2 lookInput;

    /// <summary>
    /// True while the player plays the manor: the fly-over is over and no screen (backpack, shop, sell
    /// panel, map, pause, settings), loading screen, dialog or ad is up, and the window has the keyboard.
    /// The detector listens and its battery drains only then.
    /// </summary>
    public static bool PlayerInControl =>
        !GameManager.GamePaused && !PublisherOverlay.IsOpen && !UiScreen.AnyOpen && !LoadingManager.ScreenShown && Input.WindowFocused
        && !(Instance.Exists() && Instance.ScreenOpen)
        && !(CameraManager.Instance.Exists() && CameraManager.Instance.IsPlaying())
        && !(SurveyMap.Instance.Exists() && SurveyMap.Instance.IsOpen);

    protected override void OnCreate()
    {
        Instance = this;
        mobileControls?.SetActive(currentPlatform == Platform.Mobile);
        digButton?.OnClick.AddListener(StartDigging);
        attackButton?.OnClick.AddListener(() => StartRoutine(StartAttack()));
        inventoryButton?.OnClick.AddListener(ToggleInventory);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        Input.CursorLocked = false;
    }

    protected override void OnUpdate()
    {
        if (GameManager.GamePaused)
            return;
        if (PublisherOverlay.IsOpen)
        {
            // A dialog or a full-screen ad covers the game: no controls reach it, and the pointer is free.
            Rest();
            Input.CursorLocked = false;
            return;
        }
        // The fly-over has the view: the body waits where it stands, also under keys held down since the
        // loading screen (a press during the fly-over skips it instead).
        if (CameraManager.Instance.Exists() && CameraManager.Instance.IsPlaying())
        {
            Rest();
            return;
        }
        if (currentPlatform == Platform.Editor)
            ReadKeyboardAndMouse();
        else
            ReadTouch();
        if (ScreenOpen)
            RestOverScreen();
        UpdateCursor();
    }

    private void ReadKeyboardAndMouse()
    {
        moveInput = new Vec2(Input.GetAxis("Horizontal") * moveSpeed, Input.GetAxis("Vertical") * moveSpeed);
        GameSettings settings = GameSettings.Current;
        float look = mouseSensitivity * settings.mouseSensitivity;
        // A free pointer (a screen was open until this frame) moves over the screen, not the view.
        lookInput = !Input.CursorLocked ? Vec2.Zero
            : new Vec2(Input.GetAxis("Mouse X") * look, Input.GetAxis("Mouse Y") * look * (settings.invertY ? -1f : 1f));
        bool overUi = SceneObject.Host.UI.IsPointerOverUi;
        // Toggled, a press starts the shovel or the jetpack and the next one stops it.
        if (settings.toggleDig)
        {
            if (Input.GetMouseButtonDown(MouseButton.Left) && !overUi)
                _digLatched = !_digLatched;
            isDigging = _digLatched;
        }
        else
        {
            isDigging = Input.GetMouseButton(MouseButton.Left) && !overUi;
        }
        if (settings.toggleJetpack)
        {
            if (Input.GetKeyDown(Key.Space))
                _jetpackLatched = !_jetpackLatched;
            isJumping = _jetpackLatched;
        }
        else
        {
            isJumping = Input.GetKey(Key.Space);
        }
        isAttacking = Input.GetMouseButton(MouseButton.Right) && !overUi;
        if (Input.GetKeyDown(Key.B))
            ToggleInventory();
    }

    private void ReadTouch()
    {
        if (moveJoystick is not null)
            moveInput = moveJoystick.GetNormalizedInput();
        if (cameraJoystick is not null)
            lookInput = cameraJoystick.GetRawInput();
    }

    private bool ScreenOpen => UiScreen.AnyOpen || inventoryPanel is not null && inventoryPanel.ActiveInHierarchy;

    // Over an open screen the view and the tools rest; the player may still walk (away from the stall,
    // say) with W A S D or the stick, while the arrow keys and the d-pad move the screen's focus.
    private void Rest()
    {
        moveInput = lookInput = Vec2.Zero;
        isDigging = isJumping = isAttacking = false;
        _digLatched = _jetpackLatched = false;
    }

    private void RestOverScreen()
    {
        _digLatched = _jetpackLatched = false;
        lookInput = Vec2.Zero;
        isDigging = false;
        isAttacking = false;
        isJumping = false;
        if (currentPlatform != Platform.Editor)
            return;
        Vec2 stick = SceneObject.Host.Input.LeftStick;
        float x = Digital(Key.D) - Digital(Key.A) + stick.x;
        float y = Digital(Key.W) - Digital(Key.S) + stick.y;
        moveInput = new Vec2(Math.Clamp(x, -1f, 1f) * moveSpeed, Math.Clamp(y, -1f, 1f) * moveSpeed);
    }

    private static float Digital(Key key) => Input.GetKey(key) ? 1f : 0f;

    // The cursor is locked while playing with keyboard and mouse, free while a screen is open.
    private void UpdateCursor()
    {
        Input.CursorLocked = currentPlatform == Platform.Editor && !ScreenOpen;
    }

    public Vec2 GetMoveInput() => moveInput;
    public Vec2 GetLookInput() => lookInput;
    public bool IsDigging() => isDigging;
    public bool IsJumping() => isJumping;
    public bool IsAttacking() => isAttacking;
    public Platform GetCurrentPlatform() => currentPlatform;

    /// <summary>Digs for 0.05 s of game time (a tap on the dig button).</summary>
    public void StartDigging()
    {
        isDigging = true;
        Invoke(StopDigging, 0.05f);
    }

    public void StopDigging() => isDigging = false;

    public void StartJumping() => isJumping = true;

    public void StopJumping() => isJumping = false;

    /// <summary>Strikes for the rest of this frame.</summary>
    public IEnumerator<Wait> StartAttack()
    {
        isAttacking = true;
        yield return Wait.EndOfFrame;
        isAttacking = false;
    }

    public void ToggleInventory()
    {
        if (inventoryPanel is null)
            return;
        inventoryPanel.SetActive(!inventoryPanel.ActiveSelf);
    }
}
