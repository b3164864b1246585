using System.Globalization;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// The single entry point of the publisher's kit: one object "KTSDK" that survives scene loads, started once,
/// holding the local configuration; the analytics pass-throughs of the host game.
/// </summary>
public sealed class KTSDK : Component
{
    public const string ObjectName = "KTSDK";

    private static bool wasDestroyed;
    private static KTSDK? instance;

    /// <summary>The local configuration; null when the resource is missing or holds no dictionary.</summary>
    public Dictionary<string, object>? configuration;

    static KTSDK() => EngineRuntime.RegisterReset(static () =>
    {
        wasDestroyed = false;
        instance = null;
    });

    /// <summary>The kit, started on first use; null once its object was destroyed.</summary>
    public static KTSDK? Instance
    {
        get
        {
            if (wasDestroyed) return null;
            if (instance == null) StartKTSDK();
            return instance;
        }
    }

    /// <summary>Starts the kit once; later calls, and calls after its object was destroyed, do nothing.</summary>
    public static void StartKTSDK()
    {
        if (wasDestroyed || instance != null) return;
        var obj = new SceneObject(ObjectName);
        instance = obj.AddComponent<KTSDK>();
        SceneObject.DontDestroyOnLoad(obj);
        instance.configuration = LocalConfiguration.Load();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        wasDestroyed = true;
        instance = null;
    }

    /// <summary>The local value under <paramref name="key"/> in its text form; "" when there is none.</summary>
    public static string GetLocalParameter(string key)
    {
        Dictionary<string, object>? config = Instance?.configuration;
        if (config == null || key == null || !config.TryGetValue(key, out object? value)) return string.Empty;
        return Convert.ToString(value, CultureInfo.CurrentCulture) ?? string.Empty;
    }

    /// <summary>The app's store id; "" when absent.</summary>
    public static string GetAppId() => GetLocalParameter("appId");

    /// <summary>Logs an analytics event without parameters.</summary>
    public static void SendEvent(string name)
    {
        if (Instance == null) return;
        FirebaseBinding.LogEvent(name);
    }

    /// <summary>Logs an analytics event with parameters; values of unsupported types are left out.</summary>
    public static void SendEvent(string name, IDictionary<string, object?> parameters)
    {
        if (Instance == null) return;
        FirebaseBinding.LogEvent(name, parameters);
    }

    /// <summary>Sets an analytics user property.</summary>
    public static void SetProperty(string name, string value)
    {
        if (Instance == null) return;
        FirebaseBinding.SetProperty(name, value);
    }
}
