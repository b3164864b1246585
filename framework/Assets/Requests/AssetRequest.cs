namespace Quorvin.Assets;

/// <summary>
/// Common state of texture and bundle requests: <c>Idle</c> → <c>Downloading</c> (only when a download is needed)
/// → <c>Loading</c> → <c>Idle</c> with <see cref="IsDone"/>. A request finishes once; a later report is ignored.
/// </summary>
public abstract class AssetRequest : IAssetRequest
{
    private float progress;

    public AssetRequestState State { get; set; }
    public bool IsDone { get; private set; }
    public bool IsSuccessful { get; private set; }
    public string? Error { get; set; }
    public int StatusCode { get; set; }

    /// <summary>Setting it raises the request's progress event.</summary>
    public float Progress
    {
        get => progress;
        set
        {
            progress = value;
            RaiseProgressUpdated();
        }
    }

    /// <summary>The cache download while the request downloads.</summary>
    public IAssetFileDownloadRequest? FileDownloadRequest { get; set; }

    /// <summary>Releases what the request holds on its variant (its place as the variant's download) when it ends.</summary>
    internal Action? Release { get; set; }

    public void CancelDownload()
    {
        if (State != AssetRequestState.Downloading || IsDone)
        {
            Log.Warning("Cannot cancel request which is currently not downloading file.");
            return;
        }
        // The download layer reports the cancellation as a failure later; the request is already finished by then.
        FileDownloadRequest?.CancelDownload();
        ReleaseVariant();
        IsSuccessful = false;
        StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
        Error = "Client closed the request.";
        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
        RaiseFinished();
    }

    internal void Finish(bool success)
    {
        if (IsDone) return;
        ReleaseVariant();
        if (success)
        {
            IsSuccessful = true;
            Log.Info("Asset request has been completed.");
        }
        else
        {
            IsSuccessful = false;
            if (string.IsNullOrEmpty(Error))
            {
                StatusCode = AssetsRequestStatusCode.UnknownError;
                Error = "Unknown texture request error.";
                Log.Error("Asset request finished with an unknown error.");
            }
            else
            {
                Log.ErrorFormat("Asset request finished with an error: \"{0}\".", Error);
            }
        }
        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
        RaiseFinished();
    }

    internal void ReleaseVariant()
    {
        Action? release = Release;
        Release = null;
        release?.Invoke();
    }

    protected abstract void RaiseProgressUpdated();

    protected abstract void RaiseFinished();
}
