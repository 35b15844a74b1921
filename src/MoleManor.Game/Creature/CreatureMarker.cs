namespace MoleManor.Game.Creature;

/// <summary>
/// While the giant mole chases the player from off screen, a red pointer at the screen's edge points to
/// where it is, so that a player never gets caught from behind unwarned.
/// </summary>
public sealed class CreatureMarker : Behaviour
{
    public static readonly Color4 MARKER_COLOR = new(0.92f, 0.12f, 0.08f, 0.9f);

    /// <summary>Distance of the pointer from the screen's edge, in pixels.</summary>
    public float margin = 70f;

    /// <summary>Length of the pointer, in pixels.</summary>
    public float size = 48f;

    /// <summary>The creature shown; the one the creature spawner brought out when unset.</summary>
    public AIStateMachine? creature;

    /// <summary>Where the pointer was drawn last, in pixels from the top-left; null when none was drawn.</summary>
    public Vec2? LastMarker { get; private set; }

    protected override void OnOverlay(Overlay overlay)
    {
        LastMarker = null;
        AIStateMachine? mole = creature.Exists() ? creature : AIManager.Instance?.aiStateMachine;
        Camera? camera = Camera.Main;
        if (!mole.Exists() || !mole!.SceneObject.ActiveInHierarchy || mole.currentState != AIState.Chase || camera is null)
            return;

        float w = overlay.ScreenWidth, h = overlay.ScreenHeight;
        Vec3 screen = camera.WorldToScreenPoint(mole.Transform.Position + new Vec3(0f, 1.5f, 0f));
        // Screen points count from the bottom-left; the overlay draws from the top-left.
        float x = screen.x, y = h - screen.y;
        if (screen.z > 0f && x >= 0f && x <= w && y >= 0f && y <= h)
            return;

        float cx = w * 0.5f, cy = h * 0.5f;
        float dx = x - cx, dy = y - cy;
        if (screen.z <= 0f)
        {
            // Behind the camera the projection is mirrored.
            dx = -dx;
            dy = -dy;
        }
        float length = MathF.Sqrt(dx * dx + dy * dy);
        if (length < 1e-3f)
        {
            dx = 0f;
            dy = 1f;
            length = 1f;
        }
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
        LastMarker = tip;
    }
}
