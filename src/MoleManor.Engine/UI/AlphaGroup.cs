using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: <see cref="Alpha"/> multiplies into everything drawn inside (nested
/// groups multiply). Alpha alone never stops input; <see cref="Interactable"/> false turns buttons,
/// toggles and sliders inside inert (they still catch the pointer), and <see cref="BlocksPointer"/>
/// false lets the pointer pass through the subtree to whatever lies below.
/// </summary>
public sealed class AlphaGroup : UiElement
{
    private float _alpha = 1f;

    /// <summary>0..1 (clamped).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer of this object's descendants to its rectangle.</summary>
public sealed class RectMask : UiElement
{
}
