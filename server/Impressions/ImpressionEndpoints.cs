/*
 * Accepts uploaded impression records over HTTP and lists the stored ones as JSON. Both upload
 * routes share one handler, which reads the body under a size cap, has ImpressionRecord.Parse
 * check it and passes the result to the store; they differ only in the channel label. The listing
 * route checks its query values, asks the store for one page and writes the JSON by hand. The
 * class keeps no state: Map takes the store from the context, and the route handlers capture it.
 */
using System.Globalization;
using System.Text.Json;
using Backend.Hosting;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Impressions;

/// <summary>
/// The impression server the game's tracker uploads to ("/send-data/v1" for MoPub records,
/// "/send-data/ironsource/v1" for the others), and the JSON listing of what it stored.
/// </summary>
public sealed class ImpressionEndpoints : IEndpointGroup
{
    public const string MoPubPath = "/send-data/v1";
    public const string IronSourcePath = "/send-data/ironsource/v1";
    public const string ListPath = "/impressions";

    /// <summary>A record is a few hundred bytes; anything this large is refused, not stored.</summary>
    public const int MaxRecordBytes = 256 * 1024;

    public const int DefaultPageSize = 50;
    /// <summary>
    /// A larger "pageSize" is answered with 400, not cut down to this.
    /// </summary>
    public const int MaxPageSize = 1000;

    /// <summary>
    /// Empty because this group reaches storage only through the store, and SqliteImpressionStore
    /// creates its table in its own constructor.
    /// </summary>
    public void Prepare(BackendContext context)
    {
    }

    public void Map(IEndpointRouteBuilder routes, BackendContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        IImpressionStore store = context.Impressions;
        // The channel comes from the route, not from the body. It is no part of the content key,
        // so one record sent to both paths is stored once, under the channel that arrived first.
        routes.MapPost(MoPubPath, http => Upload(http, store, "mopub"));
        routes.MapPost(IronSourcePath, http => Upload(http, store, "ironsource"));
        routes.MapGet(ListPath, http => List(http, store));
    }

    private static async Task Upload(HttpContext http, IImpressionStore store, string channel)
    {
        // Null means only "too large". An empty body comes back as an empty array, which Parse
        // then refuses as not being JSON.
        byte[]? body = await ReadBody(http.Request).ConfigureAwait(false);
        UploadReply reply;
        if (body == null)
        {
            reply = UploadReply.Refused($"The record is larger than {MaxRecordBytes} bytes.");
        }
        else
        {
            ImpressionRecord? record = ImpressionRecord.Parse(body, channel, out string? error);
            if (record == null) reply = UploadReply.Refused(error!);
            else
            {
                // A resend of a stored record is answered "ok" too: the game only needs to know it is safe here.
                await store.AddAsync(record, http.RequestAborted).ConfigureAwait(false);
                // Reached only once the store call has completed; if AddAsync throws, the
                // exception leaves the method and no "ok" is sent.
                reply = UploadReply.Ok;
            }
        }
        // Refusals are answered 200 as well: the game retries anything else, and a bad record would block its queue.
        http.Response.StatusCode = StatusCodes.Status200OK;
        await http.Response.WriteAsJsonAsync(reply, ImpressionJsonContext.Default.UploadReply, cancellationToken: http.RequestAborted)
            .ConfigureAwait(false);
    }

    private static async Task<byte[]?> ReadBody(HttpRequest request)
    {
        // An early way out when the client declares its size. ContentLength is null for a chunked
        // body, the comparison is then false, and the loop below does the counting.
        if (request.ContentLength > MaxRecordBytes) return null;
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Checked before the chunk is added, so the buffer never outgrows the limit: 262144
            // bytes pass, 262145 are refused.
            if (buffer.Length + read > MaxRecordBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static async Task List(HttpContext http, IImpressionStore store)
    {
        IQueryCollection query = http.Request.Query;
        if (!TryReadInt(query, "page", 1, out int page) || page < 1
            || !TryReadInt(query, "pageSize", DefaultPageSize, out int pageSize) || pageSize < 1 || pageSize > MaxPageSize)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsJsonAsync(
                UploadReply.Refused($"\"page\" must be a whole number from 1, \"pageSize\" one from 1 to {MaxPageSize}."),
                ImpressionJsonContext.Default.UploadReply, cancellationToken: http.RequestAborted).ConfigureAwait(false);
            return;
        }
        // Widened to long before multiplying, since page 2147483647 with a size of 1000 would
        // overflow an int. Page 3 of size 50 gives offset 100.
        long offset = (long)(page - 1) * pageSize;
        ImpressionPage result = offset > int.MaxValue
            ? new ImpressionPage(0, [])
            : await store.ListAsync((int)offset, pageSize, http.RequestAborted).ConfigureAwait(false);

        http.Response.ContentType = "application/json; charset=utf-8";
        await using var writer = new Utf8JsonWriter(http.Response.Body);
        writer.WriteStartObject();
        writer.WriteNumber("total", result.Total);
        writer.WriteNumber("page", page);
        writer.WriteNumber("pageSize", pageSize);
        writer.WriteStartArray("items");
        foreach (StoredImpression item in result.Items)
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", item.Id);
            writer.WriteString("receivedAt", item.ReceivedAt.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteString("channel", item.Channel);
            writer.WritePropertyName("record");
            // The text was parsed as a JSON object before it was stored, so it goes in as a nested
            // object, without escaping or a second check.
            writer.WriteRawValue(item.RecordJson, skipInputValidation: true);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
        // The writer holds the JSON in memory until this call, which sends it to the response body
        // asynchronously.
        await writer.FlushAsync(http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// A missing or empty value gives the fallback. NumberStyles.None takes digits alone, so "-1",
    /// "+5" and "1.5" fail, as does a number too big for an int.
    /// </summary>
    private static bool TryReadInt(IQueryCollection query, string name, int fallback, out int value)
    {
        string? text = query[name];
        if (string.IsNullOrEmpty(text))
        {
            value = fallback;
            return true;
        }
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
