/*
 * Serves the waterfall document and creatives, records impression and click hits, and shows them
 * on a page. Startup calls Prepare first, which loads the catalogue and opens the hit store, then
 * Map, whose route handlers capture both. A hit passes through the catalogue, which turns its
 * creation into an app, before the store writes it; the page reads the same store back.
 */
using Backend.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;

namespace Backend.CrossPromo;

/// <summary>
/// The cross-promotion side of the backend: the waterfall document ("/waterfalls"), the creatives it names
/// ("/creatives/NAME", with lengths, entity tags and ranges so downloads resume and caches revalidate), the
/// impression and click targets ("/crosspromo/impression", "/crosspromo/click", each hit stored) and their page
/// ("/crosspromo").
/// </summary>
public sealed class CrossPromoEndpoints : IEndpointGroup
{
    public const string WaterfallsPath = "/waterfalls";
    public const string CreativesPath = "/creatives";
    public const string ImpressionPath = "/crosspromo/impression";
    public const string ClickPath = "/crosspromo/click";
    public const string PagePath = "/crosspromo";

    /// <summary>Where a click on a creation leads: the promoted app's store page.</summary>
    public const string StorePage = "https://play.google.com/store/apps/details?id=";

    public const int RecentCount = 50;

    /// <summary>
    /// Prepare sets both fields or throws, so after a successful Prepare a check of this one is
    /// enough for Map.
    /// </summary>
    private CreativeCatalogue? _catalogue;
    private CrossPromoHitStore? _hits;

    public void Prepare(BackendContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // A missing or malformed document throws IOException here, which ends the server's start
        // before a route is mapped.
        _catalogue = CreativeCatalogue.Load(Path.Combine(AppContext.BaseDirectory, CreativeCatalogue.ContentFolder));
        _hits = new CrossPromoHitStore(context.Database);
    }

    public void Map(IEndpointRouteBuilder routes, BackendContext context)
    {
        CreativeCatalogue catalogue = _catalogue ?? throw new InvalidOperationException("The group was not prepared.");
        CrossPromoHitStore hits = _hits!;
        routes.MapGet(WaterfallsPath, http => Waterfalls(http, catalogue));
        routes.MapGet(CreativesPath + "/{name}", http =>
        {
            // The name serves as a dictionary key, not as a path. The match is ordinal, so a
            // different letter case gives 404.
            string name = http.Request.RouteValues["name"] as string ?? string.Empty;
            IResult result = catalogue.Files.TryGetValue(name, out CreativeCatalogue.Creative? file)
                ? Results.File(file.Path, file.ContentType, lastModified: file.LastModified,
                    entityTag: EntityTagHeaderValue.Parse(file.ETag), enableRangeProcessing: true)
                : Results.NotFound();
            return result.ExecuteAsync(http);
        });
        routes.MapGet(ImpressionPath, http => Hit(http, catalogue, hits, CrossPromoHitStore.Impression));
        routes.MapGet(ClickPath, http => Hit(http, catalogue, hits, CrossPromoHitStore.Click));
        routes.MapGet(PagePath, async http =>
        {
            http.Response.ContentType = "text/html; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            // Totals and Recent read one after the other, so a hit stored in between can show in
            // the second table and be absent from the first.
            await http.Response.WriteAsync(CrossPromoPage.Render(hits.Totals(), hits.Recent(RecentCount)), http.RequestAborted).ConfigureAwait(false);
        });
    }

    private static async Task Waterfalls(HttpContext http, CreativeCatalogue catalogue)
    {
        // Set before the comparison so that the 304 answer carries the tag as well as the full
        // one.
        http.Response.Headers.ETag = catalogue.DocumentETag;
        // The header may hold several tags, such as "a", "b", in one value. Splitting at commas
        // suits the catalogue's tags, which are quoted hex digits and contain no comma.
        if (http.Request.Headers.IfNoneMatch.Any(v => v != null && v.Split(',').Any(t => t.Trim() == catalogue.DocumentETag || t.Trim() == "*")))
        {
            http.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = catalogue.Document.Length;
        await http.Response.Body.WriteAsync(catalogue.Document, http.RequestAborted).ConfigureAwait(false);
    }

    private static async Task Hit(HttpContext http, CreativeCatalogue catalogue, CrossPromoHitStore hits, string kind)
    {
        string creation = http.Request.Query["creation"].ToString();
        // An empty or unknown creation yields null and ends in 404 with nothing stored.
        string? app = creation.Length == 0 ? null : catalogue.AppOf(creation);
        if (app == null)
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Awaited before the answer is chosen: if the write fails, the click is not redirected.
        await hits.AddAsync(kind, creation, app, http.RequestAborted).ConfigureAwait(false);
        if (kind == CrossPromoHitStore.Click)
        {
            http.Response.StatusCode = StatusCodes.Status302Found;
            // The app name comes from the catalogue, not from the request, and is escaped to stay
            // one query value.
            http.Response.Headers.Location = StorePage + Uri.EscapeDataString(app);
            return;
        }
        http.Response.StatusCode = StatusCodes.Status204NoContent;
    }
}
