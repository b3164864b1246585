using Device.Profile;
using Engine;

namespace Device.Privacy;

/// <summary>
/// The simulated privacy plug-in <c>com.vantrel.privacy.PrivacyPopup</c>: shows the terms-and-privacy popup over
/// the game and, when it is accepted, sends "NativePopupClosed" to the object "core_default_pp_tos_view". How it
/// is answered comes from the device profile's section "privacy".
/// </summary>
public static class SimulatedPrivacyPopup
{
    public const string JavaClass = "com.vantrel.privacy.PrivacyPopup";
    public const string ReceiverObjectName = "core_default_pp_tos_view";
    public const string ClosedMethod = "NativePopupClosed";

    private static readonly List<PopupRequest> _shown = [];
    private static bool _pause = true;

    static SimulatedPrivacyPopup() => EngineRuntime.RegisterReset(Reset);

    /// <summary>Every showing so far, oldest first (tests read what the popup was given).</summary>
    public static IReadOnlyList<PopupRequest> Shown => _shown;

    /// <summary>The popup on screen, or null.</summary>
    public static PrivacyPopupOverlay? Current { get; private set; }

    /// <summary>Whether the game is paused while the popup is shown.</summary>
    public static void ConfigureTosAndPrivacyPolicyPopup(bool pause) => _pause = pause;

    public static void ShowTosAndPrivacyPolicyPopup(string title, string description, string tosButton, string ppButton,
        string acknowledgeButton, string tosUrl, string ppUrl, string cancelMessage)
    {
        var request = new PopupRequest(title ?? "", description ?? "", tosButton ?? "", ppButton ?? "", acknowledgeButton ?? "",
            tosUrl ?? "", ppUrl ?? "", cancelMessage ?? "", _pause);
        _shown.Add(request);
        CallLog.DeviceCallLog.Record("Privacy", "popupShown");
        PrivacySettings settings = DeviceProfile.Current.GetSection(PrivacySettings.SectionName, PrivacyJsonContext.Default.PrivacySettings);

        if (Current != null && Current.IsAlive) SceneObject.Destroy(Current.SceneObject);
        Current = PrivacyPopupOverlay.Open(request, accepts: settings.PopupAnswer is not (PopupAnswer.Never or PopupAnswer.Decline));
        Current.Accepted += OnAccepted;
        Current.Declined += OnDeclined;
        if (settings.PopupAnswer == PopupAnswer.Accept) Current.AcceptAfter(settings.AcceptDelay);
        else if (settings.PopupAnswer == PopupAnswer.Decline) Current.DeclineAfter(settings.AcceptDelay);
    }

    private static void OnAccepted(PrivacyPopupOverlay overlay)
    {
        if (Current == overlay) Current = null;
        CallLog.DeviceCallLog.Record("Privacy", "popupAnswered", "accepted");
        NativeMessages.Send(ReceiverObjectName, ClosedMethod, "accepted");
    }

    // The dialog stays open: declining is not an answer the plug-in reports.
    private static void OnDeclined(PrivacyPopupOverlay overlay) => CallLog.DeviceCallLog.Record("Privacy", "popupDeclined");

    private static void Reset()
    {
        _shown.Clear();
        _pause = true;
        Current = null;
    }
}
