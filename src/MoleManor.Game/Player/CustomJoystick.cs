/*
 * Turns a finger's presses and drags into two stick readings that callers poll through the
 * getters. The pointer events move the handle and set input at once through PlaceHandle, while
 * OnUpdate works out rawInput by comparing the handle with its place a frame earlier and with
 * referencePosition. OnPointerDown has to come first: drags and updates are ignored until it sets
 * isDragging, and OnPointerUp clears both readings.
 */
namespace MoleManor.Game.Player;

/// <summary>
/// On-screen stick. The move stick reports the handle's offset from the base centre; the look stick
/// reports the direction the finger is sliding, measured from where it last rested. Positions are
/// anchored positions in UI units; the handle is a child of the base, at (0, 0) when idle.
/// </summary>
public sealed class CustomJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>
    /// Serves twice in OnUpdate: as the least handle movement per frame, in UI units, and as the
    /// seconds of stillness that count as rest.
    /// </summary>
    public const float STOP_THRESHOLD = 0.01f;

    public UiRect? joystickArea;
    public UiRect? joystickBase;
    public UiRect? handle;
    /// <summary>
    /// Farthest the handle travels from the base centre, and the divisor that scales both readings,
    /// so it must stay above zero.
    /// </summary>
    public float moveRange = 50f;
    /// <summary>
    /// When set, OnPointerUp leaves the base where it is; PlaceHandle clamps to moveRange either
    /// way.
    /// </summary>
    public bool infiniteRange;
    public bool isDynamicPosition = true;
    public float sensitivity_x = 1f;
    public float sensitivity_y = 1f;
    public Canvas? canvas;
    public Vec2 input;
    public Vec2 rawInput;
    public Vec2 referencePosition;
    public Vec2 defaultPosition;
    public bool isDragging;
    public Camera? uiCamera;
    public Vec2 previousHandlePosition;
    public float stopTimer;

    protected override void OnCreate()
    {
        canvas = SceneObject.GetComponentInParent<Canvas>();
        if (joystickBase is not null)
            defaultPosition = joystickBase.AnchoredPosition;
        uiCamera = canvas?.EffectiveCamera;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (handle is null || joystickBase is null)
            return;
        isDragging = true;
        stopTimer = 0f;
        previousHandlePosition = referencePosition = handle.AnchoredPosition;
        rawInput = Vec2.Zero;

        bool baseMoved = false;
        if (isDynamicPosition && !handle.ContainsScreenPoint(e.Position) && joystickArea is not null
            && joystickArea.ContainsScreenPoint(e.Position) && joystickArea.ScreenPointToLocalPoint(e.Position, out Vec2 inArea))
        {
            // The area's local point is used unconverted as an anchored position, so both must be
            // measured from the same origin.
            joystickBase.AnchoredPosition = inArea;
            baseMoved = true;
        }
        Vec2 local;
        if (baseMoved)
            local = Vec2.Zero; // the base now sits under the finger
        else if (!joystickBase.ScreenPointToLocalPoint(e.Position, out local))
            return;
        PlaceHandle(local);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!isDragging || handle is null || joystickBase is null)
            return;
        if (!joystickBase.ScreenPointToLocalPoint(e.Position, out Vec2 local))
            return;
        PlaceHandle(local);
    }

    public void OnPointerUp(PointerEvent e)
    {
        isDragging = false;
        input = rawInput = referencePosition = Vec2.Zero;
        stopTimer = 0f;
        if (handle is not null)
            handle.AnchoredPosition = Vec2.Zero;
        if (!infiniteRange && isDynamicPosition && joystickBase is not null)
            joystickBase.AnchoredPosition = defaultPosition;
    }

    protected override void OnUpdate()
    {
        if (!isDragging || handle is null)
            return;
        Vec2 position = handle.AnchoredPosition;
        // Compares with the last frame, not with the reference, so a slow enough drift also counts
        // as resting.
        if ((position - previousHandlePosition).Magnitude < STOP_THRESHOLD)
        {
            stopTimer += Time.Delta;
            // Until this much stillness has passed, rawInput keeps its last value. At 1/144 s per
            // frame that takes two still frames; at 1/60 s, one.
            if (stopTimer >= STOP_THRESHOLD)
            {
                referencePosition = position;
                rawInput = Vec2.Zero;
            }
        }
        else
        {
            stopTimer = 0f;
            // With moveRange 50, a slide from (0, 0) to (10, 0) gives (0.2, 0); a slide from edge
            // to edge comes to 2 and is cut to 1.
            rawInput = Limit((position - referencePosition) / moveRange);
        }
        previousHandlePosition = position;
    }

    /// <summary>The move output: a unit direction (the stick steers, it does not set speed).</summary>
    public Vec2 GetNormalizedInput() => new Vec2(input.x * sensitivity_x, input.y * sensitivity_y).Normalized;

    /// <summary>The look output: the sliding direction, zero while the finger rests.</summary>
    public Vec2 GetRawInput()
    {
        if (rawInput.Magnitude < 0.01f)
            return Vec2.Zero;
        Vec2 n = rawInput.Normalized;
        return new Vec2(n.x * sensitivity_x, n.y * sensitivity_y);
    }

    /// <summary>
    /// Normalises before scaling, so the sensitivities set the length, whereas in
    /// GetNormalizedInput they only bend the direction: input (0.5, 0) with sensitivity_x 2 gives
    /// (2, 0) here and (1, 0) there.
    /// </summary>
    public Vec2 GetMoveInput()
    {
        Vec2 n = input.Normalized;
        return new Vec2(n.x * sensitivity_x, n.y * sensitivity_y);
    }

    public bool IsPointInJoystickArea(Vec2 screenPoint) => joystickArea is not null && joystickArea.ContainsScreenPoint(screenPoint);

    public bool IsPointInJoystickBase(Vec2 screenPoint) => joystickBase is not null && joystickBase.ContainsScreenPoint(screenPoint);

    private void PlaceHandle(Vec2 local)
    {
        Vec2 clamped = Vec2.ClampMagnitude(local, moveRange);
        handle!.AnchoredPosition = clamped;
        input = Limit(clamped / moveRange);
    }

    private static Vec2 Limit(Vec2 v) => v.Magnitude > 1f ? v.Normalized : v;
}
