using System.Net.Sockets;

namespace Engine;

/// <summary>
/// Sends the app's HTTP requests over the phone's network: with none, a request fails at once the way .NET
/// reports an unreachable network, and a request on the wire when the network goes away fails too.
/// Every HTTP client of the kit and the framework is built on it.
/// </summary>
public sealed class PhoneNetworkHandler : DelegatingHandler
{
    public PhoneNetworkHandler(HttpMessageHandler inner) : base(inner)
    {
    }

    /// <summary>A handler over a fresh <see cref="SocketsHttpHandler"/>.</summary>
    public PhoneNetworkHandler() : this(new SocketsHttpHandler())
    {
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!NetworkConnection.IsReachable) throw Unreachable(null);
        CancellationToken lost = NetworkConnection.Lost;
        // A network lost between the test above and taking the token counts as lost for this request too.
        if (lost.IsCancellationRequested || !NetworkConnection.IsReachable) throw Unreachable(null);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, lost);
        try
        {
            HttpResponseMessage response = await base.SendAsync(request, linked.Token).ConfigureAwait(false);
            if (!lost.IsCancellationRequested) return response;
            response.Dispose();
            throw Unreachable(null);
        }
        catch (OperationCanceledException e) when (lost.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw Unreachable(e);
        }
    }

    private static HttpRequestException Unreachable(Exception? inner) =>
        new(HttpRequestError.ConnectionError, "Network is unreachable", inner ?? new SocketException((int)SocketError.NetworkUnreachable));
}
