/*
 * Wires the service together in two steps: AddBackend fills the container, then UseBackend orders
 * the middleware and maps the endpoints. Both take the same settings, and most of what is
 * registered reads them once, so later changes to them may go unseen. The store and the catalogue
 * come as delegates that the container calls on first use. The upload rate limit is registered
 * here under a name and takes effect on the endpoints that ask for that name.
 */
using System.Net;
using System.Threading.RateLimiting;
using Backend.Access;
using Backend.CrossPromo;
using Backend.Dashboard;
using Backend.Impressions;
using Backend.Operations;
using Backend.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;

namespace Backend.Hosting;

/// <summary>The service's parts in the built-in container, and the order requests pass through them.</summary>
public static class BackendServices
{
    /// <summary>Host names every instance answers: the loopback ones.</summary>
    public static readonly IReadOnlyList<string> LoopbackHosts = ["localhost", "127.0.0.1", "[::1]"];

    /// <summary>Registers the store (made elsewhere, perhaps still opening), the writer, the checks, access and figures.</summary>
    public static IServiceCollection AddBackend(this IServiceCollection services, BackendSettings settings, Func<IBackendStore> store,
        Func<CreativeCatalogue> catalogue)
    {
        ArgumentNullException.ThrowIfNull(settings);
        services.AddSingleton(Options.Create(settings));
        // Runs when the store is first resolved, not now, so registration can finish while the
        // store is still opening. The writer below resolves it too, and thereby triggers this
        // call.
        services.AddSingleton(_ => store());
        services.AddSingleton(_ => catalogue());
        string meterName = BackendMetrics.NextMeterName();
        // The same name goes to AddMeter below; if the two differed, the exporter would not pick
        // up these figures.
        services.AddSingleton(provider => new BackendMetrics(provider.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>(), meterName));
        services.AddSingleton(new ImpressionCheck(settings.Records));
        services.AddSingleton(provider => new ImpressionWriter(provider.GetRequiredService<IBackendStore>().Impressions,
            provider.GetRequiredService<BackendMetrics>(), settings.WriterBatch));
        // Index 0 puts the generated metadata first; types it does not know fall through to the
        // resolvers after it.
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, BackendJsonContext.Default));

        services.AddAuthentication(OperatorKeyAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, OperatorKeyAuthentication>(OperatorKeyAuthentication.SchemeName, null);
        services.AddAuthorization();
        // A page on another site that points its own name at 127.0.0.1 (DNS rebinding) reaches a loopback server
        // under a foreign Host: only known names are answered.
        services.AddHostFiltering(o =>
        {
            o.AllowedHosts = [.. LoopbackHosts, .. settings.AllowedHosts];
            o.AllowEmptyHosts = false;
        });
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(ImpressionEndpoints.UploadRateLimit, http =>
            {
                IPAddress? client = http.Connection.RemoteIpAddress;
                // A rate of zero or less must leave here, since a token bucket refuses to be built
                // with no tokens per period.
                if (settings.RateLimitPerSecond <= 0 || client == null || (settings.RateLimitSparesLoopback && IPAddress.IsLoopback(client)))
                    return RateLimitPartition.GetNoLimiter("spared");
                // One bucket per address. With the defaults it holds 200 tokens and regains 100 a
                // second, so a quiet client may send 200 at once and then 100 a second; with no
                // queue, the next one gets 429 at once. A burst of 50 with a rate of 100 gives a
                // bucket of 100.
                return RateLimitPartition.GetTokenBucketLimiter(client.ToString(), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(settings.RateLimitBurst, settings.RateLimitPerSecond),
                    TokensPerPeriod = settings.RateLimitPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(meterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting")
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        services.AddOpenApi(o => o.AddDocumentTransformer((document, _, _) =>
        {
            document.Info.Title = "Cargo Dash backend";
            document.Info.Description = "The impression upload the game's kit speaks, cross-promotion files and targets, and what operators read with a key.";
            return Task.CompletedTask;
        }));
        return services;
    }

    /// <summary>The request pipeline and every endpoint group.</summary>
    public static WebApplication UseBackend(this WebApplication app, BackendSettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);
        // Order matters: a foreign Host is turned away before anything else runs, and the log
        // wraps all later steps, so it also sees their 401 and 429 answers.
        app.UseHostFiltering();
        app.UseMiddleware<RequestLog>(settings.RequestLogSampling);
        app.UseAuthentication();
        app.UseAuthorization();
        // Comes after authorization, so a request refused there takes no token.
        app.UseRateLimiter();
        app.MapImpressions();
        app.MapCrossPromo();
        app.MapDashboard();
        app.MapSignIn();
        app.MapOperations();
        app.MapOpenApi("/openapi/{documentName}.json");
        return app;
    }
}
