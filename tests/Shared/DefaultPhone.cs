using System.Runtime.CompilerServices;
using Device.Profile;

namespace EngineTests;

/// <summary>
/// Hosts made without a device profile boot on the default simulated phone in the tests (the engine itself knows
/// no phone). Every test project that runs the engine on the phone compiles this one file in; Engine.Tests, which
/// references the engine alone, does not.
/// </summary>
internal static class DefaultPhone
{
#pragma warning disable CA2255 // Set as the assembly loads, before any host boots.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Use() => DeviceProfile.UseAsDefaultDevice();
}
