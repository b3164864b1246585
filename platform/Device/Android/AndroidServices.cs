/*
 * Maps Java class names to their simulated C# types in the bridge, taking each name from the
 * type's own JavaClass constant so that the key and the type are kept in one place.
 */
using Engine;

namespace Device.Android;

/// <summary>Registers the simulated Android framework classes with the Java bridge.</summary>
public static class AndroidServices
{
    public static void Register()
    {
        JavaBridge.Register(SimulatedBundle.JavaClass, typeof(SimulatedBundle));
        JavaBridge.Register(SimulatedIntent.JavaClass, typeof(SimulatedIntent));
        JavaBridge.Register(SimulatedDisplayMetrics.JavaClass, typeof(SimulatedDisplayMetrics));
        JavaBridge.Register(SimulatedPlayer.JavaClass, typeof(SimulatedPlayer));
        JavaBridge.Register(SimulatedDisplayMetrics.JavaClass, typeof(SimulatedDisplayMetrics));
    }
}
