namespace Quorvin.Assets;

/// <summary>A request that brings a resource into memory, downloading it first when needed.</summary>
public interface IAssetRequest
{
    AssetRequestState State { get; }
    bool IsDone { get; }
    bool IsSuccessful { get; }
    string? Error { get; set; }
    int StatusCode { get; set; }

    /// <summary>From 0 to 1.</summary>
    float Progress { get; }

    void CancelDownload();
}
