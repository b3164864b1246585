using System.Globalization;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// Receives the lifetime ad revenue after every impression. Holds the first start time of the install under
/// "KT_FIRST_START_DATE" (ticks and the UTC marker, as one signed 64-bit integer in decimal digits).
/// </summary>
public class ConversionReporter
{
    public const string FirstStartDateKey = "KT_FIRST_START_DATE";

    static ConversionReporter() => EngineRuntime.RegisterReset(static () => Instance = null);

    public ConversionReporter()
    {
        Instance = this;
        if (string.Equals(LocalConfiguration.Get("KT_USE_AF_SKADNETWORK").ToUpperInvariant(), "TRUE", StringComparison.Ordinal)) return;
        enabled = true;
        if (!Preferences.HasKey(FirstStartDateKey))
        {
            DateTime now = DateTime.UtcNow;
            firstStartDate = now;
            Preferences.SetString(FirstStartDateKey, now.ToBinary().ToString(CultureInfo.InvariantCulture));
        }
        else if (long.TryParse(Preferences.GetString(FirstStartDateKey), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long binary))
        {
            try
            {
                firstStartDate = DateTime.FromBinary(binary).ToUniversalTime();
            }
            catch (ArgumentException)
            {
                EngineLog.Warning($"{FirstStartDateKey} holds no valid date; no first start date is held.");
            }
        }
    }

    /// <summary>The reporter created last.</summary>
    public static ConversionReporter? Instance { get; private set; }

    public bool enabled { get; protected set; }

    public DateTime? firstStartDate { get; protected set; }

    /// <summary>Called after every impression with the lifetime revenue; nothing lasting on this platform.</summary>
    public virtual void UpdateConversionValue(float lifetimeRevenue) => _ = lifetimeRevenue;
}
