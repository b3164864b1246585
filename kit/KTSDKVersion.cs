namespace Vantrel.HyperCasual;

/// <summary>The kit's version.</summary>
public static class KTSDKVersion
{
    public const string Version = "1.25.5";
}
