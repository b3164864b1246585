namespace Quorvin.CrossPromo;

/// <summary>The impression and click target kinds the service creates at each initialisation.</summary>
public static class CrossPromoTargets
{
    public static IReadOnlyList<Func<IImpressionTarget>> ImpressionTargets { get; } = [static () => new DefaultImpressionTarget()];

    public static IReadOnlyList<Func<IClickTarget>> ClickTargets { get; } =
    [
        static () => new RedirectAndOpenStoreClickTarget(),
        static () => new DefaultClickTarget(),
    ];
}
