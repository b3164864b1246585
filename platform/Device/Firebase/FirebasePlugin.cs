using Engine;

namespace Device.Firebase;

/// <summary>Registers the simulated Firebase plug-in's Java classes with the Java bridge.</summary>
public static class FirebasePlugin
{
    public static void Register()
    {
        JavaBridge.Register(SimulatedAnalytics.JavaClass, typeof(SimulatedAnalytics));
        JavaBridge.Register(SimulatedRemoteConfig.JavaClass, typeof(SimulatedRemoteConfig));
        JavaBridge.Register(SimulatedCrashlytics.JavaClass, typeof(SimulatedCrashlytics));
        JavaBridge.Register(SimulatedMessagingService.JavaClass, typeof(SimulatedMessagingService));
    }
}
