namespace Engine.Ui;

/// <summary>Fades everything below its object together and decides whether that part of the interface catches touches.</summary>
public sealed class TransparencyGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    /// <summary>While false, touches pass through everything below this object.</summary>
    public bool BlocksTouches { get; set; } = true;

    /// <summary>While false, buttons below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Product of the alphas of every group from the object up to the root.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        float a = 1f;
        for (Transform? x = t; x != null; x = x.Parent)
        {
            TransparencyGroup? g = x.SceneObject.GetComponent<TransparencyGroup>();
            if (g != null && g.Enabled) a *= g._alpha;
        }
        return a;
    }

    /// <summary>Whether every group from the object up blocks touches (and so lets it catch them).</summary>
    public static bool CatchesTouches(Transform t, out bool interactable)
    {
        ArgumentNullException.ThrowIfNull(t);
        interactable = true;
        for (Transform? x = t; x != null; x = x.Parent)
        {
            TransparencyGroup? g = x.SceneObject.GetComponent<TransparencyGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.BlocksTouches) return false;
            if (!g.Interactable) interactable = false;
        }
        return true;
    }
}
