namespace Quorvin.Web;

/// <summary>One progress report of a transfer: the percentage of the body received (0 while its length is unknown) and the byte counts.</summary>
public readonly record struct DownloadProgress(int ProgressPercentage, long BytesReceived, long TotalBytesToReceive);
