/*
 * Registers the cross-promotion routes and answers them from two sources: the catalogue loaded
 * from disk and the hit store. The document and creative routes read only the catalogue.
 * Impression and click requests share HitAsync, which checks the creation against the catalogue,
 * stores the hit, counts it and then picks the answer. The page route reads those stored hits back
 * and hands them to CrossPromoPage.
 */
using Backend.Hosting;
using Backend.Impressions;
using Backend.Operations;
using Backend.Storage;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Backend.CrossPromo;

/// <summary>
/// The cross-promotion side of the backend: the waterfall document ("/waterfalls"), the creatives it names
/// ("/creatives/NAME", with lengths, entity tags and ranges so downloads resume and caches revalidate), the
/// impression and click targets ("/crosspromo/impression", "/crosspromo/click", each hit stored) and their page
/// ("/crosspromo").
/// </summary>
public static class CrossPromoEndpoints
{
    /// <summary>
    /// CrossPromoPage links to this path as literal text, so a change here needs the same change
    /// there.
    /// </summary>
    public const string WaterfallsPath = "/waterfalls";
    public const string CreativesPath = "/creatives";
    public const string ImpressionPath = "/crosspromo/impression";
    public const string ClickPath = "/crosspromo/click";
    /// <summary>
    /// Both CrossPromoPage and DashboardPage spell this path out in their links.
    /// </summary>
    public const string PagePath = "/crosspromo";

    /// <summary>Where a click on a creation leads: the promoted app's store page.</summary>
    public const string StorePage = "https://play.google.com/store/apps/details?id=";

    public const int RecentCount = 50;

    /// <summary>Longest install id or placement a hit may name.</summary>
    public const int MaxIdLength = 128;

    /// <summary>
    /// Returns the builder it was given, so calls can be chained. The handlers take the catalogue,
    /// store, metrics and settings as parameters.
    /// </summary>
    public static IEndpointRouteBuilder MapCrossPromo(this IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        routes.MapGet(WaterfallsPath, Waterfalls).WithName("Waterfalls");
        // The name is only a key into the catalogue's ordinal dictionary, so a different letter
        // case gives 404. With the tag, date and range processing passed on, the framework can
        // answer 304 or 206 by itself.
        routes.MapGet(CreativesPath + "/{name}", (string name, CreativeCatalogue catalogue) =>
            catalogue.Files.TryGetValue(name, out CreativeCatalogue.Creative? file)
                ? Results.File(file.Path, file.ContentType, lastModified: file.LastModified,
                    entityTag: EntityTagHeaderValue.Parse(file.ETag), enableRangeProcessing: true)
                : Results.NotFound()).WithName("Creative");
        // Impressions and clicks use the same rate limiting policy name as the impression upload.
        routes.MapGet(ImpressionPath, (HttpContext http, CreativeCatalogue catalogue, IBackendStore store, BackendMetrics metrics, IOptions<BackendSettings> settings) =>
            HitAsync(http, catalogue, store, metrics, settings.Value, CrossPromoHit.Impression))
            .RequireRateLimiting(ImpressionEndpoints.UploadRateLimit).WithName("CrossPromoImpression");
        routes.MapGet(ClickPath, (HttpContext http, CreativeCatalogue catalogue, IBackendStore store, BackendMetrics metrics, IOptions<BackendSettings> settings) =>
            HitAsync(http, catalogue, store, metrics, settings.Value, CrossPromoHit.Click))
            .RequireRateLimiting(ImpressionEndpoints.UploadRateLimit).WithName("CrossPromoClick");
        routes.MapGet(PagePath, async (IBackendStore store, CancellationToken cancellationToken) =>
        {
            // The funnel here covers all hits, while the dashboard narrows its own by the query's
            // days and app.
            IReadOnlyList<CrossPromoFunnelRow> funnel = await store.CrossPromoHits.FunnelAsync(FigureQuery.All, cancellationToken).ConfigureAwait(false);
            IReadOnlyList<CrossPromoHit> recent = await store.CrossPromoHits.RecentAsync(RecentCount, cancellationToken).ConfigureAwait(false);
            return TypedResults.Content(CrossPromoPage.Render(funnel, recent), "text/html; charset=utf-8");
        }).RequireAuthorization().ExcludeFromDescription();
        return routes;
    }

    private static IResult Waterfalls(HttpContext http, CreativeCatalogue catalogue)
    {
        var tag = EntityTagHeaderValue.Parse(catalogue.DocumentETag);
        // Set before the comparison, so the 304 carries the tag as well as the full answer.
        http.Response.Headers.ETag = catalogue.DocumentETag;
        // If-None-Match compares weakly: a cache that holds W/"tag" (a proxy that compressed it, say) has this document.
        if (EntityTagHeaderValue.TryParseList(http.Request.Headers.IfNoneMatch, out IList<EntityTagHeaderValue>? held)
            && held.Any(h => h.Equals(EntityTagHeaderValue.Any) || h.Compare(tag, useStrongComparison: false)))
            return TypedResults.StatusCode(StatusCodes.Status304NotModified);
        // Reached when If-None-Match is absent, unreadable or names only other tags.
        return TypedResults.Bytes(catalogue.Document, "application/json; charset=utf-8");
    }

    /// <summary>
    /// Validation comes first, so a rejected request is neither stored nor counted. An exception
    /// from the store leaves this method before the metric and the redirect.
    /// </summary>
    private static async Task<IResult> HitAsync(HttpContext http, CreativeCatalogue catalogue, IBackendStore store, BackendMetrics metrics,
        BackendSettings settings, string kind)
    {
        IQueryCollection query = http.Request.Query;
        // A missing parameter becomes an empty string, and a repeated one is joined with commas,
        // so "a" and "b" look up "a,b".
        string creationId = query["creation"].ToString();
        CreativeCatalogue.Creation? creation = creationId.Length == 0 ? null : catalogue.Find(creationId);
        if (creation == null) return TypedResults.NotFound();
        string install = query["install"].ToString();
        string placement = query["placement"].ToString();
        // 128 characters pass and 129 give 400.
        if (install.Length > MaxIdLength || placement.Length > MaxIdLength) return TypedResults.BadRequest();
        // The document's placement can itself be empty, when its entry has no text under
        // "targetPlacement".
        if (placement.Length == 0) placement = creation.Placement;
        // Without an install the retry guard tells senders apart by address.
        string source = install.Length > 0 ? "install:" + install : "address:" + http.Connection.RemoteIpAddress;
        // The prefixes in the source keep an install id that looks like an address from matching a
        // real address.
        var hit = new NewCrossPromoHit(kind, creationId, creation.AppId, creation.Unit, placement, install, source);
        bool stored = await store.CrossPromoHits.AddAsync(hit, DateTimeOffset.UtcNow, settings.CrossPromoRetryWindow, http.RequestAborted).ConfigureAwait(false);
        // The store's result reaches only the metric; the sender gets the same answer whether or
        // not the hit was stored.
        metrics.Hit(kind, stored);
        // A click gets a temporary redirect (302), so browsers do not keep it as permanent and
        // later clicks come here again. An impression gets 204 with no body.
        return kind == CrossPromoHit.Click
            ? TypedResults.Redirect(StorePage + Uri.EscapeDataString(creation.AppId))
            : TypedResults.NoContent();
    }
}
