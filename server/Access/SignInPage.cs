using System.Text.Encodings.Web;

namespace Backend.Access;

/// <summary>The page where an operator enters a key once; the browser then keeps a session cookie.</summary>
public static class SignInPage
{
    public static string Render(string returnPath, string? problem)
    {
        string encodedReturn = HtmlEncoder.Default.Encode(returnPath);
        string message = problem == null ? string.Empty : $"<p class=\"problem\" id=\"problem\">{HtmlEncoder.Default.Encode(problem)}</p>";
        // An address ending in "#key=KEY" (the game's inspector shows one) signs in at once: the part after "#" never
        // leaves the browser, so the key is in no server's log.
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Sign in: Cargo Dash backend</title>
            <style>
            body { font: 15px/1.4 system-ui, sans-serif; margin: 3em auto; max-width: 32em; color: #222; }
            input[type=password] { width: 100%; padding: .5em; font: inherit; box-sizing: border-box; }
            button { margin-top: .8em; padding: .5em 1.4em; font: inherit; } .problem { color: #b00020; }
            </style>
            </head>
            <body>
            <h1>Cargo Dash backend</h1>
            <p>Enter an operator's key. The server's <code>keys add NAME</code> command makes one.</p>
            {{message}}
            <form method="post" action="/signin" id="signin">
            <input type="hidden" name="return" value="{{encodedReturn}}">
            <label for="key">Key</label>
            <input type="password" id="key" name="key" autocomplete="current-password" required autofocus>
            <button type="submit">Sign in</button>
            </form>
            <script>
            function fromAddress() {
              const m = /^#key=([A-Za-z0-9_-]+)$/.exec(location.hash);
              if (!m) return;
              history.replaceState(null, "", location.pathname + location.search);
              document.getElementById("key").value = m[1];
              document.getElementById("signin").submit();
            }
            fromAddress();
            window.addEventListener("hashchange", fromAddress);
            </script>
            </body>
            </html>
            """;
    }
}
