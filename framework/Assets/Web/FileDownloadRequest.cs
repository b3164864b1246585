using System.Security.Cryptography;
using Engine;
using Quorvin.Utility;

namespace Quorvin.Web;

/// <summary>
/// Downloads one remote file to one local path in the background and reports progress, success or failure
/// through events, with a <see cref="FileDownloaderStatusCode"/>. The body is written to a staging file beside
/// the destination and renamed onto it only once it arrived complete, so a partial body never sits at the path.
/// </summary>
public sealed class FileDownloadRequest
{
    private const string NoSpaceText = "There is no space on the disk to download the file";

    private static volatile bool _dispatchByDefault;

    private readonly string fileUrl;
    private readonly string destinationPath;
    private readonly CoreWebClient request;
    private readonly string _stagingPath;
    private int _started;
    private int _ended;
    private volatile bool _ignoreCompletion;
    private volatile bool _cancelRequested;
    private int _lastPercentage = -1;

    static FileDownloadRequest() => EngineRuntime.RegisterReset(static () => _dispatchByDefault = false);

    public FileDownloadRequest(string fileUrl, string destinationPath) : this(fileUrl, destinationPath, 0) { }

    public FileDownloadRequest(string fileUrl, string destinationPath, TargetDirectory targetDirectory)
        : this(fileUrl, destinationPath, targetDirectory, 0) { }

    public FileDownloadRequest(string fileUrl, TargetDirectory targetDirectory) : this(fileUrl, targetDirectory, 0) { }

    public FileDownloadRequest(string fileUrl, string destinationPath, int timeout)
        : this(fileUrl, destinationPath, TargetDirectory.Global, timeout) { }

    public FileDownloadRequest(string fileUrl, TargetDirectory targetDirectory, int timeout)
        : this(fileUrl, FileNameOf(fileUrl), targetDirectory, timeout) { }

    public FileDownloadRequest(string fileUrl, string destinationPath, TargetDirectory targetDirectory, int timeout)
    {
        ArgumentNullException.ThrowIfNull(fileUrl);
        ArgumentException.ThrowIfNullOrEmpty(destinationPath);
        this.fileUrl = fileUrl;
        this.destinationPath = FileUtility.GetGlobalPathToFile(destinationPath, targetDirectory);
        _stagingPath = this.destinationPath + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".part";
        request = new CoreWebClient();
        if (timeout >= 1) request.Timeout = timeout;
        request.DownloadProgressChanged += OnClientProgress;
        request.DownloadFileCompleted += OnClientCompleted;
        DispatchEventsInMainThread = DispatchEventsToMainThreadByDefault;
    }

    /// <summary>Initial value of <see cref="DispatchEventsInMainThread"/> for new requests.</summary>
    public static bool DispatchEventsToMainThreadByDefault
    {
        get => _dispatchByDefault;
        set => _dispatchByDefault = value;
    }

    /// <summary>Progress as a fraction from 0 to 1.</summary>
    public event Action<float>? DownloadProgressChangedTo;

    public event Action? DownloadProgressChanged;

    /// <summary>The file was downloaded and is at <see cref="DestinationPath"/>.</summary>
    public event Action? Succeded;

    public event Action? Failed;

    /// <summary>The download ended either way; raised after <see cref="Succeded"/> or <see cref="Failed"/>.</summary>
    public event Action? Executed;

    public string FileUrl => fileUrl;

    /// <summary>Absolute local path of the file.</summary>
    public string DestinationPath => destinationPath;

    /// <summary>The transfer client; its response headers give the Content-Type.</summary>
    public CoreWebClient Request => request;

    /// <summary>Where the body is written until it is complete.</summary>
    internal string StagingPath => _stagingPath;

    /// <summary>Whether <see cref="CancelDownload"/> was called; the worker honours it even when it had not yet started the transfer.</summary>
    internal bool CancelRequested => _cancelRequested;

    public float DownloadProgress { get; private set; }

    /// <summary>
    /// Milliseconds the whole transfer may take, however steadily it progresses; 0 or less for no bound. Past it the
    /// download fails as timed out.
    /// </summary>
    public int Deadline { get; set; }

    /// <summary>An existing file at the destination may be replaced.</summary>
    public bool OverwriteIfExists { get; set; }

    public bool Completed { get; private set; }

    /// <summary>The failure's text; none after a success.</summary>
    public string? Error { get; private set; }

    public int StatusCode { get; private set; }

    /// <summary>Events are handed to the main thread instead of being raised on the thread that produced them.</summary>
    public bool DispatchEventsInMainThread { get; set; }

    /// <summary>Starts the download on a worker; every failure is reported through the events, never thrown.</summary>
    public void StartDownload()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1)
        {
            Log.Warning("The download has already been started.");
            return;
        }
        if (!OverwriteIfExists && File.Exists(destinationPath))
        {
            FailRequest($"Destination target file ({destinationPath}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.",
                FileDownloaderStatusCode.FileAlreadyExists);
            return;
        }
        try
        {
            string? parent = Path.GetDirectoryName(destinationPath);
            if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent)) Directory.CreateDirectory(parent);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailOnException(e);
            return;
        }
        FileDownloadProcessor.CreateRequest(this);
    }

    /// <summary>Cancels the transfer; the request then fails with status 401.</summary>
    public void CancelDownload()
    {
        // The flag comes first: a worker that has not started the transfer yet sees it and does not start it.
        _cancelRequested = true;
        request.CancelAsync();
    }

    /// <summary>Ends a request that was cancelled before its worker started the transfer.</summary>
    internal void FailCancelledBeforeStart() => FailRequest("Request has been cancelled.", FileDownloaderStatusCode.Canceled);

    /// <summary>Ends a transfer that made no progress for longer than the time-out, reporting it once.</summary>
    internal void CancelDownloadOnTimeout()
    {
        _ignoreCompletion = true;
        request.CancelAsync();
        FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.Timeout)!, FileDownloaderStatusCode.Timeout);
    }

    /// <summary>Reports an error raised while the worker started or watched the transfer.</summary>
    internal void FailOnException(Exception e)
    {
        switch (e)
        {
            case IOException io when FileUtility.IsDiskFull(io):
                FailRequest(NoSpaceText, FileDownloaderStatusCode.NoSpaceOnDisk);
                break;
            case IOException:
                FailRequest($"Unhandled IO exception during file download.\n{e} ", FileDownloaderStatusCode.FileSaveFailed);
                break;
            // An address that cannot be requested at all is a bad request, not a disk failure.
            case UriFormatException or NotSupportedException:
                FailRequest($"Invalid web request.\n{e.Message} ", FileDownloaderStatusCode.BadWebRequest);
                break;
            default:
                FailRequest($"Unhandled exception during file download.\n{e} ", FileDownloaderStatusCode.FileSaveFailed);
                break;
        }
    }

    private void OnClientProgress(DownloadProgress progress)
    {
        // The client reports every block; listeners (often on the main thread) hear only when the percentage moves.
        if (Interlocked.Exchange(ref _lastPercentage, progress.ProgressPercentage) == progress.ProgressPercentage) return;
        float value = progress.ProgressPercentage / 100f;
        DownloadProgress = value;
        Raise(DownloadProgressChanged);
        Raise(DownloadProgressChangedTo, value);
    }

    private void OnClientCompleted(Exception? error, bool cancelled)
    {
        if (_ignoreCompletion) return;
        if (error != null)
        {
            if (error is TimeoutException)
                FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.Timeout)!, FileDownloaderStatusCode.Timeout);
            else if (FindDiskFull(error))
                FailRequest(NoSpaceText, FileDownloaderStatusCode.NoSpaceOnDisk);
            else
                FailRequest(error.Message, FileDownloaderStatusCode.AnalyzeHttpStatusCode(request.StatusCode));
            return;
        }
        if (cancelled)
        {
            FailRequest("Request has been cancelled.", FileDownloaderStatusCode.Canceled);
            return;
        }
        try
        {
            File.Move(_stagingPath, destinationPath, OverwriteIfExists);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!OverwriteIfExists && File.Exists(destinationPath))
                FailRequest($"Destination target file ({destinationPath}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.",
                    FileDownloaderStatusCode.FileAlreadyExists);
            else
                FailOnException(e);
            return;
        }
        if (Interlocked.Exchange(ref _ended, 1) == 1) return;
        Error = null;
        StatusCode = FileDownloaderStatusCode.Success;
        Completed = true;
        Raise(Succeded);
        Raise(Executed);
    }

    private static bool FindDiskFull(Exception error)
    {
        for (Exception? e = error; e != null; e = e.InnerException)
            if (e is IOException io && FileUtility.IsDiskFull(io)) return true;
        return false;
    }

    private void FailRequest(string text, int status)
    {
        if (Interlocked.Exchange(ref _ended, 1) == 1) return;
        DeleteStagingFile();
        Error = text;
        StatusCode = status == FileDownloaderStatusCode.Success ? FileDownloaderStatusCode.UnknownError : status;
        Completed = true;
        Raise(Failed);
        Raise(Executed);
    }

    private void DeleteStagingFile()
    {
        // A transfer still winding down after a time-out may hold the file briefly; it deletes nothing it did not write.
        try
        {
            if (File.Exists(_stagingPath)) File.Delete(_stagingPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Could not remove the partial download {0}: {1}", _stagingPath, e.Message);
        }
    }

    private void Raise(Action? handler)
    {
        if (handler == null) return;
        if (DispatchEventsInMainThread) ThreadUtility.ExecuteOnMainThread(handler);
        else handler();
    }

    private void Raise(Action<float>? handler, float value)
    {
        if (handler == null) return;
        if (DispatchEventsInMainThread) ThreadUtility.ExecuteOnMainThread(() => handler(value));
        else handler(value);
    }

    private static string FileNameOf(string fileUrl)
    {
        ArgumentNullException.ThrowIfNull(fileUrl);
        string path = Uri.TryCreate(fileUrl, UriKind.Absolute, out Uri? uri) ? uri.AbsolutePath : fileUrl;
        string name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        // The name comes from outside: keep it to one plain file name inside the target directory.
        foreach (char c in Path.GetInvalidFileNameChars().Concat(['\\', '/', ':'])) name = name.Replace(c, '_');
        if (name.Length == 0 || name == "." || name == "..")
            throw new ArgumentException($"The address \"{fileUrl}\" names no file to save.", nameof(fileUrl));
        return name;
    }
}
