using System.Globalization;
using System.Text.Json.Nodes;

namespace Soak;

/// <summary>How a session's phone misbehaves: the device profile's "misbehaviour" section, drawn with the plan.</summary>
internal sealed record PhoneFaults(
    string? Network,
    bool Background,
    bool RemoteChange,
    string[] CallbackSdks,
    string? NeverStarts,
    long? DiskFullAtBytes)
{
    /// <summary>The SDK names of the misbehaviour section for a provider.</summary>
    private static string AdsSdk(AdProvider provider) => provider switch
    {
        AdProvider.MoPub => "mopub",
        AdProvider.Huawei => "huaweiAds",
        _ => "ironsource",
    };

    public static PhoneFaults Draw(Random random, AdProvider provider)
    {
        double n = random.NextDouble();
        string? network = n < 0.45 ? "dropping" : n < 0.5 ? "unreachable" : null;
        bool background = random.NextDouble() < 0.5;
        bool remote = random.NextDouble() < 0.4;
        string[] sdks = new[] { AdsSdk(provider), "appsflyer", "remoteConfig" }.Where(_ => random.NextDouble() < 0.6).ToArray();
        double s = random.NextDouble();
        string? never = s < 0.05 ? AdsSdk(provider) : s < 0.08 ? "appsflyer" : s < 0.1 ? "remoteConfig" : null;
        long? disk = random.NextDouble() < 0.25 ? 2_000 + random.Next(200_000) : null;
        return new PhoneFaults(network, background, remote, sdks, never, disk);
    }

    /// <summary>The section as the device profile holds it in session <paramref name="number"/>.</summary>
    public JsonObject Section(int number)
    {
        var section = new JsonObject();
        if (Network != null) section["network"] = new JsonObject { ["state"] = Network, ["upSeconds"] = 6, ["downSeconds"] = 2.5 };
        // A trip to the background is an hour for the phone's clock, so coming back fetches the changed remote values.
        if (Background) section["background"] = new JsonObject { ["everySeconds"] = 8, ["forSeconds"] = 1.5, ["phoneClockSeconds"] = RemoteChange ? 3600 : 0 };
        if (RemoteChange)
        {
            section["remoteConfig"] = new JsonObject
            {
                ["changes"] = new JsonArray(
                    new JsonObject { ["atSeconds"] = 4, ["values"] = new JsonObject { ["XpigInterstitialInterval"] = 2, ["XpigRewardedInterval"] = 3 } },
                    new JsonObject { ["atSeconds"] = 12, ["values"] = new JsonObject { ["XpigInterstitialInterval"] = null, ["BannerRefreshTime"] = 5 } }),
                // Each session two hours after the one before, as far as the phone's clock (and the fetch cache) can tell.
                ["clockAheadSeconds"] = number * 7200.0,
            };
        }
        var callbacks = new JsonObject();
        foreach (string sdk in CallbackSdks)
            // Late by up to 0.9 s: a reward may follow the video's close by as much as the kit waits for it (a second).
            callbacks[sdk] = new JsonObject { ["delay"] = 0.1, ["delaySeconds"] = 0.6, ["double"] = 0.05, ["drop"] = 0.02, ["reorder"] = 0.05 };
        if (NeverStarts != null)
        {
            if (callbacks[NeverStarts] is not JsonObject one) callbacks[NeverStarts] = one = [];
            one["neverStarts"] = 1;
        }
        if (callbacks.Count > 0) section["callbacks"] = callbacks;
        if (DiskFullAtBytes is long bytes) section["disk"] = new JsonObject { ["fullAtBytes"] = bytes, ["freeAfterSeconds"] = 3 };
        return section;
    }

    /// <summary>Names of the misbehaviours planned, for the plan's table.</summary>
    public IEnumerable<string> Kinds()
    {
        if (Network != null) yield return "network " + Network;
        if (Background) yield return "background";
        if (RemoteChange) yield return "remote values change";
        foreach (string sdk in CallbackSdks) yield return "callback faults " + sdk;
        if (NeverStarts != null) yield return NeverStarts + " never starts";
        if (DiskFullAtBytes != null) yield return "disk fills up";
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{string.Join(", ", Kinds())}{(DiskFullAtBytes is long b ? $" at {b} bytes" : "")}]");
}
