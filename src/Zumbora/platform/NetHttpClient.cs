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
        // These settings apply only when no handler is given; a supplied handler brings its own
        // redirect, cookie and decompression behaviour.
        _http = handler == null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, UseCookies = false, AutomaticDecompression = DecompressionMethods.All })
            : new HttpClient(handler);
        // The client's own limit is off because Start gives each request its own cancellation
        // source. That one also covers the body read, which the client's limit would not once the
        // headers have returned.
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

    /// <summary>
    /// A picture named by another player's data: fetched only from the services' own hosts or from public addresses
    /// (checked on every connection, redirects included), at most <see cref="MaxPictureBytes"/> within <see cref="PictureTimeout"/>.
    /// </summary>
    public HttpRequest GetPicture(string url) => Start(HttpMethod.Get, url, null, null, progress: false, picture: true);

    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public static readonly TimeSpan PictureTimeout = TimeSpan.FromSeconds(10);

    private static readonly HashSet<string> ServicesHosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The services at this address (or these, comma-separated) may be on this machine or its network; their pictures
    /// are fetched there too (that host and port alone: another port of the same machine is not theirs).
    /// </summary>
    public static void TrustServices(string address)
    {
        foreach (var one in ServiceAddresses.Split(address))
            if (Uri.TryCreate(one, UriKind.Absolute, out var u)) lock (ServicesHosts) ServicesHosts.Add(Authority(u.Host, u.Port));
    }

    private ServiceAddresses? _cluster;

    /// <summary>
    /// Several processes serve the services (comma-separated): a request to any of them goes to the one that answers
    /// now, and to the next when it cannot be reached (a GET also when it took the request and gave no answer; a form
    /// is sent again only when it never arrived).
    /// </summary>
    public void FailOverBetween(string addresses) =>
        Volatile.Write(ref _cluster, ServiceAddresses.Split(addresses).Length > 1 ? new ServiceAddresses(addresses) : null);

    // the request's address at the process that answers now, and the list it is on (null: another host)
    private static string AtCurrent(string url, ServiceAddresses? cluster, out string? via)
    {
        via = null;
        if (cluster == null) return url;
        foreach (var a in cluster.All)
            if (url.StartsWith(a, StringComparison.OrdinalIgnoreCase) && (url.Length == a.Length || url[a.Length] is '/' or '?'))
            {
                via = cluster.Current;
                return via + url[a.Length..];
            }
        return url;
    }

    private static string Authority(string host, int port) => host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly Lazy<HttpClient> Pictures = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectCallback = ConnectPublicAsync,
    }) { Timeout = Timeout.InfiniteTimeSpan });

    private static async ValueTask<Stream> ConnectPublicAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var host = context.DnsEndPoint.Host;
        bool trusted;
        lock (ServicesHosts) trusted = ServicesHosts.Contains(Authority(host, context.DnsEndPoint.Port));
        var addresses = await Dns.GetHostAddressesAsync(host, ct).ConfigureAwait(false);
        var allowed = trusted ? addresses : addresses.Where(IsPublic).ToArray();
        if (allowed.Length == 0) throw new HttpRequestException("the picture's host is not a public address");
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(allowed, context.DnsEndPoint.Port, ct).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Not this machine, not a private, shared, link-local, multicast or reserved network.</summary>
    public static bool IsPublic(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)) return false;
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
        {
            var b = address.GetAddressBytes();
            return !(b[0] == 0 || b[0] == 10 || b[0] == 127 || (b[0] == 100 && b[1] >= 64 && b[1] < 128) || (b[0] == 169 && b[1] == 254)
                || (b[0] == 172 && b[1] >= 16 && b[1] < 32) || (b[0] == 192 && b[1] == 168) || (b[0] == 192 && b[1] == 0 && b[2] == 0)
                || (b[0] == 198 && (b[1] == 18 || b[1] == 19)) || b[0] >= 224);
        }
        var v6 = address.GetAddressBytes();
        return !(address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6Multicast || (v6[0] & 0xFE) == 0xFC);
    }

    private HttpRequest Start(HttpMethod method, string url, HttpContent? content, IReadOnlyDictionary<string, string>? headers, bool progress,
        bool picture = false)
    {
        var request = new HttpRequest();
        _ = RunAsync();
        return request;

        async Task RunAsync()
        {
            int code = 0;
            byte[] body = [];
            string? failure = null;
            var cluster = picture ? null : Volatile.Read(ref _cluster);
            try
            {
                for (int tried = 1; ; tried++)
                {
                    var at = AtCurrent(url, cluster, out var via);
                    try
                    {
                        (code, body, failure) = await SendAsync(method, at, content, headers, progress, picture, request).ConfigureAwait(false);
                        break;
                    }
                    catch (HttpRequestException e) when (via != null && tried < cluster!.Count
                        && (method == HttpMethod.Get || e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError))
                    {
                        cluster.Failed(via);
                    }
                }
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

    // one try at one address; the body stays whole for another try
    private async Task<(int Code, byte[] Body, string? Failure)> SendAsync(HttpMethod method, string url, HttpContent? content,
        IReadOnlyDictionary<string, string>? headers, bool progress, bool picture, HttpRequest request)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("the address is not an http or https address");
        using var cts = new CancellationTokenSource(picture ? PictureTimeout : _timeout);
        var http = picture ? Pictures.Value : _http;
        var message = new HttpRequestMessage(method, uri) { Content = content };
        try
        {
            if (headers != null)
                foreach (var (k, v) in headers) message.Headers.TryAddWithoutValidation(k, v);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (picture && response.Content.Headers.ContentLength > MaxPictureBytes) throw new InvalidOperationException("the picture is too large");
            int code = (int)response.StatusCode;
            request.contentLength = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[progress ? 16 * 1024 : 8 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (picture && buffer.Length > MaxPictureBytes) throw new InvalidOperationException("the picture is too large");
                request.AddReceived(n);
                // a download may take long on a slow line: its limit is on silence, not on the whole body
                if (progress) cts.CancelAfter(_timeout);
            }
            return (code, buffer.ToArray(), response.IsSuccessStatusCode ? null : $"HTTP/1.1 {code} {response.ReasonPhrase}");
        }
        finally
        {
            // the message would dispose the body with it
            message.Content = null;
            message.Dispose();
        }
    }

    /// <summary>The address without its query, for the log.</summary>
    public static string SafePath(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Path) : "(bad address)";

    public void Dispose() => _http.Dispose();
}
