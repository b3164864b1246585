/*
 * Finds by reflection which callbacks a component type overrides and keeps the answer as bit
 * flags. Of looks the type up in a shared cache and runs Compute on a miss, so later lookups cost
 * no reflection.
 */
using System.Collections.Concurrent;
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
    Trigger = 1 << 3,
    Collision = 1 << 4,
    Pause = 1 << 5,
    Awake = 1 << 6,
    Enable = 1 << 7,
    Start = 1 << 8,
    Disable = 1 << 9,
    Destroy = 1 << 10,
}

internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Compute; that does no harm, as both get the same
    /// mask.
    /// </summary>
    public static CallbackMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        CallbackMask mask = CallbackMask.None;
        void Check(string method, CallbackMask flag)
        {
            MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // DeclaringType is the class with the most derived override, so one inherited from an
            // intermediate base class counts too.
            if (m != null && m.DeclaringType != typeof(Component)) mask |= flag;
        }
        Check(nameof(Component.Update), CallbackMask.Update);
        Check(nameof(Component.FixedUpdate), CallbackMask.FixedUpdate);
        Check(nameof(Component.LateUpdate), CallbackMask.LateUpdate);
        // Enter and exit share one flag: a type overriding only OnTriggerExit still gets Trigger
        // (8).
        Check(nameof(Component.OnTriggerEnter), CallbackMask.Trigger);
        Check(nameof(Component.OnTriggerExit), CallbackMask.Trigger);
        Check(nameof(Component.OnCollisionEnter), CallbackMask.Collision);
        Check(nameof(Component.OnApplicationPause), CallbackMask.Pause);
        Check(nameof(Component.Awake), CallbackMask.Awake);
        Check(nameof(Component.OnEnable), CallbackMask.Enable);
        Check(nameof(Component.Start), CallbackMask.Start);
        Check(nameof(Component.OnDisable), CallbackMask.Disable);
        Check(nameof(Component.OnDestroy), CallbackMask.Destroy);
        return mask;
    }
}
