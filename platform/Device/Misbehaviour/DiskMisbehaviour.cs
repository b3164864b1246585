using System.Text.Json.Serialization;

namespace Device.Misbehaviour;

/// <summary>A disk that fills up after some bytes of the app's writes, and frees again later.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class DiskMisbehaviour : IJsonOnDeserialized
{
    /// <summary>Bytes the app's writes may take in this run before the disk is full.</summary>
    public long FullAtBytes { get; set; }

    /// <summary>Seconds of real time after filling up at which room is made again; 0 keeps it full.</summary>
    public float FreeAfterSeconds { get; set; }

    public void OnDeserialized()
    {
        if (FullAtBytes < 0) throw new System.Text.Json.JsonException("disk.fullAtBytes must be 0 or more.");
        MisbehaviourChecks.Seconds(FreeAfterSeconds, "disk.freeAfterSeconds", positive: false);
    }
}
