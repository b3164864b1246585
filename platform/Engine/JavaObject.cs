using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of the simulated device's objects that the Java bridge hands out as results (an activity, a list, a locale):
/// their public members are called by name, so the native build keeps them.
/// </summary>
[DynamicallyAccessedMembers(JavaBridge.JavaMembers)]
public abstract class JavaObject
{
    /// <summary>This object's class, with the members the bridge reaches.</summary>
    [DynamicallyAccessedMembers(JavaBridge.JavaMembers)]
    internal Type BridgedClass => GetType();
}
