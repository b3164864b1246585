namespace Vantrel.HyperCasual;

/// <summary>
/// Where impression records go: the scheme and host (and any path prefix) before "/send-data/". The host app
/// sets <see cref="BaseAddress"/> (the game's --backend); a publisher's build may name its server under the local
/// configuration key "ImpressionServerUrl"; otherwise the standalone backend's default address on this machine.
/// </summary>
public static class ImpressionServer
{
    public const string LocalConfigurationKey = "ImpressionServerUrl";
    public const string DefaultBaseAddress = "http://127.0.0.1:5080";

    private static string? _baseAddress;

    /// <summary>The address set by the host; null leaves the choice to the configuration.</summary>
    public static string? BaseAddress
    {
        get => _baseAddress;
        set => _baseAddress = value == null ? null : Normalize(value);
    }

    /// <summary>
    /// The dashboard of the host's own backend, with the key that signs in to it, for the inspector to show; null
    /// when the host runs none.
    /// </summary>
    public static string? DashboardAddress { get; set; }

    /// <summary>The address in force, without a trailing "/".</summary>
    public static string Current
    {
        get
        {
            if (_baseAddress != null) return _baseAddress;
            string configured = KTSDK.GetLocalParameter(LocalConfigurationKey);
            return configured.Length > 0 ? Normalize(configured) : DefaultBaseAddress;
        }
    }

    private static string Normalize(string address)
    {
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The impression server address \"{address}\" is not an http or https address.", nameof(address));
        return uri.AbsoluteUri.TrimEnd('/');
    }
}
