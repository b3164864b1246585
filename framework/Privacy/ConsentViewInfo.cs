namespace Quorvin.Privacy;

/// <summary>One configured view class and every kind configured to use it.</summary>
public sealed class ConsentViewInfo
{
    public ConsentViewInfo(TypeNameRegistry<IConsentView>.Entry consentViewType) => this.consentViewType = consentViewType;

    /// <summary>The class; a new view object is made from it for every showing.</summary>
    public readonly TypeNameRegistry<IConsentView>.Entry consentViewType;

    /// <summary>The OR of the configured kinds that use this class.</summary>
    public ConsentType consentType;
}
