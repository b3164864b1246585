using Engine;

namespace Quorvin.Privacy;

/// <summary>Receives the privacy plug-in's message that its dialog was closed.</summary>
public sealed class PrivacyPolicyViewController : Component
{
    public event Action? PopupClosed;

    /// <summary>Called by the plug-in by name; its text is not used.</summary>
    public void NativePopupClosed(string message)
    {
        _ = message;
        PopupClosed?.Invoke();
    }
}
