/// <summary>One feature of the mobile shader: what it costs, what it is worth, and whether the material gets it.</summary>
public sealed class ShaderFeature
{
    /// <summary>Cost towards the material's level-of-detail limit.</summary>
    public int lodImpact;

    /// <summary>Quality lost without it; negative for features the material cannot do without.</summary>
    public int qualityImpact;

    /// <summary>The cheaper feature that stands in when this one is dropped (<see cref="FeatureName.None"/> when none).</summary>
    public FeatureName fallbackFeature;

    public string shaderKeyword;

    /// <summary>The material asks for it.</summary>
    public bool isEnabled;

    /// <summary>It survived the cost budget (or stands in for one that did not).</summary>
    public bool isUsed;

    public ShaderFeature(string shaderKeyword, int lodImpact, int qualityImpact, FeatureName fallbackFeature = FeatureName.None)
    {
        this.shaderKeyword = shaderKeyword;
        this.lodImpact = lodImpact;
        this.qualityImpact = qualityImpact;
        this.fallbackFeature = fallbackFeature;
    }

    /// <summary>Essential features are never dropped to meet the budget.</summary>
    public bool IsEssential => qualityImpact < 0;
}
