namespace Quorvin.Assets;

/// <summary>The download of one file into the asset cache.</summary>
public interface IAssetFileDownloadRequest
{
    bool IsDone { get; }
    bool IsSuccessful { get; }

    /// <summary>An <see cref="AssetsRequestStatusCode"/> value.</summary>
    int StatusCode { get; set; }

    /// <summary>The download's error text, or null.</summary>
    string? Error { get; }

    /// <summary>Absolute path of the cached file.</summary>
    string DestinationPath { get; }

    string FileUrl { get; }

    void StartDownload(Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed);

    void StartDownload();

    void CancelDownload();
}
