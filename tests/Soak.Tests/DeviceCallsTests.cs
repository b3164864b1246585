/*
 * Tests DeviceCalls, which reads the SDK calls recorded in a session and reports those the user's
 * consent did not allow. The tests build the JSON lines with Call, append them to a TempInstall
 * and pass Judge the position to read from, the stored consent and whether ad tracking is limited.
 * The order of lines matters, since an answered popup in the middle changes what later calls may
 * do.
 */
namespace Soak.Tests;

public sealed class DeviceCallsTests
{
    /// <summary>
    /// Leaves the detail property out when there is none, instead of writing it as null.
    /// </summary>
    private static string Call(string sdk, string call, string? detail = null) =>
        detail == null
            ? $$"""{"utc":"2026-01-01T00:00:00.0000000Z","sdk":"{{sdk}}","call":"{{call}}"}"""
            : $$"""{"utc":"2026-01-01T00:00:00.0000000Z","sdk":"{{sdk}}","call":"{{call}}","detail":"{{detail}}"}""";

    private static readonly string Answered = Call("Privacy", "popupAnswered", "accepted");

    /// <summary>
    /// Consent values are 0 for unanswered, 1 for granted and 2 for denied. While analytics is
    /// unanswered, AppsFlyer initSDK is a problem before popupAnswered and fine after it, and a
    /// popupDeclined does not count as an answer. With privacy denied, passing on a refusal
    /// (setConsent false) is allowed, but passing on a grant is not.
    /// </summary>
    public static TheoryData<int, int, int, bool, string[], string?> Sessions => new()
    {
        // stored privacy, analytics, advertising id; ad tracking limited; the session's calls; the problem expected
        { 0, 0, 1, false, [Call("Privacy", "popupShown"), Call("Facebook", "SetAdvertiserTrackingEnabled", "true"), Answered, Call("AppsFlyer", "initSDK")], null },
        { 0, 0, 1, false, [Call("Privacy", "popupShown"), Call("AppsFlyer", "initSDK"), Answered], "AppsFlyer initSDK before the analytics consent was answered" },
        { 0, 0, 1, false, [Call("Privacy", "popupShown"), Call("Privacy", "popupDeclined"), Call("Ads", "load", "Interstitial x")], "Ads load Interstitial x before" },
        { 2, 1, 1, false, [Call("IronSource", "init"), Call("IronSource", "setConsent", "false"), Call("IronSource", "setMetaData", "do_not_sell=true")], null },
        { 2, 1, 1, false, [Call("IronSource", "init"), Call("IronSource", "setConsent", "true")], "IronSource setConsent true while the privacy-policy consent is denied" },
        { 2, 1, 1, false, [Call("MoPub", "InitializeSdk"), Call("MoPub", "PartnerApi.GrantConsent")], "MoPub PartnerApi.GrantConsent while" },
        { 2, 1, 1, false, [Call("Facebook", "SetDataProcessingOptions", "[]")], "Facebook SetDataProcessingOptions [] while" },
        // The popup asks for the privacy policy again when analytics is unanswered, and grants both.
        { 2, 0, 1, false, [Answered, Call("Facebook", "SetDataProcessingOptions", "[]"), Call("IronSource", "setConsent", "true")], null },
        { 1, 1, 2, true, [Call("Facebook", "SetAdvertiserTrackingEnabled", "false")], null },
        { 1, 1, 2, true, [Call("Facebook", "SetAdvertiserTrackingEnabled", "true")], "Facebook SetAdvertiserTrackingEnabled true while ad tracking is limited" },
        // Tracking allowed again on the phone: the stored denial is replaced during the run.
        { 1, 1, 2, false, [Call("Facebook", "SetAdvertiserTrackingEnabled", "true")], null },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Calls_are_held_against_the_consent_the_session_started_with(int privacy, int analytics, int advertising, bool limited, string[] calls, string? expected)
    {
        using var install = new TempInstall();
        install.Append(DeviceCalls.FileName, calls);

        List<string> problems = new DeviceCalls().Judge(install.Path, 0, new ConsentAtStart(privacy, analytics, advertising), limited);

        // The expected text is just the start of the message, so rows can stop at the part that
        // matters to them.
        if (expected == null) Assert.Empty(problems);
        else Assert.StartsWith(expected, Assert.Single(problems), StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_torn_by_a_kill_is_skipped_and_only_the_session_s_own_lines_are_judged()
    {
        using var install = new TempInstall();
        // Append ends the torn text with a line break, so it stays a line of its own and does not
        // run into the next call.
        install.Append(DeviceCalls.FileName, Call("AppsFlyer", "initSDK"), """{"utc":"2026-01-01T00:00:00Z","sdk":"Ads","ca""");
        long from = JsonLines.EndOf(install.File(DeviceCalls.FileName));
        install.Append(DeviceCalls.FileName, Call("Privacy", "popupShown"));

        // From the saved position the judge sees only popupShown, so the earlier initSDK is not
        // held against this session.
        Assert.Empty(new DeviceCalls().Judge(install.Path, from, new ConsentAtStart(0, 0, 0), false));
        // From 0 the initSDK call is read as well and is the one problem; the torn line adds none.
        Assert.Single(new DeviceCalls().Judge(install.Path, 0, new ConsentAtStart(0, 0, 0), false));
    }
}
