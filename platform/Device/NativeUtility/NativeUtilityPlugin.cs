using Engine;

namespace Device.NativeUtility;

/// <summary>Registers the simulated native utility class with the Java bridge.</summary>
public static class NativeUtilityPlugin
{
    public static void Register() => JavaBridge.Register(SimulatedUtils.JavaClass, typeof(SimulatedUtils));
}
