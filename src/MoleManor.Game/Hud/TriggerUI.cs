using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Hud;

/// <summary>
/// A zone that shows <see cref="ui"/> while the player stands in it: the object's trigger volume switches
/// it on when a collider tagged "Player" enters and off when it leaves. Other colliders change nothing;
/// before the player first enters, <see cref="ui"/> stays as the scene set it.
/// With an <see cref="openAction"/>, a player standing in the zone with <see cref="ui"/> shut (closed
/// with Esc, or arrived in a way the trigger missed) sees <see cref="prompt"/> and opens it with that
/// action's key.
/// </summary>
public sealed class TriggerUI : Behaviour
{
    // It draws with the readouts (UiLayer).
    public TriggerUI() => OverlaySortOrder = UiLayer.Hud;

    public const string PLAYER_TAG = "Player";

    /// <summary>The UI to show while the player is inside.</summary>
    public SceneObject? ui;

    /// <summary>The action whose key (or pad button) opens <see cref="ui"/> from inside the zone; none leaves it to the trigger.</summary>
    public ControlAction? openAction;

    /// <summary>Shown while the player stands in the zone with <see cref="ui"/> shut; {0} is the open key as the player bound it.</summary>
    public string prompt = "按 {0} 打开";

    /// <summary>Top of the prompt as a share of the screen height: above the hands, under the crosshair.</summary>
    public float promptTopShare = 0.66f;

    private static readonly Color4 PromptPlate = new(0.05f, 0.04f, 0.03f, 0.72f);
    private static readonly Color4 PromptInk = new(1f, 0.88f, 0.4f);

    private Collider? _zone;
    private SceneObject? _player;
    private bool _wasInside;
    private string? _promptTemplate;

    /// <summary>True while the player's centre is inside the zone (tested every frame, so no arrival is missed).</summary>
    public bool PlayerInside { get; private set; }

    /// <summary>True while the prompt shows: the player in the zone, <see cref="ui"/> shut and no other screen open.</summary>
    public bool PromptShowing => openAction is not null && PlayerInside && ui.Exists() && !ui.ActiveSelf
        && !UiScreen.AnyOpen && !GameManager.GamePaused && !LoadingManager.ScreenShown;

    /// <summary>The prompt as it reads now, with the player's key (or pad button) for <see cref="openAction"/>.</summary>
    public string PromptText
    {
        get
        {
            if (openAction is null)
                return string.Empty;
            if (_promptTemplate is null)
                _promptTemplate = string.Format(prompt, "{" + openAction.Id + "}");
            return KeyHints.Format(_promptTemplate);
        }
    }

    protected override void OnStart() => _zone = GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == PLAYER_TAG && ui.Exists())
        {
            _player = other.SceneObject;
            ui.SetActive(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == PLAYER_TAG && ui.Exists())
            ui.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!_player.Exists())
            _player = SceneObject.FindWithTag(PLAYER_TAG);
        PlayerInside = _player is not null && _zone.Exists() && _zone.Bounds.Contains(_player.Transform.Position);
        // An arrival the trigger did not report (the player put down inside, say) opens the UI all the same.
        if (PlayerInside && !_wasInside && ui.Exists() && !ui.ActiveSelf && !UiScreen.AnyOpen)
            ui.SetActive(true);
        _wasInside = PlayerInside;
        if (PromptShowing && Input.GetKeyDown(openAction!.Key))
            ui!.SetActive(true);
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (!PromptShowing)
            return;
        string text = PromptText;
        float size = DepthMeter.TextSize(overlay.ScreenWidth, overlay.ScreenHeight) * 1.15f;
        Vec2 m = overlay.MeasureText(text, size);
        float x = (overlay.ScreenWidth - m.x) * 0.5f, y = overlay.ScreenHeight * promptTopShare;
        float pad = size * 0.5f;
        overlay.DrawRect(new Rect(x - pad, y - pad * 0.6f, m.x + 2f * pad, m.y + pad * 1.2f), PromptPlate);
        overlay.DrawText(text, new Vec2(x, y), size, PromptInk);
    }
}
