using System.Globalization;
using Engine;

/// <summary>
/// Saves and loads one typed value under a key of the preference store: floats and ints in their numeric
/// slots, everything else as text.
/// </summary>
public static class Data
{
    public static T Load<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (typeof(T) == typeof(float))
            return (T)(object)Preferences.GetFloat(key, (float)(object)defaultValue!);
        if (typeof(T) == typeof(int))
            return (T)(object)Preferences.GetInt(key, (int)(object)defaultValue!);
        if (!Preferences.HasKey(key)) return defaultValue;
        string text = Preferences.GetString(key, TextOf(defaultValue));
        if (typeof(T) == typeof(string)) return (T)(object)text;
        try
        {
            return (T)Convert.ChangeType(text, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.CurrentCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            // The game never writes such text itself; a damaged value must not stop it.
            EngineLog.Warning($"Saved value \"{text}\" under \"{key}\" is not a {typeof(T).Name}; using the default.");
            return defaultValue;
        }
    }

    public static void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (typeof(T) == typeof(float)) { Preferences.SetFloat(key, (float)(object)value!); return; }
        if (typeof(T) == typeof(int)) { Preferences.SetInt(key, (int)(object)value!); return; }
        // A null text has no stored form: forgetting the key makes the next load answer its default.
        if (value == null) { Preferences.DeleteKey(key); return; }
        Preferences.SetString(key, TextOf(value));
    }

    private static string TextOf<T>(T value) => Convert.ToString(value, CultureInfo.CurrentCulture) ?? string.Empty;
}
