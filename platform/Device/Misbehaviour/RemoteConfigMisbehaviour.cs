using System.Text.Json.Serialization;

namespace Device.Misbehaviour;

/// <summary>
/// Remote values that change on the server while the app runs. With this part on, the remote-configuration
/// plug-in keeps what it fetched (on the phone, across launches) and answers a fetch within the minimum fetch
/// interval the app gave at initialisation from that cache, as the real one does.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class RemoteConfigMisbehaviour : IJsonOnDeserialized
{
    /// <summary>The server's changes, each over the profile's values from its moment on.</summary>
    public List<RemoteValueChange> Changes { get; set; } = [];

    /// <summary>How far the phone's clock is ahead of the real one: the time since the last launch, for the fetch cache.</summary>
    public double ClockAheadSeconds { get; set; }

    public void OnDeserialized()
    {
        if (Changes == null || Changes.Contains(null!)) throw new System.Text.Json.JsonException("remoteConfig.changes must be a list of changes.");
        if (!double.IsFinite(ClockAheadSeconds) || ClockAheadSeconds is < 0 or > 3e9)
            throw new System.Text.Json.JsonException("remoteConfig.clockAheadSeconds must be from 0 to 3000000000.");
    }
}
