/*
 * Finds by reflection which lifecycle methods a component class overrides and packs the answer
 * into bit flags. Component.Attach asks Of for the mask; Of answers from a cache shared by all
 * callers and runs Compute only when the type is not there yet.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>Which lifecycle callbacks a component type overrides, decided once per type.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1 << 0,
    FixedUpdate = 1 << 1,
    LateUpdate = 1 << 2,
    Pause = 1 << 3,
    Awake = 1 << 4,
    Enable = 1 << 5,
    Start = 1 << 6,
    Disable = 1 << 7,
    Destroy = 1 << 8,
}

internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    /// <summary>
    /// Two threads may both compute a new type's mask; the results are equal and GetOrAdd keeps
    /// one.
    /// </summary>
    public static CallbackMask Of([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type) =>
        Cache.TryGetValue(type, out CallbackMask mask) ? mask : Cache.GetOrAdd(type, Compute(type));

    private static CallbackMask Compute([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        CallbackMask mask = CallbackMask.None;
        void Check(string method, CallbackMask flag, params Type[] parameters)
        {
            // The lookup includes inherited methods, so an override in an intermediate base class
            // counts too. The parameter list must match exactly.
            MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
            // Component declares an empty version of each callback, so finding a method proves
            // nothing; only a declaring type other than Component does.
            if (m != null && m.DeclaringType != typeof(Component)) mask |= flag;
        }
        Check("Update", CallbackMask.Update);
        Check("FixedUpdate", CallbackMask.FixedUpdate);
        Check("LateUpdate", CallbackMask.LateUpdate);
        Check("OnApplicationPause", CallbackMask.Pause, typeof(bool));
        Check("Awake", CallbackMask.Awake);
        Check("OnEnable", CallbackMask.Enable);
        Check("Start", CallbackMask.Start);
        Check("OnDisable", CallbackMask.Disable);
        Check("OnDestroy", CallbackMask.Destroy);
        return mask;
    }
}
