namespace Device.AppsFlyer;

/// <summary>What the simulated attribution SDK answers after it starts.</summary>
public enum ConversionAnswer
{
    /// <summary>Conversion data with "af_status" "Organic".</summary>
    Organic,

    /// <summary>Conversion data with "af_status" "Non-organic", the media source and the campaign.</summary>
    NonOrganic,

    /// <summary><c>onConversionDataFail</c> with the profile's error text.</summary>
    Failure,

    /// <summary>No conversion callback at all.</summary>
    Silent,
}
