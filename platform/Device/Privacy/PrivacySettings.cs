using System.Text.Json.Serialization;

namespace Device.Privacy;

/// <summary>How the simulated privacy side behaves: the device profile's section "privacy".</summary>
public sealed class PrivacySettings : Profile.ICheckedSection
{
    public const string SectionName = "privacy";

    /// <summary>
    /// "user" (wait for the accept button), "accept" (accept after <see cref="AcceptDelay"/>), "never", or "decline"
    /// (press Back after <see cref="AcceptDelay"/>).
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<PopupAnswer>))]
    public PopupAnswer PopupAnswer { get; set; } = PopupAnswer.User;

    /// <summary>Seconds of real time before the popup accepts (or declines) by itself.</summary>
    public float AcceptDelay { get; set; } = 1f;

    /// <summary>False for a phone whose advertising identifier cannot be queried at all.</summary>
    public bool AdvertisingIdentifierAvailable { get; set; } = true;

    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Seconds(AcceptDelay, "acceptDelay");
    }
}
