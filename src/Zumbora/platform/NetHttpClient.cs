using System.Net;
using Zumbora.Engine;

namespace Zumbora.Platform;

/// <summary>
/// <see cref="IHttpClient"/> over System.Net.Http. The work runs on the thread pool; each completion is posted
/// to the engine host's main-thread queue. Addresses are never logged whole: queries carry passwords.
/// </summary>
public sealed class NetHttpClient : IHttpClient, IDisposable
{
    /// <summary>Long enough for a slow network, short enough that a dead server does not hang a screen for good.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private readonly HttpClient _http;
    private readonly Action<Action> _post;
    private readonly DebugLog? _log;
    private readonly TimeSpan _timeout;

    /// <param name="mainThreadPoster">Runs an action on the host's main thread (EngineContext.Post).</param>
    public NetHttpClient(Action<Action> mainThreadPoster, DebugLog? log = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _http = handler == null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, UseCookies = false, AutomaticDecompression = DecompressionMethods.All })
            : new HttpClient(handler);
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _post = mainThreadPoster;
        _log = log;
        _timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The client of the running host, made on first use and posting to its main thread.</summary>
    public static NetHttpClient ForCurrentHost()
    {
        var ctx = EngineContext.Current;
        return ctx.Single(() => new NetHttpClient(ctx.Post, ctx.Log));
    }

    public HttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null) =>
        Start(HttpMethod.Get, url, null, headers, progress: false);

    public HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyDictionary<string, string>? headers = null) =>
        Start(HttpMethod.Post, url, new FormUrlEncodedContent(form), headers, progress: false);

    public HttpRequest Download(string url, IReadOnlyDictionary<string, string>? headers = null) =>
        Start(HttpMethod.Get, url, null, headers, progress: true);

    public HttpRequest GetPicture(string url) => Start(HttpMethod.Get, url, null, null, progress: false);

    private HttpRequest Start(HttpMethod method, string url, HttpContent? content, IReadOnlyDictionary<string, string>? headers, bool progress)
    {
        var request = new HttpRequest();
        _ = RunAsync();
        return request;

        async Task RunAsync()
        {
            int code = 0;
            byte[] body = [];
            string? failure = null;
            try
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    throw new ArgumentException("the address is not an http or https address");
                using var cts = new CancellationTokenSource(_timeout);
                using var message = new HttpRequestMessage(method, uri) { Content = content };
                if (headers != null)
                    foreach (var (k, v) in headers) message.Headers.TryAddWithoutValidation(k, v);
                using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                request.contentLength = response.Content.Headers.ContentLength;
                await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                using var buffer = new MemoryStream();
                var chunk = new byte[progress ? 16 * 1024 : 8 * 1024];
                int n;
                while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    request.AddReceived(n);
                    // a download may take long on a slow line: its limit is on silence, not on the whole body
                    if (progress) cts.CancelAfter(_timeout);
                }
                body = buffer.ToArray();
                if (!response.IsSuccessStatusCode) failure = $"HTTP/1.1 {code} {response.ReasonPhrase}";
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or ArgumentException or InvalidOperationException)
            {
                failure = e is OperationCanceledException ? "Request timeout" : e.Message;
            }
            finally { content?.Dispose(); }
            if (failure != null) _log?.Warning($"{method} {SafePath(url)} failed: {failure}");
            _post(() => request.Complete(code, body, failure));
        }
    }

    /// <summary>The address without its query, for the log.</summary>
    public static string SafePath(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Path) : "(bad address)";

    public void Dispose() => _http.Dispose();
}
