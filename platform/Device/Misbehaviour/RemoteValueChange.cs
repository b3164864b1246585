using System.Text.Json.Serialization;

namespace Device.Misbehaviour;

/// <summary>One change of the server's remote values.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class RemoteValueChange : IJsonOnDeserialized
{
    /// <summary>Seconds of real time after the app's start at which the server's values change.</summary>
    public float AtSeconds { get; set; }

    /// <summary>The values set from then on (texts, numbers or booleans); null removes a key.</summary>
    public Dictionary<string, object?> Values { get; set; } = new(StringComparer.Ordinal);

    public void OnDeserialized()
    {
        MisbehaviourChecks.Seconds(AtSeconds, "remoteConfig.changes.atSeconds", positive: false);
        if (Values == null) throw new System.Text.Json.JsonException("remoteConfig.changes.values must be an object.");
    }
}
