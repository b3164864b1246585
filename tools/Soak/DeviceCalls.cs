using System.Text.Json.Nodes;

namespace Soak;

/// <summary>
/// Judges one session's lines of the simulated SDKs' call log (device-calls.jsonl) against the consent the session
/// started with: nothing of attribution, remote configuration or ads before the analytics consent is answered,
/// and under a denied status none of the calls that status rules out.
/// </summary>
internal sealed class DeviceCalls
{
    public const string FileName = "device-calls.jsonl";

    /// <summary>Calls that only a granted privacy-policy consent allows: personalised ads, data sold or processed.</summary>
    private static readonly (string Sdk, string Call, string? Detail)[] NeedPrivacyConsent =
    [
        ("IronSource", "setConsent", "true"),
        ("IronSource", "setMetaData", "do_not_sell=false"),
        ("MoPub", "PartnerApi.GrantConsent", null),
        ("AudienceNetwork", "setDataProcessingOptions", null),
        ("Facebook", "SetDataProcessingOptions", null),
        ("HuaweiAds", "setConsent", "true"),
    ];

    /// <summary>The attribution, remote-config and ads calls seen so far over the soak.</summary>
    public int GuardedCalls { get; private set; }

    /// <summary>The calls seen under a denied status and checked against it.</summary>
    public int CallsUnderDenied { get; private set; }

    /// <summary>Rewards the SDKs paid in the last session judged: distinct videos whose reward reached the app.</summary>
    public int RewardsDelivered { get; private set; }

    /// <summary>When the popup was answered in the last session judged (UTC, round-trip form), or null.</summary>
    public string? AnsweredAt { get; private set; }

    /// <summary>
    /// The problems of the session whose lines start at <paramref name="from"/>, the first of each kind.
    /// <paramref name="trackingLimited"/>: the phone limits ad tracking in this session, so a stored denied
    /// advertising-identifier status stays denied for the whole run.
    /// </summary>
    public List<string> Judge(string install, long from, ConsentAtStart start, bool trackingLimited)
    {
        var problems = new List<string>();
        bool answered = start.Analytics != ConsentAtStart.Unknown;
        bool privacyDenied = start.PrivacyPolicy == ConsentAtStart.Denied;
        bool advertisingDenied = start.AdvertisingIdentifier == ConsentAtStart.Denied && trackingLimited;
        bool early = false, privacy = false, advertising = false;
        AnsweredAt = null;
        var rewards = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonObject call in JsonLines.ReadFrom(Path.Combine(install, FileName), from))
        {
            string sdk = call.Text("sdk"), name = call.Text("call"), detail = call.Text("detail");
            string described = detail.Length > 0 ? $"{sdk} {name} {detail}" : $"{sdk} {name}";
            if (sdk == "Ads" && name == "reward")
            {
                rewards.Add(detail);
                continue;
            }
            if (sdk == "Privacy")
            {
                if (name == "popupAnswered")
                {
                    answered = true;
                    AnsweredAt ??= call.Text("utc");
                    // The popup asks for the privacy policy and analytics together and grants both, so a denied
                    // privacy policy is granted again from here on.
                    privacyDenied = false;
                }
                continue;
            }
            // Facebook starts with the app whatever the consent; only its flags are judged below.
            if (sdk != "Facebook")
            {
                GuardedCalls++;
                if (!answered && !early)
                {
                    early = true;
                    problems.Add(described + " before the analytics consent was answered");
                }
            }
            if (privacyDenied)
            {
                CallsUnderDenied++;
                if (!privacy && Array.Exists(NeedPrivacyConsent, r => r.Sdk == sdk && r.Call == name && (r.Detail == null || r.Detail == detail)))
                {
                    privacy = true;
                    problems.Add(described + " while the privacy-policy consent is denied");
                }
            }
            if (advertisingDenied && sdk == "Facebook" && name == "SetAdvertiserTrackingEnabled")
            {
                CallsUnderDenied++;
                if (!advertising && detail == "true")
                {
                    advertising = true;
                    problems.Add(described + " while ad tracking is limited and the advertising-identifier consent denied");
                }
            }
        }
        RewardsDelivered = rewards.Count;
        return problems;
    }
}
