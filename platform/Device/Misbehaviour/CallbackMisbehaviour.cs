using System.Text.Json.Serialization;

namespace Device.Misbehaviour;

/// <summary>
/// How one SDK's callbacks misbehave. Each rate is a chance from 0 to 1 per callback (per run for
/// <see cref="NeverStarts"/>); at most one fault meets a callback.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class CallbackMisbehaviour : IJsonOnDeserialized
{
    /// <summary>Chance a callback comes late, by half to one and a half times <see cref="DelaySeconds"/>.</summary>
    public double Delay { get; set; }

    public float DelaySeconds { get; set; } = 2f;

    /// <summary>Chance a callback comes twice.</summary>
    public double Double { get; set; }

    /// <summary>Chance a callback never comes.</summary>
    public double Drop { get; set; }

    /// <summary>Chance a callback is held back until after the SDK's next one (or a second at most).</summary>
    public double Reorder { get; set; }

    /// <summary>Chance the SDK never finishes starting in a run.</summary>
    public double NeverStarts { get; set; }

    public void OnDeserialized()
    {
        MisbehaviourChecks.Rate(Delay, "delay");
        MisbehaviourChecks.Rate(Double, "double");
        MisbehaviourChecks.Rate(Drop, "drop");
        MisbehaviourChecks.Rate(Reorder, "reorder");
        MisbehaviourChecks.Rate(NeverStarts, "neverStarts");
        if (Delay + Double + Drop + Reorder > 1 + 1e-9) throw new System.Text.Json.JsonException("delay, double, drop and reorder together must be at most 1.");
        MisbehaviourChecks.Seconds(DelaySeconds, "delaySeconds", positive: false);
    }
}
