/*
 * Serves the dashboard at "/" to authorized users. The handler turns the query string into a
 * FigureQuery, has DashboardFigures read the store and passes the result to DashboardPage.
 */
using System.Globalization;
using Backend.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Backend.Dashboard;

/// <summary>GET "/": the page where a publisher looks at the impressions that came in, for a range of days and an app.</summary>
public static class DashboardEndpoints
{
    public const int RecentCount = 50;

    public static IEndpointRouteBuilder MapDashboard(this IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        routes.MapGet("/", async Task<Results<ContentHttpResult, BadRequest<string>>> (HttpRequest request, IBackendStore store) =>
        {
            if (!TryDay(request.Query["from"], out DateOnly? from) || !TryDay(request.Query["to"], out DateOnly? to))
                return TypedResults.BadRequest("\"from\" and \"to\" must be days (yyyy-MM-dd).");
            // The form's "all apps" option sends an empty value, which becomes null, meaning no
            // app filter.
            string? app = request.Query["app"];
            var query = new FigureQuery(from, to, string.IsNullOrEmpty(app) ? null : app);
            DashboardFigures figures = await DashboardFigures.ReadAsync(store, query, RecentCount, request.HttpContext.RequestAborted).ConfigureAwait(false);
            // Keeps caches from storing a page that needs authorization.
            request.HttpContext.Response.Headers.CacheControl = "no-store";
            return TypedResults.Content(DashboardPage.Render(figures), "text/html; charset=utf-8");
        }).RequireAuthorization().ExcludeFromDescription();
        return routes;
    }

    /// <summary>
    /// True with a null day means no bound was given; false means the text is malformed, such as a
    /// month without its leading zero.
    /// </summary>
    private static bool TryDay(string? text, out DateOnly? day)
    {
        day = null;
        if (string.IsNullOrEmpty(text)) return true;
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly parsed)) return false;
        day = parsed;
        return true;
    }
}
