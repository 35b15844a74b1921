using MoleManor.Game.Hud;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Creature;

/// <summary>
/// Nobody gets caught from behind unwarned: the moment the giant mole starts a chase it roars (with its
/// caption) and a toast says so, and for as long as it chases a red cue shows where it is: over the mole
/// while it is in view, otherwise a pointer at the screen's edge towards it (for a mole behind the view,
/// by its bearing: down for behind, the sides for the sides), each with how far away it is.
/// </summary>
public sealed class CreatureMarker : Behaviour
{
    // It draws over the world, under the HUD (UiLayer).
    public CreatureMarker() => OverlaySortOrder = UiLayer.WorldLabels;

    public const string CHASE_TOAST = "巨大的鼹鼠发现了你，正在追来！";

    public static readonly Color4 MARKER_COLOR = new(0.92f, 0.12f, 0.08f, 0.9f);

    /// <summary>Distance of the pointer from the screen's edge, in pixels.</summary>
    public float margin = 70f;

    /// <summary>Length of the pointer, in pixels.</summary>
    public float size = 48f;

    /// <summary>Height above the mole's feet at which the in-view cue hangs, in world units.</summary>
    public float markHeight = 3.8f;

    /// <summary>The creature shown; the one the creature spawner brought out when unset.</summary>
    public AIStateMachine? creature;

    private readonly NumberText _distanceText = new("巨大的鼹鼠 {0} 米");
    private bool _wasChasing;

    /// <summary>Where the cue was drawn last, in pixels from the top-left; null when none was drawn.</summary>
    public Vec2? LastMarker { get; private set; }

    /// <summary>True when the last cue hung over the mole in view, false when it pointed from the edge.</summary>
    public bool LastMarkerInView { get; private set; }

    private AIStateMachine? Mole => creature.Exists() ? creature : AIManager.Instance?.aiStateMachine;

    private bool IsChasing(out AIStateMachine mole)
    {
        mole = Mole!;
        return mole.Exists() && mole.SceneObject.ActiveInHierarchy && mole.currentState == AIState.Chase;
    }

    protected override void OnUpdate()
    {
        bool chasing = IsChasing(out _);
        if (chasing && !_wasChasing)
        {
            AudioManager.Instance?.PlayRoar();
            ToastUI.Instance?.ShowMessage(CHASE_TOAST);
        }
        _wasChasing = chasing;
    }

    protected override void OnOverlay(Overlay overlay)
    {
        LastMarker = null;
        Camera? camera = Camera.Main;
        if (!IsChasing(out AIStateMachine mole) || camera is null)
            return;

        float w = overlay.ScreenWidth, h = overlay.ScreenHeight;
        Vec3 at = mole.Transform.Position;
        Vec3 eye = camera.Transform.Position;
        string label = _distanceText.Get(MathF.Round((at - eye).Magnitude));
        Vec3 screen = camera.WorldToScreenPoint(at + new Vec3(0f, markHeight, 0f));
        // Screen points count from the bottom-left; the overlay draws from the top-left.
        float x = screen.x, y = h - screen.y;
        if (screen.z > 0f && x >= margin && x <= w - margin && y >= margin && y <= h - margin)
        {
            // In view: a wedge pointing down at the mole's head, with a ring above it.
            overlay.FillCircleSector(new Vec2(x, y), size * 0.8f, 180f - 24f, 180f + 24f, MARKER_COLOR);
            overlay.DrawRing(new Vec2(x, y - size * 1.05f), size * 0.22f, size * 0.34f, MARKER_COLOR);
            DrawLabel(overlay, label, new Vec2(x, y - size * 1.8f));
            LastMarker = new Vec2(x, y);
            LastMarkerInView = true;
            return;
        }

        // Off screen. In front of the camera (beside or below the view): towards where it projects.
        // Behind it: by its bearing on the ground, ahead up, behind down, the sides at the sides.
        float cx = w * 0.5f, cy = h * 0.5f;
        float dx, dy;
        if (screen.z > 0f)
        {
            dx = x - cx;
            dy = y - cy;
        }
        else
        {
            Vec3 offset = at - eye;
            Vec3 forward = camera.Transform.Forward, right = camera.Transform.Right;
            dx = offset.x * right.x + offset.z * right.z;
            dy = -(offset.x * forward.x + offset.z * forward.z);
        }
        if (dx * dx + dy * dy < 1e-6f)
        {
            dx = 0f;
            dy = 1f;
        }
        float length = MathF.Sqrt(dx * dx + dy * dy);
        dx /= length;
        dy /= length;
        float reach = MathF.Min((cx - margin) / MathF.Max(MathF.Abs(dx), 1e-6f), (cy - margin) / MathF.Max(MathF.Abs(dy), 1e-6f));
        var tip = new Vec2(cx + dx * reach, cy + dy * reach);

        // A slice whose point is at the tip, opening back towards the middle of the screen.
        float towards = MathF.Atan2(dx, -dy) * Mathf.Rad2Deg;
        float back = towards + 180f;
        overlay.FillCircleSector(tip, size, back - 24f, back + 24f, MARKER_COLOR);
        var ringCenter = new Vec2(tip.x - dx * size * 1.2f, tip.y - dy * size * 1.2f);
        overlay.DrawRing(ringCenter, size * 0.28f, size * 0.42f, MARKER_COLOR);
        DrawLabel(overlay, label, new Vec2(tip.x - dx * size * 2.3f, tip.y - dy * size * 2.3f));
        LastMarker = tip;
        LastMarkerInView = false;
    }

    private void DrawLabel(Overlay overlay, string text, Vec2 centre)
    {
        float textSize = DepthMeter.TextSize(overlay.ScreenWidth, overlay.ScreenHeight) * 0.9f;
        Vec2 m = overlay.MeasureText(text, textSize);
        var topLeft = new Vec2(centre.x - m.x * 0.5f, centre.y - m.y * 0.5f);
        overlay.DrawRect(new Rect(topLeft.x - textSize * 0.3f, topLeft.y - textSize * 0.15f, m.x + textSize * 0.6f, m.y + textSize * 0.3f), new Color4(0f, 0f, 0f, 0.5f));
        overlay.DrawText(text, topLeft, textSize, MARKER_COLOR);
    }
}
