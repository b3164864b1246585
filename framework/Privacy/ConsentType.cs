namespace Quorvin.Privacy;

/// <summary>
/// The kinds of consent; a value with several bits is a mask of kinds. Its text form is the member name, or the
/// member names joined by ", " for a mask, which is also how the kinds are named in logs and storage keys.
/// </summary>
[Flags]
#pragma warning disable CA1714 // The name is the one stored configurations and callers use.
public enum ConsentType
#pragma warning restore CA1714
{
    None = 0,
    PrivacyPolicy = 1,
    Analytics = 2,
    Profiling = 4,
    AdvertisingIdentifier = 8,
    Over16YearsOld = 16,
    All = 31,
}
