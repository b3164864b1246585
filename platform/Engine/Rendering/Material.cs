/*
 * Stores a material's settings in one table per value type, keyed by the integer id that
 * ShaderProperty gives each property name. The string overloads turn the name into an id and end
 * in the same tables as the integer ones, and Color and the MainTexture members are shortcuts to
 * fixed ids. Reads of an unset property give a default instead of throwing. Writes to properties,
 * keywords and tags raise Version, which MaterialStyle.Of compares to decide whether its cached
 * style still holds.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A material: the shader's name, named float, colour, vector and texture properties, texture offsets and scales,
/// keywords, override tags and a render queue. The window's renderer reads the main colour and texture, "_Cutoff",
/// and the keywords and blend settings it honours.
/// </summary>
public sealed class Material
{
    /// <summary>
    /// The tables are independent, so one id may hold a float, a colour and a vector at once: after
    /// SetColor on a name, GetVector on that name still returns zero.
    /// </summary>
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, Color> _colors = [];
    private readonly Dictionary<int, Vector4> _vectors = [];
    private readonly Dictionary<int, Texture2D?> _textures = [];
    private readonly Dictionary<int, Vector2> _offsets = [];
    private readonly Dictionary<int, Vector2> _scales = [];
    /// <summary>
    /// Ordinal comparison makes keywords case-sensitive: enabling "_alphatest_on" does not enable
    /// "_ALPHATEST_ON".
    /// </summary>
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    public Material(string shaderName = "Standard", string name = "material")
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        Name = name;
        // Written straight to the table, so a new material starts white with Version still 0.
        // Without this entry GetColor would return Color.Clear, whose zero alpha would make
        // MaterialStyle treat a plain material as faded.
        _colors[ShaderProperty.Color] = Color.White;
    }

    /// <summary>A copy with its own properties (renderers hand these out so one object can change alone).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        // The suffix is added on each copy, so a copy of a copy ends in "(instance) (instance)".
        Name = source.Name + " (instance)";
        RenderQueue = source.RenderQueue;
        // Entries are copied one by one into this object's own tables, so later setters on either
        // material leave the other alone. Textures are copied as references: both materials point
        // at the same Texture2D objects. Version is not carried over and starts at 0.
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._offsets) _offsets[kv.Key] = kv.Value;
        foreach (var kv in source._scales) _scales[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
        foreach (var kv in source._tags) _tags[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    /// <summary>
    /// Setting this, or RenderQueue, does not raise Version. A cache of anything derived from them
    /// must compare them as well, as MaterialStyle.Of does.
    /// </summary>
    public string ShaderName { get; set; }

    /// <summary>Draw order bucket: 2000 opaque, 2450 alpha-tested, 3000 transparent; -1 uses the shader's default.</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>Changes whenever anything changes (renderers cache derived state by it).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Shares its entry with SetColor on the same id. For a material without blend keywords or
    /// recognised blend factors, an alpha below 0.999 makes MaterialStyle choose Fade over Opaque.
    /// </summary>
    public Color Color
    {
        get => GetColor(ShaderProperty.Color);
        set => SetColor(ShaderProperty.Color, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(ShaderProperty.MainTex);
        set => SetTexture(ShaderProperty.MainTex, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(ShaderProperty.MainTex);
        set => SetTextureOffset(ShaderProperty.MainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(ShaderProperty.MainTex);
        set => SetTextureScale(ShaderProperty.MainTex, value);
    }

    public bool HasProperty(string name) => HasProperty(ShaderProperty.Id(name));

    /// <summary>
    /// Tells whether a value was stored, not whether it is useful: a texture set to null still
    /// counts. Offsets and scales are not looked at, so setting only those leaves this false.
    /// </summary>
    public bool HasProperty(int id) =>
        _floats.ContainsKey(id) || _colors.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    public float GetFloat(string name) => GetFloat(ShaderProperty.Id(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out float v) ? v : 0f;
    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.Id(name), value);
    /// <summary>
    /// Raises Version even when the value is the same as before, so repeating a set each frame
    /// makes MaterialStyle.Of work the style out again each time.
    /// </summary>
    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }

    /// <summary>
    /// Integers live in the float table, so GetInt and GetFloat see the same entry. MathF.Round
    /// sends halves to the even neighbour (2.5 gives 2, 3.5 gives 4), and integers beyond
    /// 16,777,216 may lose their last digits in the float.
    /// </summary>
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));
    public void SetInt(string name, int value) => SetFloat(name, value);

    public Color GetColor(string name) => GetColor(ShaderProperty.Id(name));
    public Color GetColor(int id) => _colors.TryGetValue(id, out Color c) ? c : Color.Clear;
    public void SetColor(string name, Color value) => SetColor(ShaderProperty.Id(name), value);
    public void SetColor(int id, Color value) { _colors[id] = value; Version++; }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(ShaderProperty.Id(name), out Vector4 v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) { _vectors[ShaderProperty.Id(name)] = value; Version++; }

    public Texture2D? GetTexture(string name) => GetTexture(ShaderProperty.Id(name));
    /// <summary>
    /// Null means either that nothing was set or that null was stored; HasProperty tells the two
    /// apart.
    /// </summary>
    public Texture2D? GetTexture(int id) => _textures.TryGetValue(id, out Texture2D? t) ? t : null;
    public void SetTexture(string name, Texture2D? texture) => SetTexture(ShaderProperty.Id(name), texture);
    public void SetTexture(int id, Texture2D? texture) { _textures[id] = texture; Version++; }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(ShaderProperty.Id(name));
    public Vector2 GetTextureOffset(int id) => _offsets.TryGetValue(id, out Vector2 v) ? v : Vector2.Zero;
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(ShaderProperty.Id(name), offset);
    public void SetTextureOffset(int id, Vector2 offset) { _offsets[id] = offset; Version++; }

    public Vector2 GetTextureScale(string name) => GetTextureScale(ShaderProperty.Id(name));
    /// <summary>
    /// An unset scale is one, not zero, so that an untouched texture keeps its normal tiling.
    /// </summary>
    public Vector2 GetTextureScale(int id) => _scales.TryGetValue(id, out Vector2 v) ? v : Vector2.One;
    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(ShaderProperty.Id(name), scale);
    public void SetTextureScale(int id, Vector2 scale) { _scales[id] = scale; Version++; }

    /// <summary>Names of all float properties set on this material.</summary>
    public IEnumerable<string> FloatPropertyNames => _floats.Keys.Select(ShaderProperty.NameOf);

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        // Add returns false for a keyword already present, so enabling it again leaves Version,
        // and the styles cached by it, alone.
        if (_keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The enabled keywords, sorted; setting replaces them all.</summary>
    public string[] ShaderKeywords
    {
        // Returns a fresh sorted array at each call: editing it does not change the material, and
        // the order does not depend on the set's own.
        get
        {
            string[] k = [.. _keywords];
            Array.Sort(k, StringComparer.Ordinal);
            return k;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keywords.Clear();
            // Null and empty entries are skipped and duplicates collapse in the set. Unlike
            // EnableKeyword, the setter raises Version even if the resulting set is the same.
            foreach (string k in value) if (!string.IsNullOrEmpty(k)) _keywords.Add(k);
            Version++;
        }
    }

    public void SetOverrideTag(string tag, string value)
    {
        ArgumentNullException.ThrowIfNull(tag);
        // An empty or null value removes the tag, so GetTag then falls back to its default instead
        // of returning an empty string.
        if (string.IsNullOrEmpty(value)) _tags.Remove(tag);
        else _tags[tag] = value;
        Version++;
    }

    public string GetTag(string tag, bool searchFallbacks = false, string defaultValue = "")
    {
        _ = searchFallbacks;
        return _tags.TryGetValue(tag, out string? v) ? v : defaultValue;
    }

    public override string ToString() => $"{Name} ({ShaderName})";
}
