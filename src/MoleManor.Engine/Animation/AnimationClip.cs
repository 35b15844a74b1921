using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Animation;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>Shows the last pose, then the player stops.</summary>
    Once,

    /// <summary>Starts over from time 0.</summary>
    Loop,

    /// <summary>Holds the last pose and keeps counting as playing until stopped.</summary>
    ClampForever,
}

/// <summary>A transform property a clip curve drives, in the target's local space.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,

    /// <summary>Local rotation as Euler degrees (applied z, then x, then y, as <see cref="Quat.Euler(Vec3)"/>).</summary>
    LocalEulerX, LocalEulerY, LocalEulerZ,

    LocalScaleX, LocalScaleY, LocalScaleZ,
}

/// <summary>
/// Keyframe curves over time (seconds) on transform properties of an object or of a descendant named by
/// a relative path ("" = the object itself, "Blade", "Handle/Blade"). Clips are plain data defined in
/// code and may be shared by any number of players. Unanimated components of a property keep their
/// value (position, scale) or the rest value captured when the clip was first bound (rotation).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private float? _length;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public WrapMode WrapMode { get; set; }

    /// <summary>Length in seconds: the value set, or else the time of the latest key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is float set)
                return set;
            float longest = 0f;
            for (int i = 0; i < _curves.Count; i++)
                longest = Math.Max(longest, _curves[i].Curve.Duration);
            return longest;
        }
        set => _length = Math.Max(0f, value);
    }

    public int CurveCount => _curves.Count;

    /// <summary>Bumped by every curve change, so players re-bind.</summary>
    internal int Version { get; private set; }

    internal IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Sets (or replaces) the curve driving one property of the target at path.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, FloatCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        for (int i = 0; i < _curves.Count; i++)
        {
            if (_curves[i].Apply is null && _curves[i].Path == path && _curves[i].Property == property)
            {
                _curves[i] = new ClipCurve(path, property, curve, null);
                Version++;
                return this;
            }
        }
        _curves.Add(new ClipCurve(path, property, curve, null));
        Version++;
        return this;
    }

    /// <summary>
    /// Adds a curve whose value goes to a callback with the target's transform every frame the clip
    /// plays (for anything that is not a transform property: a glow, a volume). Make the delegate once.
    /// </summary>
    public AnimationClip SetCurve(string path, FloatCurve curve, Action<Transform, float> apply)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(apply);
        _curves.Add(new ClipCurve(path, default, curve, apply));
        Version++;
        return this;
    }

    /// <summary>Sample time for a play time in seconds, after the wrap mode.</summary>
    public float WrapTime(float time)
    {
        float length = Length;
        if (time <= 0f || length <= 0f)
            return 0f;
        if (WrapMode == WrapMode.Loop)
            return time % length;
        return Math.Min(time, length);
    }

    public override string ToString() => Name;
}

internal readonly record struct ClipCurve(string Path, AnimatedProperty Property, FloatCurve Curve, Action<Transform, float>? Apply);
