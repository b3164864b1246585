/*
 * Checks how the soak plans its sessions, without running one. The first test starts Soak.dll with
 * --plan in separate processes and compares their printed plans; the others call SessionPlan.Draw
 * and SoakOptions.Parse directly. The seeds are fixed, so a run gives the same plans every time,
 * and a test that starts to fail points to a change in the drawing and not to chance.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Soak.Tests;

/// <summary>The soak's plan comes from its options alone: the same in every process, its kills inside the sessions.</summary>
public sealed class SessionPlanTests
{
    /// <summary>
    /// Returns what the soak prints, after asserting that it ended with code 0. A process of its
    /// own shows up whatever differs between processes, such as .NET's randomised string hash
    /// codes, which two calls in one process would share.
    /// </summary>
    private static string PlanInAProcessOfItsOwn(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Soak.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process soak = Process.Start(start)!;
        // Reading comes before waiting: a child that fills the output pipe blocks until someone
        // reads, and would then never exit.
        string output = soak.StandardOutput.ReadToEnd();
        Assert.True(soak.WaitForExit(60_000));
        Assert.Equal(0, soak.ExitCode);
        return output;
    }

    [Fact]
    public void Two_processes_plan_the_same_sessions_with_the_same_fingerprint_and_another_seed_plans_others()
    {
        string[] args = ["--sessions", "40", "--seed", "3", "--lanes", "4", "--plan"];
        string first = PlanInAProcessOfItsOwn(args);
        string second = PlanInAProcessOfItsOwn(args);
        string other = PlanInAProcessOfItsOwn("--sessions", "40", "--seed", "4", "--lanes", "4", "--plan");

        Assert.Equal(first, second);
        Assert.Matches("fingerprint [0-9a-f]{16}", first);
        // The first line is enough to tell two seeds apart.
        Assert.NotEqual(first.Split('\n')[0], other.Split('\n')[0]);
        Assert.Contains("| provider: Huawei |", first, StringComparison.Ordinal);
        Assert.Equal(40, first.Split('\n').Count(l => l.StartsWith("session ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_plan_holds_every_kind_of_session_the_soak_judges_and_a_replayed_session_is_the_planned_one()
    {
        // The 400 draws must be enough for each kind asserted below to turn up; a change to the
        // order or odds of drawing can lose a rare one. Plan n is at index n - 1, and with four
        // lanes the next session on the same install is four further on: session 10 is at index 9,
        // its successor at index 13. Near the end the index falls back to 0 to stay in range.
        List<SessionPlan> plans = [.. Enumerable.Range(1, 400).Select(n => SessionPlan.Draw(9, n, 0.2, lanes: 4, misbehaviourShare: 0.6))];

        // A second drawing gives the same text, so a plan hangs on the arguments alone and not on
        // what was drawn before.
        Assert.Equal(plans.Select(p => p.ToString()), Enumerable.Range(1, 400).Select(n => SessionPlan.Draw(9, n, 0.2, 4, 0.6).ToString()));
        Assert.All(Enum.GetValues<AdProvider>(), p => Assert.Contains(plans, s => s.Provider == p));
        Assert.All(Enum.GetValues<SessionPlay>().Where(p => p != SessionPlay.None), p => Assert.Contains(plans, s => s.Play == p));
        // A plan without a Phone adds no kinds.
        string[] kinds = [.. plans.SelectMany(p => p.Phone?.Kinds() ?? [])];
        foreach (string kind in new[] { "network dropping", "network unreachable", "background", "remote values change", "disk fills up" })
            Assert.Contains(kind, kinds);
        Assert.Contains(kinds, k => k.EndsWith(" never starts", StringComparison.Ordinal));
        // SharesSeedWith holds a session number, not a seed; SeedOf turns it into the seed that
        // both sessions use.
        Assert.Contains(plans, p => p.SharesSeedWith is int w && p.Seed == SessionPlan.SeedOf(9, w));
        // A queue past 100 records needs two sessions in a row on one install that fill it.
        Assert.Contains(plans, p => p.Play == SessionPlay.ManyAds && plans[p.Number - 1 + 4 < 400 ? p.Number - 1 + 4 : 0].Play == SessionPlay.ManyAds);
        // With the backend down no upload can empty the queue that these sessions fill.
        Assert.All(plans.Where(p => p.Play == SessionPlay.ManyAds), p => Assert.Equal(BackendMode.Down, p.Backend));
        // Kills come at a moment inside the session, never on a disk that cannot yet write what a kill would lose.
        Assert.All(plans.Where(p => p.Kill.AtShareOfLife != null), p => Assert.InRange(p.Kill.AtShareOfLife!.Value, 0.05, 0.95));
        Assert.All(plans.Where(p => p.Phone?.DiskFullAtBytes != null), p => Assert.False(p.Kill.Planned));
        Assert.All(plans.Where(p => p.Kill.OnImpression), p => Assert.NotEqual(AdProvider.Huawei, p.Provider));
    }

    [Fact]
    public void A_session_s_profile_carries_its_provider_and_misbehaviour_and_a_kind_share_plans_a_kind_phone()
    {
        // A misbehaviour share of 1 gives the plans a misbehaviour section, which is asserted
        // below. First throws if 200 draws hold no plan of that provider.
        SessionPlan huawei = Enumerable.Range(1, 200).Select(n => SessionPlan.Draw(2, n, 0, 4, 1)).First(p => p.Provider == AdProvider.Huawei);
        SessionPlan moPub = Enumerable.Range(1, 200).Select(n => SessionPlan.Draw(2, n, 0, 4, 1)).First(p => p.Provider == AdProvider.MoPub);

        Assert.EndsWith(".huawei", (string)huawei.Profile()["packageIdentifier"]!, StringComparison.Ordinal);
        Assert.Equal("MP", (string)moPub.Profile()["sections"]!["firebase"]!["remoteConfig"]!["values"]!["ads_mediation"]!);
        Assert.IsType<JsonObject>(moPub.Profile()["sections"]!["misbehaviour"]);
        // The other end of the range: a share of 0 leaves Phone null in all 100 plans.
        Assert.All(Enumerable.Range(1, 100).Select(n => SessionPlan.Draw(2, n, 0.2, 4, 0)), p => Assert.Null(p.Phone));
    }

    [Theory]
    [InlineData("--misbehaviour", "2")]
    [InlineData("--kill-share", "x")]
    [InlineData("--sessions", "0")]
    [InlineData("--frobnicate", null)]
    public void A_bad_option_is_named(string option, string? value)
    {
        // A null value stands for an option given alone. The cases are a share of 2, a share that
        // is no number, zero sessions and an unknown option; the message must name the option so
        // that the user can find it.
        var e = Assert.Throws<ArgumentException>(() => SoakOptions.Parse(value == null ? [option] : [option, value]));
        Assert.Contains(option, e.Message, StringComparison.Ordinal);
        Assert.True(SoakOptions.Parse(["--help"]).Help);
    }
}
