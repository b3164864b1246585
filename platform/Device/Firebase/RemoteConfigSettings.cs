using System.Text.Json.Serialization;

namespace Device.Firebase;

/// <summary>How the simulated remote configuration answers, and the values it serves.</summary>
public sealed class RemoteConfigSettings : Profile.ICheckedSection
{
    public float InitializeDelay { get; set; } = 0.2f;
    public bool InitializeSucceeds { get; set; } = true;

    /// <summary>The success message sent: "OnInitializeSucceeded" or "ConfigInitialized".</summary>
    public string InitializeAnswer { get; set; } = "OnInitializeSucceeded";

    /// <summary>Seconds from a fetch request to its answer.</summary>
    public float FetchDelay { get; set; } = 0.5f;

    /// <summary>"success", "failure" or "never".</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<RemoteFetchOutcome>))]
    public RemoteFetchOutcome FetchOutcome { get; set; } = RemoteFetchOutcome.Success;

    /// <summary>The success message sent: "OnFetchSucceeded" or "ConfigJsonReceiver" (with the values as JSON).</summary>
    public string FetchAnswer { get; set; } = "OnFetchSucceeded";

    /// <summary>The failure message sent: "OnFetchFailed" or "ConfigLoadFailed".</summary>
    public string FetchFailureAnswer { get; set; } = "OnFetchFailed";

    /// <summary>
    /// The remote values, served after a successful fetch. A value keeps its JSON type (text, number, true or
    /// false) in the JSON answer; the plug-in's list gives every value as text.
    /// </summary>
    public Dictionary<string, object?> Values { get; set; } = new(StringComparer.Ordinal);

    /// <remarks>A value may be null: the JSON answer then carries a null, which the kit must take as it comes.</remarks>
    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Seconds(InitializeDelay, "initializeDelay");
        fields.Text(InitializeAnswer, "initializeAnswer");
        fields.Seconds(FetchDelay, "fetchDelay");
        fields.Text(FetchAnswer, "fetchAnswer");
        fields.Text(FetchFailureAnswer, "fetchFailureAnswer");
        if (Values == null) fields.Text(null, "values");
    }
}
