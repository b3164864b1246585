namespace Device.Firebase;

/// <summary>How the simulated push-messaging service answers a token request.</summary>
public sealed class MessagingSettings : Profile.ICheckedSection
{
    public float Delay { get; set; } = 0.3f;
    public bool Succeeds { get; set; } = true;
    public string Token { get; set; } = "sim-push-token-0001";
    public string Error { get; set; } = "SERVICE_NOT_AVAILABLE";

    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Seconds(Delay, "delay");
        fields.Text(Token, "token");
        fields.Text(Error, "error");
    }
}
