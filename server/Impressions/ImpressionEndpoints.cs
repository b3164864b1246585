/*
 * Maps two upload routes and one listing route. Both uploads run through UploadAsync and differ
 * only in the channel they pass: content type, bounded read, check, then write, each with its own
 * answer on failure. The listing turns the query into an ImpressionQuery, asks the store for one
 * page and builds the link to the next from the same filters. The handlers keep no state of their
 * own; the checker, writer, metrics and store reach them as parameters.
 */
using System.Globalization;
using Backend.Operations;
using Backend.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Backend.Impressions;

/// <summary>
/// The impression server the game's tracker uploads to ("/send-data/v1" for MoPub records,
/// "/send-data/ironsource/v1" for the others), and the JSON listing of what it stored ("/impressions", keyset pages).
/// </summary>
public static class ImpressionEndpoints
{
    public const string MoPubPath = "/send-data/v1";
    public const string IronSourcePath = "/send-data/ironsource/v1";
    public const string ListPath = "/impressions";
    /// <summary>
    /// The name AddBackend registers the policy under. Both upload routes ask for it, so one
    /// address draws on a single allowance for the two.
    /// </summary>
    public const string UploadRateLimit = "uploads";

    public const int DefaultPageSize = 50;
    public const int MaxPageSize = 1000;

    public static IEndpointRouteBuilder MapImpressions(this IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        routes.MapPost(MoPubPath, (HttpRequest request, ImpressionCheck check, ImpressionWriter writer, BackendMetrics metrics) =>
            UploadAsync(request, check, writer, metrics, "mopub")).RequireRateLimiting(UploadRateLimit).WithName("UploadMoPub").WithUploadResponses();
        routes.MapPost(IronSourcePath, (HttpRequest request, ImpressionCheck check, ImpressionWriter writer, BackendMetrics metrics) =>
            UploadAsync(request, check, writer, metrics, "ironsource")).RequireRateLimiting(UploadRateLimit).WithName("UploadIronSource").WithUploadResponses();
        // Of the three routes here, this one alone requires a signed-in caller.
        routes.MapGet(ListPath, ListAsync).RequireAuthorization().WithName("ListImpressions").Produces(StatusCodes.Status401Unauthorized);
        return routes;
    }

    /// <summary>
    /// The answers besides 200: not JSON (415), too many from one address (429), not stored now (503). The body's
    /// type is checked by the handler, not by routing, so a refusal says why and is counted.
    /// </summary>
    private static RouteHandlerBuilder WithUploadResponses(this RouteHandlerBuilder upload) => upload
        .Produces<UploadReply>(StatusCodes.Status415UnsupportedMediaType)
        .Produces(StatusCodes.Status429TooManyRequests)
        .Produces<UploadReply>(StatusCodes.Status503ServiceUnavailable);

    private static async Task<Results<Ok<UploadReply>, JsonHttpResult<UploadReply>>> UploadAsync(HttpRequest request, ImpressionCheck check,
        ImpressionWriter writer, BackendMetrics metrics, string channel)
    {
        // Decided from the header before the body is read. A charset parameter or a "+json" type
        // is accepted as well.
        if (!request.HasJsonContentType())
        {
            metrics.Refused(Refusal.ContentType);
            return TypedResults.Json(UploadReply.Refused("The body must be sent as \"application/json\"."), BackendJsonContext.Default.UploadReply,
                statusCode: StatusCodes.Status415UnsupportedMediaType);
        }
        // Taken before the body is read, so a slow transfer does not make the record look older.
        DateTimeOffset arrival = DateTimeOffset.UtcNow;
        byte[]? body = await ReadBodyAsync(request, check.MaxBytes).ConfigureAwait(false);
        Refusal? refusal = null;
        NewImpression? record = body == null ? null : check.Check(body, channel, arrival, out refusal);
        // A null body means it was too large, and Check was not called. After this line a null
        // record always comes with a refusal, which the code below relies on.
        refusal ??= body == null ? new Refusal(Refusal.TooLarge, $"The record is larger than {check.MaxBytes} bytes.") : null;
        if (record == null)
        {
            metrics.Refused(refusal!.Reason);
            // Refusals are answered 200 with "error": the game drops such a record, where it retries anything else
            // and a bad record would block its queue.
            return TypedResults.Ok(UploadReply.Refused(refusal.Message));
        }
        // A client that hangs up cancels the token; a cancellation is none of the kinds caught
        // below, so it passes on and gets no 503.
        try
        {
            // A resend of a stored record is answered "ok" too: the game only needs to know it is safe here.
            await writer.WriteAsync(record, request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Data.Common.DbException)
        {
            // Not stored: anything but 200 makes the game keep the record and try again later.
            return TypedResults.Json(UploadReply.Refused("The record could not be stored now; try again later."), BackendJsonContext.Default.UploadReply,
                statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        return TypedResults.Ok(UploadReply.Ok);
    }

    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int limit)
    {
        // Refuses a declared length at once. Without the header, as in a chunked upload, the
        // length is null, the comparison is false and the loop does the counting.
        if (request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Tested before the chunk is added, so the buffer never outgrows the limit: with a
            // limit of 20000, reads of 16384 and 4000 bytes end here. Exactly the limit passes.
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static async Task<Results<Ok<ImpressionListing>, BadRequest<UploadReply>>> ListAsync(HttpRequest request, IBackendStore store)
    {
        IQueryCollection query = request.Query;
        // Refused and not ignored, because a caller counting pages would otherwise get the same
        // first page for each number.
        if (query.ContainsKey("page"))
            return TypedResults.BadRequest(UploadReply.Refused("\"page\" is no longer taken: follow each page's \"next\" (\"before=ID\")."));
        // The readers below all run, and the first one to fail sets the message; a single test
        // afterwards refuses the request.
        string? problem = null;
        long? before = ReadLong(query, "before", ref problem);
        // "pageSize" is used when "limit" is absent. A malformed "limit" also falls through to it,
        // but has already set the problem, so the request is refused anyway.
        long limit = ReadLong(query, "limit", ref problem) ?? ReadLong(query, "pageSize", ref problem) ?? DefaultPageSize;
        DateTimeOffset? from = ReadTime(query, "from", endOfDay: false, ref problem);
        DateTimeOffset? to = ReadTime(query, "to", endOfDay: true, ref problem);
        // An excessive limit is refused, not lowered. The range also makes the cast to int below
        // lossless.
        if (problem == null && (limit < 1 || limit > MaxPageSize)) problem = $"\"limit\" must be a whole number from 1 to {MaxPageSize}.";
        if (problem != null) return TypedResults.BadRequest(UploadReply.Refused(problem));
        string? app = NonEmpty(query["app"]), install = NonEmpty(query["install"]);

        ImpressionPage page = await store.Impressions.ListAsync(new ImpressionQuery((int)limit, before, app, install, from, to),
            request.HttpContext.RequestAborted).ConfigureAwait(false);
        string? next = null;
        // No NextBefore means no further page, and "next" stays null. Otherwise the link repeats
        // the filters as they were sent and the limit as it was resolved: "pageSize=20&app=a b"
        // with a next id of 812 gives "/impressions?before=812&limit=20&app=a%20b".
        if (page.NextBefore is long nextBefore)
        {
            var parameters = new List<string> { "before=" + nextBefore.ToString(CultureInfo.InvariantCulture), "limit=" + limit.ToString(CultureInfo.InvariantCulture) };
            foreach (string name in (string[])["app", "install", "from", "to"])
            {
                if (!string.IsNullOrEmpty(query[name])) parameters.Add(name + "=" + Uri.EscapeDataString(query[name].ToString()));
            }
            next = ListPath + "?" + string.Join("&", parameters);
        }
        return TypedResults.Ok(new ImpressionListing(page.Items.Select(ListedImpression.From).ToList(), next));
    }

    /// <summary>
    /// Makes an empty filter such as "app=" the same as none.
    /// </summary>
    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static long? ReadLong(IQueryCollection query, string name, ref string? problem)
    {
        string? text = query[name];
        if (string.IsNullOrEmpty(text)) return null;
        // Digits only: "-1", "+5", " 5" and numbers beyond a long are refused. Null alone does not
        // tell an absent value from a bad one; the problem does.
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value)) return value;
        problem ??= $"\"{name}\" must be a whole number.";
        return null;
    }

    /// <summary>A day ("2025-12-22": its start, or for an end its whole) or a moment in ISO 8601, UTC unless it says.</summary>
    private static DateTimeOffset? ReadTime(IQueryCollection query, string name, bool endOfDay, ref string? problem)
    {
        string? text = query[name];
        if (string.IsNullOrEmpty(text)) return null;
        // For 2025-12-22 a start gives midnight UTC of that day and an end gives midnight of the
        // 23rd.
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day))
            return new DateTimeOffset(day.AddDays(endOfDay ? 1 : 0).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        // endOfDay has no effect on a full moment, which is taken as given; one with an offset
        // keeps it.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset moment)) return moment;
        problem ??= $"\"{name}\" must be a day (yyyy-MM-dd) or an ISO 8601 time.";
        return null;
    }
}
