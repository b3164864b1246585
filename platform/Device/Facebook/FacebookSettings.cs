namespace Device.Facebook;

/// <summary>How the simulated social SDK behaves: the device profile's section "facebook".</summary>
public sealed class FacebookSettings : Profile.ICheckedSection
{
    public const string SectionName = "facebook";

    /// <summary>Seconds of real time from <c>Init</c> to its completion handler.</summary>
    public float InitDelay { get; set; } = 0.3f;

    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Seconds(InitDelay, "initDelay");
    }
}
