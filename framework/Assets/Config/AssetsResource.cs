namespace Quorvin.Assets;

/// <summary>A configured resource with its default variant and optional named variants.</summary>
[Serializable]
public sealed class AssetsResource
{
    public string identifier = string.Empty;
    public AssetsResourceVariant defaultVariant = new();
    public List<AssetsResourceVariant> variants = [];

    public bool HasVariants => variants.Count > 0;

    /// <summary>The default variant, or for a resource with variants the first one named in <paramref name="defaultVariants"/>.</summary>
    /// <exception cref="ArgumentException">The resource has variants and none is a default variant.</exception>
    public AssetsResourceVariant GetVariant(IReadOnlyCollection<string> defaultVariants)
    {
        ArgumentNullException.ThrowIfNull(defaultVariants);
        if (!HasVariants) return defaultVariant;
        return variants.Find(v => defaultVariants.Contains(v.identifier))
            ?? throw new ArgumentException($"Resource with identifier \"{identifier}\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.");
    }

    /// <exception cref="ArgumentException">No variant has that name.</exception>
    public AssetsResourceVariant GetVariant(string variantName) =>
        variants.Find(v => v.identifier == variantName)
        ?? throw new ArgumentException($"Variant with identifier \"{variantName}\" does not exist in \"{identifier}\" resource.");
}
