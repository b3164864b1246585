using Engine;
using Quorvin.Localization;
using Quorvin.Utility;

namespace Quorvin.Privacy;

/// <summary>
/// Shows the platform's terms-of-service and privacy-policy dialog through the privacy plug-in and, once the user
/// accepts, reports every consent it was asked about as granted. The dialog only closes by acceptance.
/// </summary>
public sealed class PrivacyPolicyView : IConsentView
{
    public const string ProxyObjectName = "core_default_pp_tos_view";
    public const string PluginClass = "com.vantrel.privacy.PrivacyPopup";

    private TaskCompletionSource? taskCompletionSource;

    public ConsentType SupportedConsentTypes =>
        ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;

    public async Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates)
    {
        ArgumentNullException.ThrowIfNull(consentsStates);
        if (taskCompletionSource != null) return ConsentViewResult.FromError("Can't show multiple consent screens at once");

        var closed = new TaskCompletionSource();
        taskCompletionSource = closed;
        PrivacyPolicyViewController receiver = Receiver();
        void OnClosed()
        {
            receiver.PopupClosed -= OnClosed;
            RemoveReceiver(receiver);
            closed.TrySetResult();
        }
        receiver.PopupClosed += OnClosed;

        try
        {
            ShowDialog(Core.Config.GetDeserializedPropertyTree<PrivacyPolicyViewConfigNode>(PrivacyPolicyViewConfigNode.ConfigKey));
            await closed.Task.OnMainThread();
        }
        catch
        {
            // A dialog that could not be shown never closes: leave nothing behind for it.
            receiver.PopupClosed -= OnClosed;
            RemoveReceiver(receiver);
            throw;
        }
        finally
        {
            taskCompletionSource = null;
        }
        return ConsentViewResult.FromStates([.. consentsStates.Select(static s => s with { ConsentStatus = ConsentStatus.Granted })]);
    }

    /// <summary>The policy addresses for the device's language: the first exact match, else the defaults.</summary>
    public static (string TermsOfServiceUrl, string PrivacyPolicyUrl) UrlsFor(PrivacyPolicyViewConfigNode node, string twoLetterLanguage)
    {
        ArgumentNullException.ThrowIfNull(node);
        string tos = node.termsOfServiceUrl ?? string.Empty, pp = node.privacyPolicyUrl ?? string.Empty;
        if (node.localizedUrls is { Count: > 0 })
        {
            string code = (twoLetterLanguage ?? string.Empty).ToLowerInvariant();
            LocalizedPrivacyPolicyUrls? match = node.localizedUrls.Find(u => u != null && u.isoLanguageCode == code);
            if (match != null) return (match.termsOfServiceUrl ?? string.Empty, match.privacyPolicyUrl ?? string.Empty);
        }
        return (tos, pp);
    }

    /// <summary>The texts for the device's language, by the first exact match; null when none matches.</summary>
    public static LocalizedPopupTexts? TextsFor(PrivacyPolicyViewConfigNode node, string twoLetterLanguage)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.localizedTexts is not { Count: > 0 }) return null;
        string code = (twoLetterLanguage ?? string.Empty).ToLowerInvariant();
        return node.localizedTexts.Find(t => t != null && t.isoLanguageCode == code);
    }

    private static void ShowDialog(PrivacyPolicyViewConfigNode node)
    {
        string language = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName;
        (string tosUrl, string ppUrl) = UrlsFor(node, language);
        LocalizedPopupTexts? local = TextsFor(node, language);
        using var plugin = new AndroidJavaClass(PluginClass);
        plugin.CallStatic("ConfigureTosAndPrivacyPolicyPopup", node.pauseEngineWhenDisplayingPopup);

        // The localisation service translates the configured text used as its key; without a translation the
        // node's own text for the device's language is used, then the configured text.
        ILocalizationService? localization = Core.GetService<ILocalizationService>();
        string Text(string? configured, string? inLanguage)
        {
            string text = configured ?? string.Empty;
            if (localization != null && localization.TryGetString(text, out string translated) && translated != null) return translated;
            return string.IsNullOrEmpty(inLanguage) ? text : inLanguage;
        }
        plugin.CallStatic("ShowTosAndPrivacyPolicyPopup",
            Text(node.popupTitle, local?.popupTitle),
            Text(node.popupContent, local?.popupContent),
            Text(node.termsOfServiceButtonLabel, local?.termsOfServiceButtonLabel),
            Text(node.privacyPolicyButtonLabel, local?.privacyPolicyButtonLabel),
            Text(node.acknowledgeButtonLabel, local?.acknowledgeButtonLabel),
            tosUrl, ppUrl,
            Text(node.cancelMessage, local?.cancelMessage));
    }

    /// <summary>The callback receiver, found or made. It survives scene loads so that the answer is not lost.</summary>
    private static PrivacyPolicyViewController Receiver()
    {
        SceneObject? obj = SceneObject.Find(ProxyObjectName, includeInactive: true);
        if (obj == null)
        {
            obj = new SceneObject(ProxyObjectName);
            SceneObject.DontDestroyOnLoad(obj);
        }
        obj.SetActive(true);
        return obj.GetComponent<PrivacyPolicyViewController>() ?? obj.AddComponent(new PrivacyPolicyViewController());
    }

    // The receiver exists only while a dialog is open.
    private static void RemoveReceiver(PrivacyPolicyViewController receiver)
    {
        if (receiver.IsAlive) SceneObject.Destroy(receiver.SceneObject);
    }
}
