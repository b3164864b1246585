namespace Quorvin.Web;

/// <summary>The directory a download's destination path is relative to.</summary>
public enum TargetDirectory
{
    /// <summary>The path is used unchanged.</summary>
    Global = 0,
    DataPath = 1,
    PersistentDataPath = 2,
    /// <summary>The temporary cache directory.</summary>
    Cache = 3,
    StreamingAssets = 4,
}
