using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Answers whether a Facebook app is installed (asked by the IronSource provider).</summary>
public sealed class WhitelistMechanism : Component
{
    public const string ObjectName = "WhitelistMechanism";

    /// <summary>The Facebook apps, in the order they are tested.</summary>
    public static readonly string[] FacebookPackages = ["com.facebook.orca", "com.facebook.mlite", "com.facebook.lite", "com.facebook.katana"];

    static WhitelistMechanism() => EngineRuntime.RegisterReset(static () => Instance = null);

    /// <summary>The registered instance.</summary>
    public static WhitelistMechanism? Instance { get; private set; }

    /// <summary>Makes this the whitelist instance.</summary>
    public void Register() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>True when the package manager has a launch intent for any Facebook app; false when it cannot be asked.</summary>
    public bool IsFacebookAppInstalled()
    {
        try
        {
            foreach (string package in FacebookPackages)
                if (AndroidActivity.HasLaunchIntent(package)) return true;
        }
        catch (AndroidJavaException e)
        {
            EngineLog.Warning($"Installed apps cannot be asked: {e.Message}");
        }
        return false;
    }
}
