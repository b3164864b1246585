using System.Text.Json.Serialization;

namespace Device.Misbehaviour;

/// <summary>The app sent to the background and brought back, in turns.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BackgroundMisbehaviour : IJsonOnDeserialized
{
    /// <summary>Mean seconds of real time in front before the next trip to the background (each from half to one and a half times it).</summary>
    public float EverySeconds { get; set; } = 20f;

    /// <summary>Mean seconds each trip lasts.</summary>
    public float ForSeconds { get; set; } = 2f;

    public void OnDeserialized()
    {
        MisbehaviourChecks.Seconds(EverySeconds, "background.everySeconds", positive: true);
        MisbehaviourChecks.Seconds(ForSeconds, "background.forSeconds", positive: true);
    }
}
