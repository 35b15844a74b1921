namespace MoleManor.Game.CameraDirection;

/// <summary>
/// One placement of the sequence camera: its own object's position and facing, what the camera looks at
/// from there, the field of view, and how long and along which curve the camera blends into it.
/// </summary>
public sealed class CameraPoint : Behaviour
{
    /// <summary>Field of view at this point, degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Added to the look-at target's world position.</summary>
    public Vec3 lookAtOffset = Vec3.Zero;

    /// <summary>What the camera looks at from here; without one it faces along this object's forward axis.</summary>
    public SceneObject? lookAtTarget;

    /// <summary>Seconds the blend into this point takes; in a sequence also how long the camera then holds here.</summary>
    public float blendTime = 1f;

    /// <summary>Maps blend progress (0 … 1) to the blend fraction; ease-in-out by default (3p² − 2p³).</summary>
    public FloatCurve blendCurve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
}
