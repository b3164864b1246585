namespace Soak;

/// <summary>The stored consent statuses a session starts with (0 never answered, 1 granted, 2 denied).</summary>
internal readonly record struct ConsentAtStart(int PrivacyPolicy, int Analytics, int AdvertisingIdentifier)
{
    public const int Unknown = 0;
    public const int Granted = 1;
    public const int Denied = 2;

    public static string Name(int status) => status switch { Granted => "granted", Denied => "denied", _ => "unknown" };

    public override string ToString() =>
        $"privacy {Name(PrivacyPolicy)}, analytics {Name(Analytics)}, advertising id {Name(AdvertisingIdentifier)}";
}
