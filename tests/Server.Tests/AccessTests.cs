/*
 * Proves over real HTTP which requests the backend lets through and which it turns away. Apart
 * from the refused start, each test runs its own TestBackend, whose Client carries the operator
 * key and whose Anonymous does not, so the two show what the key alone changes. Tests that need a
 * redirect or a cookie left visible build their own HttpClient. Two tests revoke the key in the
 * running server's store and then repeat a request that had just succeeded.
 */
using System.Net;
using System.Net.Http.Headers;
using Backend.Hosting;

namespace Server.Tests;

/// <summary>Who may read and who may send: operators' keys, sign-in sessions, host names, the rate limit, exposure.</summary>
public sealed class AccessTests
{
    /// <summary>
    /// Each of these has to answer 401 without a key and 200 with one. A new protected page is
    /// covered here only once it is added to this list.
    /// </summary>
    private static readonly string[] ReadPaths = ["/", "/impressions", "/crosspromo", "/metrics"];

    [Fact]
    public async Task Reading_without_a_key_is_refused_and_with_one_allowed_until_it_is_revoked()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        foreach (string path in ReadPaths)
        {
            using HttpResponseMessage anonymous = await backend.Anonymous.GetAsync(path);
            // The path is the failure message, as the loop would otherwise not say which page
            // broke.
            Assert.True(anonymous.StatusCode == HttpStatusCode.Unauthorized, path);
            using HttpResponseMessage keyed = await backend.Client.GetAsync(path);
            Assert.True(keyed.StatusCode == HttpStatusCode.OK, path);
        }
        using var wrong = new HttpRequestMessage(HttpMethod.Get, "/impressions");
        // Sent through Anonymous, so this header is the only credential on the request.
        wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "cdk_not-a-key");
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Anonymous.SendAsync(wrong)).StatusCode);

        // A browser is sent to the sign-in page instead.
        using var page = new HttpRequestMessage(HttpMethod.Get, "/?app=x");
        // The plain GET of / in the loop got 401; a request that accepts HTML is expected to get a
        // redirect.
        page.Headers.Accept.ParseAdd("text/html");
        // With redirects followed, the client would report the status of the sign-in page and hide
        // the Location header.
        using var noRedirects = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = backend.Server.BaseAddress };
        using HttpResponseMessage redirected = await noRedirects.SendAsync(page);
        Assert.Equal(HttpStatusCode.Redirect, redirected.StatusCode);
        // The return value is /?app=x escaped, so its own question mark and equals sign stay
        // inside the one parameter.
        Assert.Equal("/signin?return=%2F%3Fapp%3Dx", redirected.Headers.Location?.OriginalString);

        // Revoked while the server runs: the same client with the same key must be refused on its
        // next request, without a restart.
        await backend.Server.Store.OperatorKeys.RevokeAsync("embedded", DateTimeOffset.UtcNow);
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Client.GetAsync("/impressions")).StatusCode);
    }

    [Fact]
    public async Task A_key_entered_once_on_the_sign_in_page_gives_a_session_that_ends_with_the_key()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // The container carries the session cookie from the sign-in to later requests. This client
        // sends no Authorization header, so a 200 from /impressions can only come from the cookie.
        var cookies = new CookieContainer();
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = backend.Server.BaseAddress };

        using HttpResponseMessage wrong = await browser.PostAsync("/signin", new FormUrlEncodedContent([new("key", "cdk_guess"), new("return", "/")]));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Contains("not known", await wrong.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        using HttpResponseMessage signedIn = await browser.PostAsync("/signin",
            new FormUrlEncodedContent([new("key", backend.Server.OperatorKey!), new("return", "//elsewhere.example/")]));
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // Never back to another site.
        Assert.Equal("/", signedIn.Headers.Location?.OriginalString);
        // GetValues throws when the header is missing, so a sign-in that sets no cookie fails
        // here.
        string cookie = string.Join(";", signedIn.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        // The cookie must not hold the key itself, or a leaked session would give away the
        // longer-lived credential.
        Assert.DoesNotContain(backend.Server.OperatorKey!, cookie, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("/impressions")).StatusCode);

        // The browser still holds its cookie afterwards, so the 401 shows that a session is only
        // as good as the key behind it.
        await backend.Server.Store.OperatorKeys.RevokeAsync("embedded", DateTimeOffset.UtcNow);
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.GetAsync("/impressions")).StatusCode);
    }

    [Fact]
    public async Task A_foreign_host_name_is_refused_and_the_kits_own_request_accepted()
    {
        await using TestBackend backend = await TestBackend.StartAsync(s => s.AllowedHosts.Add("ads.example.com"));
        // The second name begins with a loopback address and would pass a check that compares only
        // the start. localhost is accepted without being added to AllowedHosts.
        foreach ((string host, HttpStatusCode expected) in new[]
        {
            ("attacker.example", HttpStatusCode.BadRequest),
            ("127.0.0.1.attacker.example", HttpStatusCode.BadRequest),
            ("localhost", HttpStatusCode.OK),
            ("ads.example.com", HttpStatusCode.OK),
        })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/send-data/v1") { Content = System.Net.Http.Json.JsonContent.Create(TestBackend.Record()) };
            // Only the header changes; the connection still goes to the test server's own address.
            request.Headers.Host = host + ":" + backend.Server.BaseAddress.Port;
            using HttpResponseMessage response = await backend.Anonymous.SendAsync(request);
            Assert.True(response.StatusCode == expected, host);
        }
        using var read = new HttpRequestMessage(HttpMethod.Get, "/impressions");
        // This request carries a valid key and is refused all the same: a key does not make up for
        // a foreign host name.
        read.Headers.Host = "rebound.example";
        Assert.Equal(HttpStatusCode.BadRequest, (await backend.Client.SendAsync(read)).StatusCode);
    }

    [Fact]
    public async Task Uploads_beyond_the_rate_of_one_address_are_answered_429()
    {
        await using TestBackend backend = await TestBackend.StartAsync(s =>
        {
            s.RateLimitPerSecond = 2;
            s.RateLimitBurst = 3;
            // The test uploads from the server's own machine, so with loopback spared nothing
            // would be limited.
            s.RateLimitSparesLoopback = false;
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Twelve uploads start together against a bucket of three, so some have to be refused.
        HttpStatusCode[] statuses = await Task.WhenAll(Enumerable.Range(0, 12).Select(async _ =>
        {
            using HttpResponseMessage response = await backend.Anonymous.PostAsync("/send-data/v1", System.Net.Http.Json.JsonContent.Create(TestBackend.Record()));
            return response.StatusCode;
        }));
        // Read after the last answer, so it covers the whole time in which the bucket could
        // refill. At 0.2 seconds the upper bound is 3 + 2 * 2 = 7.
        double seconds = clock.Elapsed.TotalSeconds;
        // The bucket holds 3 and gains 2 a second: however slow the machine, no more than that pass, and the rest are told why.
        Assert.InRange(statuses.Count(s => s == HttpStatusCode.OK), 3, 3 + 2 * (int)Math.Ceiling(seconds + 1));
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, s.ToString()));
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Reading is not limited.
        Assert.Equal(HttpStatusCode.OK, (await backend.Client.GetAsync("/healthz")).StatusCode);
    }

    [Fact]
    public async Task Listening_beyond_loopback_without_any_key_is_refused()
    {
        // A fresh directory holds no key yet, which is the condition under which the start must
        // fail.
        string dir = Directory.CreateTempSubdirectory("backend-test-").FullName;
        try
        {
            var options = new BackendOptions { DataDirectory = dir };
            options.Urls.Add("http://0.0.0.0:0");
            InvalidOperationException error = await Assert.ThrowsAsync<InvalidOperationException>(() => BackendServer.StartAsync(options));
            // The error has to name the command that gets the operator out of this state.
            Assert.Contains("keys add", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_embedded_backend_keeps_the_key_it_made_across_restarts_in_a_file_only_its_user_reads()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        string key = backend.Server.OperatorKey!;
        Assert.Equal(key, (await File.ReadAllTextAsync(backend.Server.OperatorKeyFile!)).Trim());
        // File modes of this kind do not exist on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backend.Server.OperatorKeyFile!));
        // The key sits after the #, a part of the address that browsers do not send to the server.
        Assert.Equal(new Uri(backend.Server.BaseAddress, "/signin#key=" + key), backend.Server.DashboardAddress);

        await backend.RestartAsync();

        Assert.Equal(key, backend.Server.OperatorKey);
        // Only the digest is in the database.
        byte[] database = await File.ReadAllBytesAsync(Path.Combine(backend.DataDirectory, "backend.db"));
        // Latin-1 turns each byte into one character, so a key stored as plain text would be found
        // anywhere in the binary file.
        Assert.DoesNotContain(key, System.Text.Encoding.Latin1.GetString(database), StringComparison.Ordinal);
    }
}
