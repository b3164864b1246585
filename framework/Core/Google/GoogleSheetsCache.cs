namespace Quorvin.Google.Sheets;

/// <summary>Where a configuration node's values may be edited online: a sheet document and its sheets.</summary>
[Serializable]
public struct GoogleSheetsCache
{
    public string url;
    public string[] sheetsNames;
    public string[] sheetsGuids;
    public string preferredSheet;

    /// <summary>The GUID of the first sheet named <see cref="preferredSheet"/>, or empty when there is none.</summary>
    public readonly string PreferredSheetGuid
    {
        get
        {
            if (sheetsNames == null || sheetsGuids == null) return string.Empty;
            int index = Array.IndexOf(sheetsNames, preferredSheet);
            return index >= 0 && index < sheetsGuids.Length ? sheetsGuids[index] ?? string.Empty : string.Empty;
        }
    }
}
