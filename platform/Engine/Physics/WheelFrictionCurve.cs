namespace Engine.Physics;

/// <summary>
/// Tyre grip against slip: the force coefficient rises linearly to the extremum, falls towards the asymptote and
/// stays there; <see cref="Stiffness"/> multiplies it.
/// </summary>
public struct WheelFrictionCurve
{
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Default forward curve of a wheel.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Default sideways curve of a wheel.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    public float ExtremumSlip { get; set; }
    public float ExtremumValue { get; set; }
    public float AsymptoteSlip { get; set; }
    public float AsymptoteValue { get; set; }
    public float Stiffness { get; set; }

    /// <summary>The force coefficient at a slip (sign ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (s <= ExtremumSlip) v = ExtremumSlip <= 0f ? ExtremumValue : ExtremumValue * s / ExtremumSlip;
        else v = Sliding(s);
        return MathF.Max(0f, v * Stiffness);
    }

    /// <summary>
    /// The most grip available at a slip: below the extremum the tyre still holds up to the extremum value (it has
    /// not broken away), beyond it the grip falls along the curve.
    /// </summary>
    internal readonly float Available(float slip)
    {
        float s = MathF.Abs(slip);
        float v = s <= ExtremumSlip ? ExtremumValue : Sliding(s);
        return MathF.Max(0f, v * Stiffness);
    }

    private readonly float Sliding(float s)
    {
        if (s >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) return AsymptoteValue;
        float t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        t = t * t * (3f - 2f * t);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
    }
}
