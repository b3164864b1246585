namespace Quorvin.CrossPromo;

/// <summary>Settings shared by the four unit configurations.</summary>
[Serializable]
public class AdUnitConfiguration
{
    /// <summary>The placement used when a caller names none.</summary>
    public string defaultPlacementIdentifier = "default";

    /// <summary>How many ads of each placement are prepared ahead.</summary>
    public int adsDownloadedInAdvance = 1;
}
