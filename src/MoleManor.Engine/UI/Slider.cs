using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default). It shows the
/// value by driving <see cref="FillRect"/>'s anchors (0 to the value along the direction), the optional
/// <see cref="FillImage"/>'s fill amount and <see cref="HandleRect"/>'s anchors. A press or drag while
/// interactable sets the value from the pointer's place along the track: the handle's parent rectangle
/// when there is a handle, else the fill's parent, else the slider's own.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    public UiEvent<float> OnValueChanged { get; } = new();

    public UiRect? FillRect { get; set; }
    public Image? FillImage { get; set; }
    public UiRect? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Clamped to the range (and rounded with whole numbers); a change fires <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => Mathf.InverseLerp(_min, _max, _value);
        set => Value = _min + (_max - _min) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Mathf.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (_wholeNumbers)
            v = MathF.Round(v, MidpointRounding.ToEven);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    internal override void Refresh()
    {
        base.Refresh();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillImage is not null)
        {
            FillImage.FillMethod = Vertical ? FillMethod.Vertical : FillMethod.Horizontal;
            FillImage.FillOrigin = Vertical ? (Reversed ? FillOrigin.Top : FillOrigin.Bottom) : (Reversed ? FillOrigin.Right : FillOrigin.Left);
            FillImage.FillAmount = n;
        }
        if (FillRect is not null)
        {
            float a = Reversed ? 1f - n : 0f, b = Reversed ? 1f : n;
            FillRect.AnchorMin = Vertical ? new Vec2(0, a) : new Vec2(a, 0);
            FillRect.AnchorMax = Vertical ? new Vec2(1, b) : new Vec2(b, 1);
        }
        if (HandleRect is not null)
        {
            float p = Reversed ? 1f - n : n;
            HandleRect.AnchorMin = Vertical ? new Vec2(0, p) : new Vec2(p, 0);
            HandleRect.AnchorMax = Vertical ? new Vec2(1, p) : new Vec2(p, 1);
        }
    }

    public override void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);

    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vec2 screenPoint)
    {
        if (!IsInteractable())
            return;
        UiRect track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? Rect;
        Rect r = track.ScreenRect;
        if (r.width <= 0 || r.height <= 0)
            return;
        float t = Vertical ? (screenPoint.y - r.y) / r.height : (screenPoint.x - r.x) / r.width;
        t = Mathf.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }
}
