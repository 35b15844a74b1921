/*
 * Finds by reflection which frame callbacks a behaviour type overrides, so the host's loops can
 * skip behaviours that lack one. For answers from a cache shared by all hosts; on a miss Compute
 * tests each name through Overrides and combines the flags.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using MoleManor.Engine.Core;

namespace MoleManor.Engine.Hosting;

/// <summary>Which per-frame callbacks a behaviour type overrides; found once per type by reflection.</summary>
[Flags]
public enum CallbackMask
{
    None = 0,
    /// <summary>
    /// Separate bits, so overriding OnStart and OnUpdate gives 1 | 4 = 5.
    /// </summary>
    Start = 1,
    PhysicsStep = 2,
    Update = 4,
    LateUpdate = 8,
    Overlay = 16,
}

internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    private const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>
    /// Threads that miss together may both compute; GetOrAdd keeps one of the equal results.
    /// </summary>
    public static CallbackMask For([DynamicallyAccessedMembers(Methods)] Type type) =>
        Cache.TryGetValue(type, out CallbackMask mask) ? mask : Cache.GetOrAdd(type, Compute(type));

    private static CallbackMask Compute([DynamicallyAccessedMembers(Methods)] Type type)
    {
        CallbackMask mask = CallbackMask.None;
        // Names must match the methods exactly: an unknown name leaves its flag unset, and the
        // host then skips that callback without an error.
        if (Overrides(type, "OnStart")) mask |= CallbackMask.Start;
        if (Overrides(type, "OnPhysicsStep")) mask |= CallbackMask.PhysicsStep;
        if (Overrides(type, "OnUpdate")) mask |= CallbackMask.Update;
        if (Overrides(type, "OnLateUpdate")) mask |= CallbackMask.LateUpdate;
        if (Overrides(type, "OnOverlay")) mask |= CallbackMask.Overlay;
        return mask;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Methods)] Type type, string name)
    {
        // The most derived declaration of the callback: an override (virtual, not a new slot) declared
        // below Behaviour.
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override inherited from an intermediate class also counts.
        return m is not null && m.DeclaringType != typeof(Behaviour) && m.IsVirtual && (m.Attributes & MethodAttributes.NewSlot) == 0;
    }
}
