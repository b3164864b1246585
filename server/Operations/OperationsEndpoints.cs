/*
 * Adds the probe and metrics routes to the host's route table in one chained call; liveness never
 * touches the store, so a database outage fails readiness alone.
 */
using Backend.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Backend.Operations;

/// <summary>"/healthz" (the process answers), "/readyz" (its database answers too) and "/metrics" (Prometheus text, for operators).</summary>
public static class OperationsEndpoints
{
    public const string MetricsPath = "/metrics";

    public static IEndpointRouteBuilder MapOperations(this IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        routes.MapGet("/healthz", () => TypedResults.Text("ok")).WithName("Health");
        // A false answer becomes 503, which a probe reads from the status without parsing the
        // text.
        routes.MapGet("/readyz", async Task<ContentHttpResult> (IBackendStore store, CancellationToken cancellationToken) =>
            await store.IsReadyAsync(cancellationToken).ConfigureAwait(false)
                ? TypedResults.Text("ready")
                : TypedResults.Text("the database does not answer", statusCode: StatusCodes.Status503ServiceUnavailable)).WithName("Ready");
        // Needs the authorization middleware in the pipeline, or ASP.NET Core throws when this
        // route is requested.
        routes.MapPrometheusScrapingEndpoint(MetricsPath).RequireAuthorization();
        return routes;
    }
}
