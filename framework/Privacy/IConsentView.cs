namespace Quorvin.Privacy;

/// <summary>A screen that asks the user for one or more kinds of consent.</summary>
public interface IConsentView
{
    /// <summary>The kinds this view can ask for.</summary>
    ConsentType SupportedConsentTypes { get; }

    /// <summary>Shows the view with the current state of each kind it is asked about; gives the states the user left it with.</summary>
    Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates);
}
