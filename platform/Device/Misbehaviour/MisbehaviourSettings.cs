using System.Text.Json.Serialization;

namespace Device.Misbehaviour;

/// <summary>
/// How the simulated phone misbehaves: the device profile's section "misbehaviour". Every part is off unless
/// given, so a profile without the section (or with an empty one) behaves kindly; what each part draws comes
/// from the profile's seed, so a run repeats exactly.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class MisbehaviourSettings : IJsonOnDeserialized
{
    public const string SectionName = "misbehaviour";

    /// <summary>The network: reachable, unreachable, or dropping in and out.</summary>
    public NetworkMisbehaviour? Network { get; set; }

    /// <summary>The app going to the background and coming back.</summary>
    public BackgroundMisbehaviour? Background { get; set; }

    /// <summary>Remote values that change while the app runs, served with the plug-in's fetch interval applied.</summary>
    public RemoteConfigMisbehaviour? RemoteConfig { get; set; }

    /// <summary>SDK callbacks delayed, doubled, dropped or reordered, and SDKs that never start, by SDK name.</summary>
    public Dictionary<string, CallbackMisbehaviour> Callbacks { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A disk that fills up and frees again.</summary>
    public DiskMisbehaviour? Disk { get; set; }

    public void OnDeserialized()
    {
        if (Callbacks == null) throw new System.Text.Json.JsonException("callbacks must be an object of SDK names, not null.");
        foreach ((string sdk, CallbackMisbehaviour? c) in Callbacks)
        {
            if (c == null) throw new System.Text.Json.JsonException($"callbacks.{sdk} must be an object, not null.");
            if (!CallbackFaults.KnownSdks.Contains(sdk, StringComparer.OrdinalIgnoreCase))
                throw new System.Text.Json.JsonException($"callbacks.{sdk}: no such SDK; one of {string.Join(", ", CallbackFaults.KnownSdks)}.");
        }
        Callbacks = new Dictionary<string, CallbackMisbehaviour>(Callbacks, StringComparer.OrdinalIgnoreCase);
    }
}
