namespace Soak;

/// <summary>The ads provider a session's phone leads the kit to: the remote tag, or the Huawei storefront.</summary>
internal enum AdProvider
{
    IronSource,
    MoPub,
    Huawei,
}
