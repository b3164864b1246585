using Quorvin.Privacy;
using Quorvin.Privacy.Data;

namespace Framework.Tests.Privacy;

/// <summary>Consent views and a store for the service tests, registered under their class names.</summary>
internal static class TestViews
{
    /// <summary>
    /// These strings must match the full type names, so renaming or moving a class means changing
    /// its constant as well.
    /// </summary>
    public const string Policy = "Framework.Tests.Privacy.PolicyTestView";
    public const string AdId = "Framework.Tests.Privacy.AdIdTestView";
    public const string Narrow = "Framework.Tests.Privacy.NarrowTestView";
    public const string Store = "Framework.Tests.Privacy.CountingStatusData";
    public const string PreferenceStore = "Quorvin.Privacy.Data.PreferenceStoreConsentStatusData";

    /// <summary>
    /// Call this before a test uses the views: the recorded showings, a replaced Answer and the
    /// save count are static and would otherwise carry over from an earlier test.
    /// </summary>
    public static void Register()
    {
        ShownViews.Clear();
        Answer = GrantAll;
        CountingStatusData.Saves = 0;
        ConsentClasses.Views.Register(static () => new PolicyTestView());
        ConsentClasses.Views.Register(static () => new AdIdTestView());
        ConsentClasses.Views.Register(static () => new NarrowTestView());
        ConsentClasses.StatusData.Register(static () => new CountingStatusData());
    }

    /// <summary>Each showing: the view's simple name and the states it was given.</summary>
    public static List<(string View, ConsentState[] States)> ShownViews { get; } = [];

    /// <summary>How every test view answers.</summary>
    public static Func<IReadOnlyList<ConsentState>, Task<ConsentViewResult>> Answer { get; set; } = GrantAll;

    /// <summary>
    /// Copies the states with Granted in place of their status, whatever it was, and returns a
    /// finished task, so a showing ends at once.
    /// </summary>
    public static Task<ConsentViewResult> GrantAll(IReadOnlyList<ConsentState> states) =>
        Task.FromResult(ConsentViewResult.FromStates([.. states.Select(static s => s with { ConsentStatus = ConsentStatus.Granted })]));
}

internal abstract class TestView : IConsentView
{
    public abstract ConsentType SupportedConsentTypes { get; }

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates)
    {
        // The states are copied, so the record keeps what was passed even if the caller later
        // changes its list.
        TestViews.ShownViews.Add((GetType().Name, [.. consentsStates]));
        return TestViews.Answer(consentsStates);
    }
}

internal sealed class PolicyTestView : TestView
{
    /// <summary>
    /// Everything but the advertising identifier, which AdIdTestView covers; together the two leave
    /// no type out and share none.
    /// </summary>
    public override ConsentType SupportedConsentTypes => ConsentType.All & ~ConsentType.AdvertisingIdentifier;
}

internal sealed class AdIdTestView : TestView
{
    public override ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;
}

internal sealed class NarrowTestView : TestView
{
    public override ConsentType SupportedConsentTypes => ConsentType.Analytics;
}

/// <summary>The preference store, counting saves.</summary>
internal sealed class CountingStatusData : IConsentStatusData
{
    private readonly PreferenceStoreConsentStatusData _inner = new();

    public static int Saves { get; set; }

    public Task WaitForInitialization() => _inner.WaitForInitialization();

    public ConsentStatus GetConsentStatus(ConsentType consentType) => _inner.GetConsentStatus(consentType);

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) => _inner.SetConsentStatus(consentType, consentStatus);

    public Task<bool> SaveConsentStatuses()
    {
        // Counted before the inner store runs, so a save that fails or throws counts too.
        Saves++;
        return _inner.SaveConsentStatuses();
    }
}
