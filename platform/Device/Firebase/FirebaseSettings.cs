namespace Device.Firebase;

/// <summary>How the simulated Firebase plug-in answers: the device profile's section "firebase".</summary>
public sealed class FirebaseSettings : Profile.ICheckedSection
{
    public const string SectionName = "firebase";

    /// <summary>The app instance id that <c>getAppInstanceId</c> answers.</summary>
    public string AppInstanceId { get; set; } = "sim-app-instance-0001";

    /// <summary>Seconds before the app instance id arrives.</summary>
    public float AppInstanceIdDelay { get; set; } = 0.1f;

    public RemoteConfigSettings RemoteConfig { get; set; } = new();

    public MessagingSettings Messaging { get; set; } = new();

    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Text(AppInstanceId, "appInstanceId");
        fields.Seconds(AppInstanceIdDelay, "appInstanceIdDelay");
        fields.Required(RemoteConfig, "remoteConfig");
        fields.Required(Messaging, "messaging");
    }
}
