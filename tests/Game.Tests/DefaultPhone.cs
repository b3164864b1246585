using System.Runtime.CompilerServices;
using Device.Profile;

namespace Game.Tests;

/// <summary>Hosts made here without a device profile boot on the default simulated phone, as every host did before the engine knew no phone.</summary>
internal static class DefaultPhone
{
#pragma warning disable CA2255 // Set as the assembly loads, before any host boots.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Use() => DeviceProfile.UseAsDefaultDevice();
}
