/*
 * Exchanges an operator's key for a browser session. The GET route shows the form, which posts
 * back to the same path; SignInAsync looks the key up by digest, stores a new session and answers
 * with its cookie and a redirect. OperatorKeyAuthentication later reads that cookie and finds the
 * session by the same digest. Sign-out deletes the cookie and returns to the form.
 */
using Backend.Hosting;
using Backend.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Backend.Access;

/// <summary>"/signin" (the key entered once, a session cookie set) and "/signout".</summary>
public static class SignInEndpoints
{
    public static IEndpointRouteBuilder MapSignIn(this IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        // The return path goes through LocalPath before it is put in the page; a missing one
        // becomes "/".
        routes.MapGet(OperatorKeyAuthentication.SignInPath, (string? @return) =>
            Html(SignInPage.Render(LocalPath(@return), null), StatusCodes.Status200OK)).ExcludeFromDescription();
        routes.MapPost(OperatorKeyAuthentication.SignInPath, SignInAsync).ExcludeFromDescription();
        routes.MapPost("/signout", (HttpContext http) =>
        {
            http.Response.Cookies.Delete(OperatorKeyAuthentication.SessionCookie);
            return TypedResults.Redirect(OperatorKeyAuthentication.SignInPath);
        }).ExcludeFromDescription();
        return routes;
    }

    private static async Task<Results<RedirectHttpResult, ContentHttpResult>> SignInAsync(HttpContext http, IBackendStore store,
        IOptions<BackendSettings> settings)
    {
        IFormCollection form;
        try
        {
            // A body of another content type counts as an empty form, so it ends in the
            // unknown-key answer (401), not in the 400 below.
            form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false) : FormCollection.Empty;
        }
        // A form past the reader's limits (a key of kilobytes, thousands of fields) or not a form at all.
        catch (InvalidDataException)
        {
            return Html(SignInPage.Render("/", "The sign-in form could not be read."), StatusCodes.Status400BadRequest);
        }
        // Checked again although the GET route did so, because the hidden field comes back from
        // the client and can hold anything.
        string returnPath = LocalPath(form["return"]);
        string key = form["key"].ToString();
        // An empty key skips the store and gets the same answer as an unknown one. Digest trims
        // the key, so spaces pasted around it do no harm.
        OperatorKey? found = key.Length == 0 ? null : await store.OperatorKeys.FindAsync(OperatorKeys.Digest(key), http.RequestAborted).ConfigureAwait(false);
        if (found == null) return Html(SignInPage.Render(returnPath, "That key is not known (or was revoked)."), StatusCodes.Status401Unauthorized);

        // The token itself goes only into the cookie, while the store receives its digest. The
        // session is stored before the cookie is appended, so a failing store call hands out no
        // cookie.
        string token = OperatorKeys.NewSessionToken();
        // One expiry serves both the stored session and the cookie, so the two end together.
        DateTimeOffset expires = DateTimeOffset.UtcNow + settings.Value.SessionLifetime;
        await store.OperatorKeys.AddSessionAsync(OperatorKeys.Digest(token), found.Id, expires, http.RequestAborted).ConfigureAwait(false);
        http.Response.Cookies.Append(OperatorKeyAuthentication.SessionCookie, token, new CookieOptions
        {
            HttpOnly = true,
            // Never sent along by another site's page or form.
            SameSite = SameSiteMode.Strict,
            Secure = http.Request.IsHttps,
            Expires = expires,
            Path = "/",
        });
        return TypedResults.Redirect(returnPath);
    }

    /// <summary>
    /// Shared by the empty form and both error answers, which differ only in message and status
    /// code.
    /// </summary>
    private static ContentHttpResult Html(string page, int status) => TypedResults.Content(page, "text/html; charset=utf-8", statusCode: status);

    /// <summary>A path on this server to go back to; anything else (another site, "//host") is the dashboard.</summary>
    private static string LocalPath(string? path) =>
        !string.IsNullOrEmpty(path) && path[0] == '/' && !path.StartsWith("//", StringComparison.Ordinal) && !path.Contains('\\', StringComparison.Ordinal)
            ? path : "/";
}
