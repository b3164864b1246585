using System.Text.Json.Serialization;

namespace Device.Misbehaviour;

/// <summary>The network's part of the misbehaviour section.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class NetworkMisbehaviour : IJsonOnDeserialized
{
    /// <summary>"reachable", "unreachable" or "dropping".</summary>
    public NetworkState State { get; set; } = NetworkState.Reachable;

    /// <summary>Dropping: mean seconds of real time the network stays up (each spell from half to one and a half times it).</summary>
    public float UpSeconds { get; set; } = 8f;

    /// <summary>Dropping: mean seconds it stays down.</summary>
    public float DownSeconds { get; set; } = 3f;

    public void OnDeserialized()
    {
        MisbehaviourChecks.Seconds(UpSeconds, "network.upSeconds", positive: true);
        MisbehaviourChecks.Seconds(DownSeconds, "network.downSeconds", positive: true);
    }
}
