namespace Quorvin.Web;

/// <summary>Status codes of a file download and their texts.</summary>
public static class FileDownloaderStatusCode
{
    public const int Success = 0;
    public const int UnknownError = 1;
    public const int Timeout = 2;
    public const int FileSaveFailed = 100;
    public const int NoSpaceOnDisk = 101;
    public const int FileAlreadyExists = 102;
    public const int BadWebRequest = 400;
    public const int Canceled = 401;
    public const int ServerError = 500;

    /// <summary>The text of a status code, or null for a code without one.</summary>
    public static string? GetMessage(int code) => code switch
    {
        Success => "File has been successfully downloaded.",
        UnknownError => "Unknown file downloading error.",
        Timeout => "Request timed out.",
        FileSaveFailed => "Unknown error while saving file on disk.",
        NoSpaceOnDisk => "Not enough space on disk to save file.",
        FileAlreadyExists => "Destination target file exists. Set OverwriteIfExists to true, if you want to enable file overwrites",
        BadWebRequest => "Invalid web request.",
        Canceled => "Web request has been cancelled.",
        ServerError => "Unknown server error.",
        _ => null,
    };

    /// <summary>The download status for an HTTP status: 2xx succeed, 5xx are server errors, everything else is a bad request.</summary>
    public static int AnalyzeHttpStatusCode(int httpStatus) => httpStatus switch
    {
        < 200 => BadWebRequest,
        < 300 => Success,
        >= 500 and < 600 => ServerError,
        _ => BadWebRequest,
    };
}
