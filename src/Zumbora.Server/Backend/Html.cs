/*
 * Builds complete HTML pages around a body that the caller supplies. Page runs Frame at once to
 * make the text and wraps it in a PageResult, which sets the status and headers when ASP.NET Core
 * executes it. Frame encodes the title but inserts the body as it stands, so callers must pass
 * outside text through E or Paragraphs before it becomes part of a body.
 */
using System.Net;
using System.Text;

namespace Zumbora.Server.Backend;

/// <summary>The site's page frame. Every outside text goes through <see cref="E"/>.</summary>
internal static class Html
{
    /// <summary>
    /// Null becomes an empty string, so callers can pass optional values without a check.
    /// </summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    public static IResult Page(string title, string body, int status = 200) =>
        new PageResult(Frame(title, body), status);

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single braces of the CSS stay
    /// literal.
    /// </summary>
    private static string Frame(string title, string body) => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}} · Zumbora</title>
        <style>
          body { margin: 0; font-family: system-ui, sans-serif; background: #1d2540; color: #1d2540; }
          header { background: #c0392b; color: #fff; padding: 14px 20px; font-size: 22px; font-weight: 700; letter-spacing: 1px; }
          main { max-width: 560px; margin: 24px auto; background: #fdfaf2; border-radius: 14px; padding: 24px 28px; box-shadow: 0 6px 24px #0006; }
          h1 { font-size: 24px; margin: 0 0 16px; }
          p { line-height: 1.5; }
          label { display: block; margin: 12px 0 4px; font-weight: 600; }
          input { width: 100%; box-sizing: border-box; font-size: 18px; padding: 10px; border: 1px solid #aab; border-radius: 8px; }
          button, .button { display: inline-block; margin-top: 18px; font-size: 18px; padding: 12px 22px; border: 0; border-radius: 10px;
                   background: #27ae60; color: #fff; cursor: pointer; text-decoration: none; }
          .plans { display: grid; gap: 10px; }
          .plan { display: flex; justify-content: space-between; align-items: center; background: #fff; border: 1px solid #dde; border-radius: 10px; padding: 10px 14px; }
          .plan button { margin: 0; }
          .error { color: #b00020; font-weight: 600; }
          .ok { color: #1e7e34; }
          .note { color: #667; font-size: 14px; }
          .row { display: flex; gap: 12px; } .row > div { flex: 1; }
        </style></head>
        <body><header>ZUMBORA</header><main>
        <h1>{{E(title)}}</h1>
        {{body}}
        </main></body></html>
        """;

    /// <summary>Paragraphs from plain text: blank lines separate them.</summary>
    public static string Paragraphs(string text)
    {
        var sb = new StringBuilder();
        // Encoding comes before the line breaks are turned into tags; the other way round, the br
        // tags would be encoded and shown as text. Example: "a\nb\n\nc" gives a paragraph with a,
        // a break and b, then one with c.
        foreach (var para in text.Replace("\r\n", "\n").Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            sb.Append("<p>").Append(E(para).Replace("\n", "<br>")).Append("</p>\n");
        return sb.ToString();
    }

    private sealed class PageResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            // Status and headers are set before the body is written, since they can no longer
            // change once the response has started.
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
            // Scripts are blocked by the default rule. Inline styles are allowed because Frame
            // carries its CSS in a style element, so moving that into a linked file needs a change
            // here too.
            ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'";
            return ctx.Response.WriteAsync(html);
        }
    }
}
