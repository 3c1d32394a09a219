namespace Zumbora.Platform;

/// <summary>
/// One HTTP request in flight, read on the main thread. <see cref="isDone"/>, <see cref="error"/>, <see cref="text"/>
/// and <see cref="data"/> change only on the main thread (the completion is posted to the engine host), so a
/// coroutine that yields <see cref="Completion"/> sees them all set together. <see cref="bytesReceived"/> grows
/// while the body arrives and may be read every frame.
/// </summary>
public sealed class HttpRequest
{
    private long _received;
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Ends when the request has completed, successfully or not; yield it from a coroutine.</summary>
    public Task Completion => _done.Task;
    public bool isDone { get; private set; }
    /// <summary>Set when the request failed: no connection, an interrupted body, or an HTTP error status.</summary>
    public string? error { get; private set; }
    /// <summary>The HTTP status, 0 when no reply arrived.</summary>
    public int responseCode { get; private set; }
    /// <summary>The reply body as UTF-8 text ("" when none arrived).</summary>
    public string text { get; private set; } = "";
    /// <summary>The reply body ("" when none arrived).</summary>
    public byte[] data { get; private set; } = [];
    public long bytesReceived => Interlocked.Read(ref _received);
    /// <summary>The size the server announced, if it did.</summary>
    public long? contentLength { get; internal set; }

    internal void AddReceived(long n) => Interlocked.Add(ref _received, n);

    internal void Complete(int code, byte[] body, string? failure)
    {
        if (isDone) return;
        responseCode = code;
        data = body;
        text = body.Length == 0 ? "" : System.Text.Encoding.UTF8.GetString(body);
        error = failure;
        isDone = true;
        _done.TrySetResult();
    }
}

/// <summary>
/// The HTTP client kinds the game's backend client uses: GET with a query, POST of a form, extra request headers,
/// downloads with progress and picture fetches. Every request starts at once and completes on the main thread.
/// </summary>
public interface IHttpClient
{
    HttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null);
    /// <summary>POST of a URL-encoded form body (the address may carry a query as well).</summary>
    HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyDictionary<string, string>? headers = null);
    /// <summary>A GET whose <see cref="HttpRequest.bytesReceived"/> grows while the body arrives.</summary>
    HttpRequest Download(string url, IReadOnlyDictionary<string, string>? headers = null);
    /// <summary>A GET of a picture; decode <see cref="HttpRequest.data"/> when it completes.</summary>
    HttpRequest GetPicture(string url);
}
