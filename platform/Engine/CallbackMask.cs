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

    public static CallbackMask Of([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type) =>
        Cache.TryGetValue(type, out CallbackMask mask) ? mask : Cache.GetOrAdd(type, Compute(type));

    private static CallbackMask Compute([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        CallbackMask mask = CallbackMask.None;
        void Check(string method, CallbackMask flag, params Type[] parameters)
        {
            MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
            if (m != null && m.DeclaringType != typeof(Component)) mask |= flag;
        }
        Check("Update", CallbackMask.Update);
        Check("FixedUpdate", CallbackMask.FixedUpdate);
        Check("LateUpdate", CallbackMask.LateUpdate);
        Check("OnTriggerEnter", CallbackMask.Trigger, typeof(Physics.Collider));
        Check("OnTriggerExit", CallbackMask.Trigger, typeof(Physics.Collider));
        Check("OnCollisionEnter", CallbackMask.Collision, typeof(Physics.Collision));
        Check("OnApplicationPause", CallbackMask.Pause, typeof(bool));
        Check("Awake", CallbackMask.Awake);
        Check("OnEnable", CallbackMask.Enable);
        Check("Start", CallbackMask.Start);
        Check("OnDisable", CallbackMask.Disable);
        Check("OnDestroy", CallbackMask.Destroy);
        return mask;
    }
}
