using Engine.Ui.Fonts;

namespace Device.Privacy;

/// <summary>
/// The popup's own English texts, drawn in place of the texts it was given when the window's font cannot draw
/// every character of them (the bundled font has Latin, Greek and Cyrillic, no Japanese): a dialog in English reads,
/// one of "?" boxes does not. The addresses stay as given.
/// </summary>
public static class FallbackPopupTexts
{
    public const string Title = "Important Notice";
    public const string Description = "I confirm I have read and accept the Privacy Policy and Terms of Service.";
    public const string TermsButton = "Terms of Service";
    public const string PrivacyButton = "Privacy Policy";
    public const string AcknowledgeButton = "Accept & Continue";
    public const string CancelMessage = "You need to accept the privacy policy first.";

    /// <summary>The request to draw with <paramref name="font"/>: the given one when the font has all of its characters, else the English texts.</summary>
    public static PopupRequest Drawable(PopupRequest request, UiFont font)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(font);
        if (CanDraw(font, request.Title) && CanDraw(font, request.Description) && CanDraw(font, request.TermsButton)
            && CanDraw(font, request.PrivacyButton) && CanDraw(font, request.AcknowledgeButton) && CanDraw(font, request.CancelMessage))
            return request;
        return request with
        {
            Title = Title,
            Description = Description,
            TermsButton = TermsButton,
            PrivacyButton = PrivacyButton,
            AcknowledgeButton = AcknowledgeButton,
            CancelMessage = CancelMessage,
        };
    }

    private static bool CanDraw(UiFont font, string text) => font.CanDraw(text);
}
