using System.Security.Claims;
using System.Text.Encodings.Web;
using Backend.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Backend.Access;

/// <summary>
/// Who may read: a request carrying an operator's key ("Authorization: Bearer KEY") or the session cookie the sign-in
/// page set. Both are looked up in the store, so every instance on one database knows them.
/// </summary>
public sealed class OperatorKeyAuthentication : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string SchemeName = "OperatorKey";
    public const string SessionCookie = "backend_session";
    public const string SignInPath = "/signin";

    private readonly IBackendStore _store;

    public OperatorKeyAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, IBackendStore store)
        : base(options, logger, encoder) => _store = store;

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        OperatorKey? key = null;
        string authorization = Request.Headers.Authorization.ToString();
        if (authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            key = await _store.OperatorKeys.FindAsync(OperatorKeys.Digest(authorization["Bearer ".Length..]), Context.RequestAborted).ConfigureAwait(false);
            if (key == null) return AuthenticateResult.Fail("The key is not known, or revoked.");
        }
        else if (Request.Cookies.TryGetValue(SessionCookie, out string? token) && !string.IsNullOrEmpty(token))
        {
            key = await _store.OperatorKeys.FindSessionAsync(OperatorKeys.Digest(token), DateTimeOffset.UtcNow, Context.RequestAborted).ConfigureAwait(false);
            if (key == null) return AuthenticateResult.Fail("The session has ended.");
        }
        if (key == null) return AuthenticateResult.NoResult();
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, key.Name)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // A person in a browser is sent to the sign-in page; a program hears what to send.
        if (HttpMethods.IsGet(Request.Method) && Request.Headers.Accept.ToString().Contains("text/html", StringComparison.OrdinalIgnoreCase))
        {
            Response.Redirect(SignInPath + "?return=" + Uri.EscapeDataString(Request.Path + Request.QueryString));
            return Task.CompletedTask;
        }
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers[HeaderNames.WWWAuthenticate] = "Bearer realm=\"Cargo Dash backend\"";
        return Task.CompletedTask;
    }
}
