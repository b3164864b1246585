/*
 * Sends a GET to the impression address and gives true at the first success status. Attempts
 * follow one another without delay, and request exceptions are caught inside the loop, so failure
 * reaches the caller as false.
 */
namespace Quorvin.CrossPromo;

/// <summary>Reports an impression by requesting its address, up to three attempts in a row.</summary>
public sealed class DefaultImpressionTarget : IImpressionTarget
{
    private const int Attempts = 3;

    private readonly HttpClient httpClient = new(new global::Engine.PhoneNetworkHandler());

    public int Priority => 0;

    public void Initialize() { }

    public void Deinitialize() { }

    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        string address = adInfo.impressionTrackingUrl;
        if (string.IsNullOrEmpty(address)) return false;
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            try
            {
                using HttpResponseMessage response = await httpClient.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException)
            {
                // Counted as a failed attempt below.
            }
#pragma warning disable CA1031 // Any other failure of a request is logged and counts as a failed attempt.
            catch (Exception e)
#pragma warning restore CA1031
            {
                // A timeout lands here as a TaskCanceledException and still leads to the next
                // attempt.
                Log.WarningFormat("[cp] Unexpected exception when sending impression.\n{0}", e.Message);
            }
            // Reached after a status such as 404 as well as after either catch. The 3 in the text
            // is written out, so change it with Attempts.
            Log.WarningFormat("[cp] Can't execute impression request on attempt {0} of 3.", attempt);
        }
        return false;
    }
}
