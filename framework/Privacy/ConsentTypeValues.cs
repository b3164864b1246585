namespace Quorvin.Privacy;

/// <summary>The single kinds of consent and the order in which they are asked.</summary>
public static class ConsentTypeValues
{
    /// <summary>The five single kinds in ascending order.</summary>
    public static readonly IReadOnlyList<ConsentType> Singles =
    [
        ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld,
    ];

    /// <summary>Asking order: the advertising identifier comes last, after the age confirmation.</summary>
    public static readonly IReadOnlyList<ConsentType> ConsentPriority =
    [
        ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld, ConsentType.AdvertisingIdentifier,
    ];

    /// <summary>True for exactly one of the five single kinds.</summary>
    public static bool IsSingle(ConsentType type) => type != ConsentType.None && (type & ~ConsentType.All) == 0 && ((int)type & ((int)type - 1)) == 0;

    /// <summary>Position of the first priority entry the mask contains; the largest integer when it contains none.</summary>
    public static int PriorityIndex(ConsentType mask)
    {
        for (int i = 0; i < ConsentPriority.Count; i++)
            if ((mask & ConsentPriority[i]) != 0) return i;
        return int.MaxValue;
    }

    /// <summary>The single kinds contained in a mask, ascending.</summary>
    public static IEnumerable<ConsentType> In(ConsentType mask)
    {
        foreach (ConsentType t in Singles)
            if ((mask & t) != 0) yield return t;
    }
}
