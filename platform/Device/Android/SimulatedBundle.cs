using Engine;

namespace Device.Android;

/// <summary>The simulated <c>android.os.Bundle</c>: typed values by key.</summary>
public sealed class SimulatedBundle : JavaObject
{
    public const string JavaClass = "android.os.Bundle";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>The values put so far, by key.</summary>
    public IReadOnlyDictionary<string, object> Values => _values;

    public void putString(string key, string value) => Put(key, value);
    public void putBoolean(string key, bool value) => Put(key, value);
    public void putInt(string key, int value) => Put(key, value);
    public void putLong(string key, long value) => Put(key, value);
    public void putFloat(string key, float value) => Put(key, value);
    public void putDouble(string key, double value) => Put(key, value);

    public int size() => _values.Count;

    public bool containsKey(string key) => _values.ContainsKey(key);

    public object? get(string key) => _values.TryGetValue(key, out object? v) ? v : null;

    private void Put(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Android keeps a null under its key; this bundle simply forgets it.
        if (value == null) _values.Remove(key);
        else _values[key] = value;
    }
}
