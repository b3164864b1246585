namespace Device.Plugins;

/// <summary>How the simulated publisher plug-ins answer: the device profile's section "plugins".</summary>
public sealed class PluginsSettings : Profile.ICheckedSection
{
    public const string SectionName = "plugins";

    /// <summary>Seconds of real time before the plug-ins report that they have started.</summary>
    public float InitializeDelay { get; set; } = 0.2f;

    /// <summary>Seconds after the start before the remote configuration has been downloaded.</summary>
    public float RemoteConfigDelay { get; set; } = 0.5f;

    /// <summary>The remote configuration's parameters by name.</summary>
    public Dictionary<string, string> RemoteValues { get; set; } = new(StringComparer.Ordinal);

    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Seconds(InitializeDelay, "initializeDelay");
        fields.Seconds(RemoteConfigDelay, "remoteConfigDelay");
        fields.Values(RemoteValues, "remoteValues");
    }
}
