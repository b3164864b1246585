/*
 * Tests AnalyticsRecords, which compares the analytics calls a plug-in recorded in a file with the
 * events the kit says it sent, and with the consent in force. Each test writes made-up JSON lines
 * into a TempInstall and passes Judge the session number, the position to read from, the sent
 * events, whether the session was killed, the consent at start and the time the popup was
 * answered. Judge returns one message per problem, so an empty list means the session passed.
 */
namespace Soak.Tests;

public sealed class AnalyticsRecordsTests
{
    /// <summary>
    /// The values are privacy, analytics and advertising consent in that order: 0 is unanswered, 1
    /// granted, 2 denied.
    /// </summary>
    private static readonly ConsentAtStart Granted = new(1, 1, 1);
    private static readonly ConsentAtStart Unanswered = new(0, 0, 1);
    private static readonly ConsentAtStart AnalyticsDenied = new(1, 2, 1);

    private static string Consent(bool granted, string utc = "2026-01-01T00:00:00.0000000Z") =>
        $$"""{"utc":"{{utc}}","class":"com.vantrel.sdk.firebase.core.Analytics","call":"setConsent","args":[{"type":"bool","value":{{(granted ? "true" : "false")}}}]}""";

    private static string Crash(bool on) =>
        $$"""{"utc":"2026-01-01T00:00:00.0000000Z","class":"com.vantrel.sdk.firebase.FCrashlytics","call":"setCrashlyticsCollectionEnabled","args":[{"type":"bool","value":{{(on ? "true" : "false")}}}]}""";

    /// <summary>
    /// Events are stamped one second after the default time of the consent and crash calls.
    /// </summary>
    private static string Event(string name, string utc = "2026-01-01T00:00:01.0000000Z") =>
        $$"""{"utc":"{{utc}}","class":"com.vantrel.sdk.firebase.core.Analytics","call":"logEvent","name":"{{name}}","args":[]}""";

    /// <summary>
    /// A kill may leave one extra event at the end, recorded by the plug-in but missing from the
    /// sent list. Two extras are a problem even then, and a sent event that was not recorded is a
    /// problem with or without a kill.
    /// </summary>
    public static TheoryData<string[], string[], bool, string?> Sequences => new()
    {
        // sent by the kit, recorded by the plug-in, killed, the problem expected (null: none)
        { ["a", "b"], ["a", "b"], false, null },
        { ["a", "b"], ["a", "b", "c"], true, null },
        { ["a", "b"], ["a", "b", "c"], false, "recorded [c]" },
        { ["a", "b"], ["a", "b", "c", "d"], true, "recorded [c, d]" },
        { ["a", "b", "c"], ["a", "c"], false, "event b (sent as number 2 of 3) was never recorded" },
        { ["a", "b"], ["a", "a", "b"], false, "recorded [a, b] where the kit sent [b]" },
        { ["a", "b"], [], true, "event a (sent as number 1 of 2) was never recorded" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_event_the_kit_sent_is_recorded_once_in_order_and_only_a_kill_may_leave_one_unlogged(
        string[] sent, string[] recorded, bool killed, string? expected)
    {
        using var install = new TempInstall();
        // The consent call goes first so that no event is reported as arriving before it, which
        // would add a second problem.
        install.Append(AnalyticsRecords.FileName, [Consent(true), .. recorded.Select(n => Event(n))]);

        List<string> problems = new AnalyticsRecords().Judge(2, install.Path, 0, sent, killed, Granted, answeredAt: null);

        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(expected, Assert.Single(problems), StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_start_up_report_of_a_fresh_install_may_reach_the_plug_in_before_it_is_told_the_consent()
    {
        using var install = new TempInstall();
        install.Append(AnalyticsRecords.FileName, Event("no_tablet"), Event("LEVEL_01_STARTED"), Consent(true), Event("LEVEL_01_COMPLETED"));

        // Two events come before the consent call, but no_tablet is the allowed start-up report,
        // so just LEVEL_01_STARTED is named.
        List<string> problems = new AnalyticsRecords().Judge(1, install.Path, 0, ["no_tablet", "LEVEL_01_STARTED", "LEVEL_01_COMPLETED"], false, Unanswered, null);

        Assert.Equal(["event LEVEL_01_STARTED reached the analytics plug-in before it was told the analytics consent"], problems);
    }

    [Fact]
    public void A_denied_analytics_consent_forbids_switching_analytics_or_crash_reports_on_until_the_popup_grants_it()
    {
        using var install = new TempInstall();
        install.Append(AnalyticsRecords.FileName, Consent(true), Crash(true));
        // Two problems, one for switching analytics on and one for crash reports.
        Assert.Equal(2, new AnalyticsRecords().Judge(3, install.Path, 0, [], false, AnalyticsDenied, null).Count);

        // The same calls after the popup was answered (it grants analytics with the privacy policy) are fine.
        Assert.Empty(new AnalyticsRecords().Judge(3, install.Path, 0, [], false, AnalyticsDenied, answeredAt: "2026-01-01T00:00:00.0000000Z"));
        using var denied = new TempInstall();
        // Switching both off agrees with the denial, and an event that is still logged afterwards
        // is no problem.
        denied.Append(AnalyticsRecords.FileName, Consent(false), Crash(false), Event("LEVEL_01_STARTED"));
        Assert.Empty(new AnalyticsRecords().Judge(3, denied.Path, 0, ["LEVEL_01_STARTED"], false, AnalyticsDenied, null));
    }

    [Fact]
    public void A_once_per_install_event_recorded_in_a_later_session_again_is_named_with_its_first_session()
    {
        using var install = new TempInstall();
        // One judge serves both sessions, because it has to remember which events were recorded in
        // earlier ones.
        var judge = new AnalyticsRecords();
        install.Append(AnalyticsRecords.FileName, Consent(true), Event("ads_5"), Event("ad"));
        Assert.Empty(judge.Judge(4, install.Path, 0, ["ads_5", "ad"], false, Granted, null));
        // The end of the file after session 4 is where session 5 starts, so the earlier lines are
        // not judged again.
        long from = JsonLines.EndOf(install.File(AnalyticsRecords.FileName));
        install.Append(AnalyticsRecords.FileName, Consent(true), Event("ad"), Event("ads_5"));

        // Both events repeat, but only ads_5 is limited to once per install; ad may come back in
        // any session.
        Assert.Equal(["once-per-install event ads_5 recorded again (first in session 4)"], judge.Judge(5, install.Path, from, ["ad", "ads_5"], false, Granted, null));
    }
}
