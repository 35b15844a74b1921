namespace MoleManor.Game.Minerals;

/// <summary>
/// One buried piece: added by the spawner to an instance of its kind's template. On placement it rolls
/// its value, takes a size that grows with that value, turns to a random orientation and gets the trigger
/// sphere through which the detector finds it.
/// </summary>
public sealed class Mineral : Behaviour
{
    /// <summary>Uniform scale of the cheapest piece of a kind.</summary>
    public const float MIN_SCALE = 0.75f;

    /// <summary>Uniform scale of the most valuable piece of a kind.</summary>
    public const float MAX_SCALE = 1.5f;

    /// <summary>Radius of the trigger sphere in the object's local units, so it grows with the piece.</summary>
    public const float TRIGGER_RADIUS = 0.5f;

    /// <summary>Distance at which the nearness half of the detection strength has faded to nothing.</summary>
    public const float DETECTION_FALLOFF = 20f;

    /// <summary>Off-axis angle in degrees at which the direction half of the strength has faded to nothing.</summary>
    public const float DETECTION_CONE = 90f;

    /// <summary>The kind; a shared catalogue record.</summary>
    public MineralData data = null!;

    public SphereCollider? sphereCollider;

    /// <summary>Value in coins rolled at placement.</summary>
    public int currentValue;

    public MineralAnimationHelper? animationHelper { get; set; }

    /// <summary>Prepares a freshly instantiated piece; called once by the spawner right after attaching.</summary>
    public void Initialize(MineralData mineralData)
    {
        if (mineralData is null)
        {
            Log.Error("Mineral.Initialize on {0}: no mineral data", SceneObject.Name);
            return;
        }
        data = mineralData;

        // A template's own sphere, if it carries one, is the one made the trigger; the catalogue's
        // templates carry none, so it is the sphere just added.
        SceneObject.AddComponent<SphereCollider>();
        sphereCollider = SceneObject.GetComponent<SphereCollider>();
        if (sphereCollider is not null)
        {
            sphereCollider.IsTrigger = true;
            sphereCollider.Radius = TRIGGER_RADIUS;
        }

        currentValue = data.GetRandomValue();
        float s = ScaleForValue(data, currentValue);
        Transform.LocalScale = new Vec3(s, s, s);

        ApplyRandomRotation();

        animationHelper = SceneObject.GetComponent<MineralAnimationHelper>() ?? SceneObject.AddComponent<MineralAnimationHelper>();
    }

    /// <summary>Uniform scale of a piece of this kind worth value: MIN_SCALE for the cheapest, MAX_SCALE for the dearest.</summary>
    public static float ScaleForValue(MineralData kind, int value)
    {
        float t = kind.maxValue == kind.minValue
            ? 0f
            : Mathf.Clamp01(((float)value - kind.minValue) / ((float)kind.maxValue - kind.minValue));
        return MIN_SCALE + (MAX_SCALE - MIN_SCALE) * t;
    }

    /// <summary>A random yaw, then a tilt of up to 30 degrees about the piece's own x and z axes.</summary>
    public void ApplyRandomRotation()
    {
        float yaw = Rng.Range(0f, 360f);
        Transform.Rotation = Quat.AngleAxis(yaw, Vec3.Up);
        float tiltX = Rng.Range(-30f, 30f);
        float tiltZ = Rng.Range(-30f, 30f);
        Transform.Rotate(new Vec3(tiltX, 0f, tiltZ));
    }

    /// <summary>
    /// Signal strength for a detector at detectorPosition pointing along detectorForward: half the kind's
    /// priority for nearness (full at 0, none from 20 units on), half for lying straight ahead (none at
    /// 90 degrees off axis or more). Never above <see cref="MineralData.detectionPriority"/>.
    /// </summary>
    public float GetDetectionStrength(Vec3 detectorPosition, Vec3 detectorForward)
    {
        if (data is null)
            return 0f;
        Vec3 toMineral = Transform.Position - detectorPosition;
        float angle = Vec3.Angle(detectorForward, toMineral.Normalized);
        float distance = toMineral.Magnitude;
        float nearness = Mathf.Clamp01(1f - distance / DETECTION_FALLOFF);
        float alignment = Mathf.Clamp01(1f - angle / DETECTION_CONE);
        return (nearness * 50f + alignment * 50f) * (data.detectionPriority / 100f);
    }

    public MineralData GetData() => data;

    public int GetCurrentValue() => currentValue;
}
