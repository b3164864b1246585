namespace Device.Privacy;

/// <summary>How the simulated privacy popup is answered.</summary>
public enum PopupAnswer
{
    /// <summary>The popup waits for the user to press its accept button.</summary>
    User,

    /// <summary>The popup accepts by itself after <see cref="PrivacySettings.AcceptDelay"/> seconds of real time.</summary>
    Accept,

    /// <summary>The popup stays open and ignores its accept button (a user who never answers).</summary>
    Never,

    /// <summary>
    /// The user declines: after <see cref="PrivacySettings.AcceptDelay"/> seconds they press Back, the popup shows its
    /// cancel message and stays open, and nothing is granted.
    /// </summary>
    Decline,
}
