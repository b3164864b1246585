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

    /// <summary>
    /// How long each trip lasts for the phone's clock (what caches that expire see, such as the remote-config
    /// plug-in's): 3600 leaves the app in the background an hour per trip. 0: as long as the trip itself.
    /// </summary>
    public double PhoneClockSeconds { get; set; }

    public void OnDeserialized()
    {
        MisbehaviourChecks.Seconds(EverySeconds, "background.everySeconds", positive: true);
        MisbehaviourChecks.Seconds(ForSeconds, "background.forSeconds", positive: true);
        if (!double.IsFinite(PhoneClockSeconds) || PhoneClockSeconds is < 0 or > 1e8) throw new System.Text.Json.JsonException("background.phoneClockSeconds must be from 0 to 100000000.");
    }
}
