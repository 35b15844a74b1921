using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Input;

/// <summary>Shaping of raw gamepad stick and trigger readings, shared by the input devices.</summary>
public static class Sticks
{
    /// <summary>Default radial dead zone: sticks rarely rest closer to the centre than this.</summary>
    public const float DefaultDeadZone = 0.2f;

    /// <summary>Analogue trigger travel (0..1) at which it counts as a pressed button.</summary>
    public const float TriggerThreshold = 0.5f;

    /// <summary>
    /// Radial dead zone with rescaling: inside the zone the stick reads zero; outside it the length is
    /// remapped from deadZone..1 to 0..1 (direction kept), so motion starts smoothly at the zone's edge.
    /// </summary>
    public static Vec2 ApplyDeadZone(Vec2 raw, float deadZone = DefaultDeadZone)
    {
        float length = raw.Magnitude;
        if (!(length > deadZone) || deadZone >= 1f)
            return Vec2.Zero;
        float scaled = Math.Min((length - deadZone) / (1f - deadZone), 1f);
        return raw * (scaled / length);
    }
}
