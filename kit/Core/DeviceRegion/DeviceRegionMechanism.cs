using Engine;

namespace Vantrel.HyperCasual;

/// <summary>The kit's device-region component; the region itself is read through <c>KTSDK.GetDeviceRegion</c>.</summary>
public sealed class DeviceRegionMechanism : Component
{
    public const string ObjectName = "DeviceRegionMechanism";
}
