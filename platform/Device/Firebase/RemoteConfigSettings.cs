namespace Device.Firebase;

/// <summary>How the simulated remote configuration answers, and the values it serves.</summary>
public sealed class RemoteConfigSettings
{
    public float InitializeDelay { get; set; } = 0.2f;
    public bool InitializeSucceeds { get; set; } = true;

    /// <summary>The success message sent: "OnInitializeSucceeded" or "ConfigInitialized".</summary>
    public string InitializeAnswer { get; set; } = "OnInitializeSucceeded";

    public float FetchDelay { get; set; } = 0.5f;
    public bool FetchSucceeds { get; set; } = true;

    /// <summary>The success message sent: "OnFetchSucceeded" or "ConfigJsonReceiver" (with the values as JSON).</summary>
    public string FetchAnswer { get; set; } = "OnFetchSucceeded";

    /// <summary>The failure message sent: "OnFetchFailed" or "ConfigLoadFailed".</summary>
    public string FetchFailureAnswer { get; set; } = "OnFetchFailed";

    /// <summary>The remote values, served after a successful fetch.</summary>
    public Dictionary<string, string> Values { get; set; } = new(StringComparer.Ordinal);
}
