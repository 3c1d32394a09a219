/*
 * Renders the provider's sign-in and consent page as one self-contained HTML document with strict
 * response headers. Show carries the authorization request's parameters over as hidden inputs,
 * lists the permissions asked for and puts the form in the page; the nested result type writes it
 * out. The same page serves the first visit and every rejected attempt, which comes back with an
 * error and the typed e-mail address.
 */
using System.Net;
using System.Text;
using OpenIddict.Abstractions;

namespace Zumbora.Server.Social;

/// <summary>
/// The network's sign-in and consent page: the app and the permissions it asks for, then sign in or create an
/// account and allow, or cancel. The request's parameters travel in hidden fields, so the answer is a POST of
/// the same authorization request.
/// </summary>
internal static class SignInPage
{
    /// <summary>
    /// A requested scope without an entry here, such as offline_access, gets no line on the page. A
    /// new read permission needs a text here to be shown.
    /// </summary>
    private static readonly Dictionary<string, string> PermissionTexts = new(StringComparer.Ordinal)
    {
        ["public_profile"] = "Your name and profile picture",
        ["email"] = "Your e-mail address",
        ["user_friends"] = "Your friends list",
        ["user_location"] = "Your country",
    };

    /// <summary>
    /// Encodes text for element content and for double-quoted attributes alike, since HtmlEncode
    /// escapes quotes too; null becomes an empty string.
    /// </summary>
    private static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Both error and email are null on the first visit. After a failed attempt the e-mail address
    /// is filled in again, but the password has to be retyped.
    /// </summary>
    public static IResult Show(SocialOptions options, string appName, OpenIddictRequest request, string? error, string? email)
    {
        var hidden = new StringBuilder();
        foreach (var (name, value) in request.GetParameters())
        {
            // On a page shown again, the form's own fields are among the posted parameters.
            // Copying them would send each name twice on the next submit and write the password
            // into the HTML. A new visible input must be added to this list.
            if (name is "email" or "password" or "name" or "country" or "decision") continue;
            hidden.Append("<input type=\"hidden\" name=\"").Append(E(name)).Append("\" value=\"").Append(E((string?)value)).Append("\">\n");
        }
        var asked = new StringBuilder();
        foreach (var scope in request.GetScopes())
            if (PermissionTexts.TryGetValue(scope, out var text)) asked.Append("<li>").Append(E(text)).Append("</li>");
        var net = E(options.NetworkName);
        // With two dollar signs, single braces are literal text, as the CSS needs, and only double
        // braces insert a value.
        var html = $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Sign in · {{net}}</title>
            <style>
              body { margin: 0; font-family: system-ui, sans-serif; background: #e9edf5; color: #1c1e21; }
              header { background: #2f55a4; color: #fff; padding: 14px 24px; font-size: 26px; font-weight: 800; letter-spacing: .5px; }
              main { max-width: 460px; margin: 28px auto; background: #fff; border-radius: 12px; padding: 24px 28px; box-shadow: 0 4px 18px #0002; }
              h1 { font-size: 21px; margin: 0 0 6px; } p { margin: 6px 0; line-height: 1.45; }
              ul { margin: 8px 0 16px 20px; padding: 0; } li { margin: 4px 0; }
              label { display: block; margin: 10px 0 4px; font-weight: 600; font-size: 14px; }
              input[type=text], input[type=email], input[type=password] { width: 100%; box-sizing: border-box; font-size: 17px; padding: 10px; border: 1px solid #ccd0d5; border-radius: 8px; }
              .buttons { display: flex; gap: 10px; margin-top: 18px; }
              button { flex: 1; font-size: 17px; font-weight: 700; padding: 12px; border: 0; border-radius: 8px; cursor: pointer; }
              .allow { background: #2f55a4; color: #fff; } .cancel { background: #e4e6eb; color: #1c1e21; }
              .error { color: #b00020; font-weight: 600; } .note { color: #65676b; font-size: 13px; }
              details { margin-top: 10px; } summary { cursor: pointer; color: #2f55a4; font-weight: 600; }
            </style></head>
            <body><header>{{net}}</header><main>
            <h1>{{E(appName)}} wants to use your {{net}} account</h1>
            <p>It will receive:</p>
            <ul>{{asked}}</ul>
            {{(error == null ? "" : "<p class=\"error\" id=\"error\">" + E(error) + "</p>")}}
            <form method="post" id="signin" action="{{SocialModule.Base}}/oauth/authorize">
            {{hidden}}
            <label for="email">E-mail address</label>
            <input type="email" id="email" name="email" value="{{E(email)}}" autocomplete="username" required>
            <label for="password">Password</label>
            <input type="password" id="password" name="password" autocomplete="current-password" required>
            <details id="new"><summary>New to {{net}}? Create your account</summary>
              <label for="name">Your name</label>
              <input type="text" id="name" name="name" maxlength="{{options.MaxNameLength}}">
              <label for="country">Country</label>
              <input type="text" id="country" name="country" maxlength="60">
              <p class="note">Fill these in and your account is made as you allow.</p>
            </details>
            <div class="buttons">
              <button type="submit" class="cancel" name="decision" value="cancel" formnovalidate>Cancel</button>
              <button type="submit" class="allow" id="allow" name="decision" value="allow">Allow</button>
            </div>
            </form>
            <p class="note">You can remove the app from your account at any time.</p>
            </main></body></html>
            """;
        // the allowed answer is a redirect to the app's registered address, which the form must be let through to
        var target = Uri.TryCreate(request.RedirectUri, UriKind.Absolute, out var r) ? " " + r.GetLeftPart(UriPartial.Authority) : "";
        return new Page(html, target);
    }

    private sealed class Page(string html, string redirectOrigin) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            // The page holds one request's parameters and perhaps an e-mail address, so no cache
            // may keep it.
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
            // Everything is refused unless listed. The page's style block needs 'unsafe-inline', a
            // script or outside resource added to the page would be blocked, and no site may show
            // the page in a frame.
            ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'" + redirectOrigin + "; frame-ancestors 'none'";
            return ctx.Response.WriteAsync(html);
        }
    }
}
