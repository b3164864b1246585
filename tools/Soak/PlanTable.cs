using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Soak;

/// <summary>
/// The soak's plan before it plays: how many sessions of each kind, and a fingerprint of every session's plan, so
/// two runs (or two machines) can tell at a glance that they play the same sessions.
/// </summary>
internal sealed class PlanTable
{
    private readonly List<SessionPlan> _plans;

    public PlanTable(SoakOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _plans = [.. Enumerable.Range(1, options.Sessions).Select(n => SessionPlan.Draw(options.Seed, n, options.KillShare, options.Lanes, options.MisbehaviourShare))];
    }

    public IReadOnlyList<SessionPlan> Plans => _plans;

    /// <summary>The first 16 hex digits of the SHA-256 of every session's plan, one a line.</summary>
    public string Fingerprint
    {
        get
        {
            string all = string.Join('\n', _plans.Select(static p => p.ToString()));
            return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(all)))[..16];
        }
    }

    /// <summary>The plan as a table: each kind of session and how many the plan holds.</summary>
    public string Table()
    {
        var rows = new List<(string, string)>();
        void Count(string name, Func<SessionPlan, string?> kind)
        {
            foreach (IGrouping<string, SessionPlan> g in _plans.Select(p => (Plan: p, Kind: kind(p))).Where(static x => x.Kind != null)
                .GroupBy(static x => x.Kind!, static x => x.Plan).OrderBy(static g => g.Key, StringComparer.Ordinal))
                rows.Add(($"{name}: {g.Key}", g.Count().ToString(CultureInfo.InvariantCulture)));
        }
        Count("provider", static p => p.Provider.ToString());
        Count("play", static p => p.Play.ToString());
        Count("backend", static p => p.Backend.ToString());
        Count("consent popup", static p => p.Consent);
        Count("consent change", static p => p.ConsentChange == ConsentChange.None ? null : p.ConsentChange.ToString());
        Count("kill", static p => p.Kill.Planned ? p.Kill.Kind : null);
        foreach (string kind in _plans.SelectMany(static p => p.Phone?.Kinds() ?? []).Distinct().Order(StringComparer.Ordinal))
            rows.Add(("phone: " + kind, _plans.Count(p => p.Phone?.Kinds().Contains(kind) == true).ToString(CultureInfo.InvariantCulture)));
        rows.Add(("phone: kind", _plans.Count(static p => p.Phone == null).ToString(CultureInfo.InvariantCulture)));
        rows.Add(("seed shared with the session before", _plans.Count(static p => p.SharesSeedWith != null).ToString(CultureInfo.InvariantCulture)));
        var text = new StringBuilder();
        text.AppendLine("| planned | sessions |");
        text.AppendLine("|---|---|");
        foreach ((string name, string value) in rows) text.AppendLine(CultureInfo.InvariantCulture, $"| {name} | {value} |");
        return text.ToString();
    }
}
