namespace MoleManor.Game.Player;

/// <summary>
/// Shakes the camera it sits on: a jitter of its view direction that fades out over the shake, laid over
/// whatever turned the camera this frame. Used for a blow taken and for the ground rumbling.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Degrees of a blow's shake.</summary>
    public const float HIT = 2.2f;

    /// <summary>Degrees of the ground rumbling.</summary>
    public const float RUMBLE = 1.2f;

    /// <summary>The shake of the main camera, if it has one.</summary>
    public static CameraShake? Main => Camera.Main?.GetComponent<CameraShake>();

    /// <summary>Jitters per second.</summary>
    public float frequency = 24f;

    private float _strength;
    private float _duration;
    private float _time;
    private Quat _base;
    private Quat _shaken;
    private bool _applied;

    /// <summary>True while a shake runs.</summary>
    public bool IsShaking => _time < _duration;

    /// <summary>Shakes for seconds by up to degrees; a stronger or longer shake under way is kept.</summary>
    public void Shake(float seconds, float degrees)
    {
        if (IsShaking && _strength * (_duration - _time) >= degrees * seconds)
            return;
        _strength = degrees;
        _duration = MathF.Max(0f, seconds);
        _time = 0f;
    }

    protected override void OnLateUpdate()
    {
        Transform t = Transform;
        // Whoever turns the camera sets its rotation each frame; when nobody did, take off last frame's jitter.
        Quat current = t.LocalRotation;
        Quat rest = _applied && current == _shaken ? _base : current;
        _applied = false;
        if (!IsShaking)
        {
            if (rest != current)
                t.LocalRotation = rest;
            return;
        }
        _time += Time.Delta;
        float fade = 1f - Mathf.Clamp01(_time / _duration);
        float phase = _time * frequency * 2f * MathF.PI;
        float pitch = MathF.Sin(phase) * _strength * fade;
        float yaw = MathF.Sin(phase * 0.73f + 1.3f) * _strength * fade;
        _base = rest;
        _shaken = rest * Quat.Euler(pitch, yaw, 0f);
        t.LocalRotation = _shaken;
        _applied = true;
    }
}
