namespace MoleManor.Game.Player;

/// <summary>
/// Moves the view of the camera it sits on, laid over whatever turned the camera this frame: a jitter
/// that fades out over a shake (a blow taken, the ground rumbling), a quick nod at each dig and strike
/// (<see cref="Kick"/>, with the 镜头晃动 setting) and a sway with each step while walking
/// (<see cref="Bob"/>, with the 走路晃动 setting).
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Degrees of a blow's shake.</summary>
    public const float HIT = 2.2f;

    /// <summary>Degrees of the ground rumbling.</summary>
    public const float RUMBLE = 1.2f;

    /// <summary>The shake of the main camera, if it has one.</summary>
    public static CameraShake? Main => Camera.Main?.GetComponent<CameraShake>();

    /// <summary>Degrees of the nod at a dig, and at a strike that lands.</summary>
    public const float DIG_KICK = 0.9f;
    public const float STRIKE_KICK = 2f;

    /// <summary>Jitters per second.</summary>
    public float frequency = 24f;

    /// <summary>Seconds in which a kick's nod falls to about a third.</summary>
    public float kickRecovery = 0.08f;

    /// <summary>Degrees the view rolls either way with a step, and dips with each footfall.</summary>
    public float bobRoll = 0.5f;
    public float bobPitch = 0.35f;

    private float _kick;
    private float _bobPhase;
    private float _bobWeight;
    private bool _walking;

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

    /// <summary>A quick downward nod of degrees that springs back (nothing while 镜头晃动 is off).</summary>
    public void Kick(float degrees)
    {
        if (Settings.GameSettings.Current.cameraKick)
            _kick = MathF.Max(_kick, degrees);
    }

    /// <summary>
    /// Walks the bob on: stride is how far of a step the player went this frame (1 = one step); a frame
    /// without a call lets the sway settle. Nothing while 走路晃动 is off.
    /// </summary>
    public void Bob(float stride)
    {
        _walking = stride > 0f;
        _bobPhase = (_bobPhase + stride * MathF.PI) % (2f * MathF.PI);
    }

    /// <summary>The kick's nod now, in degrees.</summary>
    public float KickDegrees => _kick;

    protected override void OnLateUpdate()
    {
        Transform t = Transform;
        // Whoever turns the camera sets its rotation each frame; when nobody did, take off last frame's jitter.
        Quat current = t.LocalRotation;
        Quat rest = _applied && current == _shaken ? _base : current;
        _applied = false;
        float dt = Time.Delta;
        _kick *= MathF.Exp(-dt / MathF.Max(kickRecovery, 1e-3f));
        if (_kick < 0.01f)
            _kick = 0f;
        bool bob = Settings.GameSettings.Current.headBob;
        _bobWeight = Mathf.MoveTowards(_bobWeight, _walking && bob ? 1f : 0f, dt * 4f);
        _walking = false;
        float pitch = _kick + MathF.Abs(MathF.Sin(_bobPhase)) * bobPitch * _bobWeight;
        float yaw = 0f;
        float roll = MathF.Sin(_bobPhase) * bobRoll * _bobWeight;
        if (IsShaking)
        {
            _time += dt;
            float fade = 1f - Mathf.Clamp01(_time / _duration);
            float phase = _time * frequency * 2f * MathF.PI;
            pitch += MathF.Sin(phase) * _strength * fade;
            yaw += MathF.Sin(phase * 0.73f + 1.3f) * _strength * fade;
        }
        if (pitch == 0f && yaw == 0f && roll == 0f)
        {
            if (rest != current)
                t.LocalRotation = rest;
            return;
        }
        _base = rest;
        _shaken = rest * Quat.Euler(pitch, yaw, roll);
        t.LocalRotation = _shaken;
        _applied = true;
    }
}
