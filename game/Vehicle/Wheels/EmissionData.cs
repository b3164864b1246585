/// <summary>How much tyre smoke a sliding wheel makes.</summary>
public sealed class EmissionData
{
    /// <summary>Particles per second.</summary>
    public float rateOverTime = 10f;

    /// <summary>Particles per metre.</summary>
    public float rateOverDistance = 10f;
}
