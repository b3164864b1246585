using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// Where impression records go: the scheme and host (and any path prefix) before "/send-data/". The host app
/// sets <see cref="BaseAddress"/> (the game's --backend) or <see cref="Off"/> (--backend off); a publisher's build
/// may name its server under the local configuration key "ImpressionServerUrl"; otherwise the standalone backend's
/// default address on this machine. With no address to use the records stay queued.
/// </summary>
public static class ImpressionServer
{
    public const string LocalConfigurationKey = "ImpressionServerUrl";
    public const string DefaultBaseAddress = "http://127.0.0.1:5080";

    private static readonly object Gate = new();
    private static string? _baseAddress;
    private static string? _reportedSetting;

    /// <summary>The address set by the host; null leaves the choice to the configuration.</summary>
    /// <exception cref="ArgumentException">The address is not an http or https address.</exception>
    public static string? BaseAddress
    {
        get => _baseAddress;
        set
        {
            string? address = null;
            if (value != null && !TryNormalize(value, out address))
                throw new ArgumentException($"The impression server address \"{value}\" is not an http or https address.", nameof(value));
            _baseAddress = address;
        }
    }

    /// <summary>
    /// The dashboard of the host's own backend, with the key that signs in to it, for the inspector to show; null
    /// when the host runs none.
    /// </summary>
    public static string? DashboardAddress { get; set; }

    /// <summary>The host sends records nowhere (the game's --backend off): they stay queued for a later launch.</summary>
    public static bool Off { get; set; }

    /// <summary>The address in force, without a trailing "/"; null when records go nowhere (see <see cref="WhyNowhere"/>).</summary>
    public static string? Current
    {
        get
        {
            if (Off) return null;
            if (_baseAddress != null) return _baseAddress;
            string configured = LocalConfiguration.Get(LocalConfigurationKey);
            if (configured.Length == 0) return DefaultBaseAddress;
            if (TryNormalize(configured, out string? address)) return address;
            ReportRefused(configured);
            return null;
        }
    }

    /// <summary>Why <see cref="Current"/> is null; "" when there is an address.</summary>
    public static string WhyNowhere =>
        Off ? "sending is off"
        : Current == null ? $"the local configuration's \"{LocalConfigurationKey}\" is not an http or https address"
        : string.Empty;

    /// <summary>Says once per run, naming the setting, that a configured address is refused.</summary>
    internal static void CheckSetting()
    {
        string configured = LocalConfiguration.Get(LocalConfigurationKey);
        if (configured.Length > 0 && !TryNormalize(configured, out _)) ReportRefused(configured);
    }

    private static void ReportRefused(string configured)
    {
        lock (Gate)
        {
            if (_reportedSetting == configured) return;
            _reportedSetting = configured;
        }
        EngineLog.Error($"KTSDK: the local configuration's \"{LocalConfigurationKey}\" (\"{configured}\") is not an http or https address; it is refused and impression records stay queued.");
    }

    private static bool TryNormalize(string address, out string? normalized)
    {
        normalized = null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        normalized = uri.AbsoluteUri.TrimEnd('/');
        return true;
    }
}
