/*
 * Maps the root page, which asks the shared impression store for a summary on every request and
 * hands it to DashboardPage to render.
 */
using Backend.Hosting;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Dashboard;

/// <summary>GET "/": the page where a publisher looks at the impressions that came in.</summary>
public sealed class DashboardEndpoints : IEndpointGroup
{
    public const int RecentCount = 50;

    /// <summary>
    /// Nothing to set up: the impression store arrives ready in the context.
    /// </summary>
    public void Prepare(BackendContext context)
    {
    }

    public void Map(IEndpointRouteBuilder routes, BackendContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        IImpressionStore store = context.Impressions;
        routes.MapGet("/", async http =>
        {
            // Awaited before the response is touched, so a failing query leaves no half-written
            // page.
            ImpressionSummary summary = await store.SummarizeAsync(RecentCount, http.RequestAborted).ConfigureAwait(false);
            http.Response.ContentType = "text/html; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            await http.Response.WriteAsync(DashboardPage.Render(summary), http.RequestAborted).ConfigureAwait(false);
        });
    }
}
