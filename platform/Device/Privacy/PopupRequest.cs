namespace Device.Privacy;

/// <summary>One showing of the terms-and-privacy popup, with the texts and addresses it was given.</summary>
public sealed record PopupRequest(
    string Title,
    string Description,
    string TermsButton,
    string PrivacyButton,
    string AcknowledgeButton,
    string TermsUrl,
    string PrivacyUrl,
    string CancelMessage,
    bool PauseEngine);
