using Engine.Ui.Fonts;
using Quorvin;

/// <summary>
/// The game's own interface texts. Each English text is its own key in the framework's localisation service, which
/// answers in the device's language; a translation the interface's font cannot draw (Japanese) gives way to the
/// English text, as the privacy popup's texts do. Looked up when the interface is built, never per frame.
/// </summary>
public static class GameTexts
{
    public const string Steer = "HOLD AND SWIPE TO STEER";
    public const string Paused = "PAUSED";
    public const string Resume = "RESUME";
    public const string Restart = "RESTART";
    public const string SoundOn = "SOUND: ON";
    public const string SoundOff = "SOUND: OFF";
    public const string LevelCompleted = "LEVEL COMPLETED";
    public const string LevelFailed = "LEVEL FAILED";
    public const string Next = "NEXT";
    public const string Retry = "RETRY";
    public const string TripleCoins = "x3 COINS";
    public const string NoThanks = "NO THANKS";
    public const string Pickups = "PICKUPS";
    public const string DeliveryBonus = "DELIVERY BONUS";
    public const string TapToRetry = "TAP ANYWHERE TO RETRY";

    /// <summary>The share of the track covered, "{0}" the whole percent.</summary>
    public const string Complete = "{0} % COMPLETE";

    /// <summary>The level pill and the level card, "{0}" the level number.</summary>
    public const string Level = "LEVEL {0}";

    /// <summary>The text to show for <paramref name="english"/>: its translation when there is one the font can draw.</summary>
    public static string Get(string english)
    {
        ArgumentNullException.ThrowIfNull(english);
        if (english.Length == 0) return english;
        if (Core.Localization is not { } localization) return english;
        if (!localization.TryGetString(english, out string translated) || string.IsNullOrEmpty(translated)) return english;
        return UiFont.BuiltIn.CanDraw(translated) ? translated : english;
    }
}
