using System.Net;

namespace Quorvin.Web;

/// <summary>The server answered with a status outside 2xx; the body was not saved.</summary>
public sealed class WebResponseException : Exception
{
    public WebResponseException() : this(0) { }

    public WebResponseException(string message) : base(message) { }

    public WebResponseException(string message, Exception innerException) : base(message, innerException) { }

    public WebResponseException(int statusCode)
        : base($"The remote server returned an error: ({statusCode}) {(HttpStatusCode)statusCode}.") => StatusCode = statusCode;

    /// <summary>The HTTP status of the response.</summary>
    public int StatusCode { get; }
}
