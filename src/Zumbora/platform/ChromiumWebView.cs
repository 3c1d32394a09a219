/*
 * Drives a separate Chromium process over its DevTools WebSocket, to show pages, set cookies, run
 * scripts and learn which pages have loaded. OpenAsync comes first: it starts the browser, finds
 * its port, connects, starts the receive loop and attaches to a page. Requests go through
 * CallAsync, which parks a task in _pending under a number. ReceiveLoopAsync passes incoming
 * messages to Dispatch, which completes the matching task or turns an event into a callback on the
 * caller's poster. Dispose ends the browser and deletes its profile folder in the background.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Zumbora.Engine;

namespace Zumbora.Platform;

/// <summary>
/// <see cref="IWebView"/> as a real Chromium window driven over the DevTools protocol: the browser starts with its
/// own throw-away profile and a debugging port only it and we know (written to the profile folder), we attach to
/// its page over the browser's WebSocket, and every committed top-level navigation whose load event fires is
/// reported. The browser comes from the system (a setting, or "chromium" on PATH); it is never downloaded.
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    public const string PathVariable = "ZUMBORA_CHROMIUM";
    private static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    private readonly string _executable;
    /// <summary>
    /// Runs the page-loaded and closed callbacks where the owner wants them, since socket messages
    /// and the process exit arrive on other threads.
    /// </summary>
    private readonly Action<Action> _post;
    private readonly DebugLog? _log;
    /// <summary>
    /// Calls awaiting an answer, by message id; callers add entries while the receive loop removes
    /// them, hence the concurrent type.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    /// <summary>
    /// ClientWebSocket allows one outstanding send at a time, so overlapping calls to CallAsync
    /// queue here.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Process? _process;
    private ClientWebSocket? _socket;
    private string? _profileDir;
    private string? _session;
    private string? _mainFrame;
    /// <summary>
    /// Address of the last committed top-level navigation, held until the load event, which carries
    /// no address itself.
    /// </summary>
    private string? _lastUrl;
    private int _nextId;
    private Action<string>? _pageLoaded;
    private Action? _closed;
    /// <summary>
    /// Set by browser exit, detachment or Dispose. A later signal finds it set and raises no closed
    /// callback, so the exit that follows the owner's own Dispose stays silent.
    /// </summary>
    private volatile bool _closing;

    /// <summary>Window placement in screen pixels.</summary>
    public int Width { get; init; } = 1100;
    public int Height { get; init; } = 760;

    public ChromiumWebView(string executable, Action<Action> mainThreadPoster, DebugLog? log = null)
    {
        _executable = executable;
        _post = mainThreadPoster;
        _log = log;
    }

    /// <summary>
    /// The browser to use: the configured path when it names a program, else the first Chromium on PATH; null
    /// when there is none (the caller says so to the player).
    /// </summary>
    public static string? FindBrowser(string? configured = null)
    {
        configured ??= Environment.GetEnvironmentVariable(PathVariable);
        // A configured path that names no file gives null instead of falling back to PATH, so a
        // wrong setting shows up. A blank one counts as unset.
        if (!string.IsNullOrWhiteSpace(configured))
            return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // The order of names outranks the order of directories: "chromium" in the last PATH
        // directory is chosen over "google-chrome" in the first.
        foreach (var name in Names)
            foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>
    /// Turns true once the socket connects, which is before OpenAsync has attached to a page; await
    /// OpenAsync before sending page commands.
    /// </summary>
    public bool IsOpen => _socket?.State == WebSocketState.Open && !_closing;

    /// <summary>
    /// The process and the profile folder are released by Dispose, also when this method throws
    /// part way.
    /// </summary>
    public async Task OpenAsync(Action<string> pageLoaded, Action? closed = null)
    {
        _pageLoaded = pageLoaded;
        _closed = closed;
        // A new folder for each opening also means that a port file found in it was written by
        // this browser.
        _profileDir = Path.Combine(Path.GetTempPath(), "zumbora-view-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_profileDir);
        var psi = new ProcessStartInfo { FileName = _executable, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Port 0 lets the browser pick a free port, which ReadEndpointAsync then reads from the
        // profile folder.
        foreach (var arg in new[]
                 {
                     "--remote-debugging-port=0", "--remote-debugging-address=127.0.0.1", "--user-data-dir=" + _profileDir,
                     "--no-first-run", "--no-default-browser-check", "--disable-extensions", "--disable-sync",
                     "--disable-background-networking", "--disable-component-update", "--password-store=basic",
                     "--use-mock-keychain", "--disable-features=Translate,MediaRouter", $"--window-size={Width},{Height}",
                     "--new-window", "about:blank",
                 })
            psi.ArgumentList.Add(arg);
        // Chromium refuses to start as root with its sandbox on (containers, CI)
        if (OperatingSystem.IsLinux() && Environment.UserName == "root") psi.ArgumentList.Insert(0, "--no-sandbox");
        // A missing process and a system start error both surface as InvalidOperationException, so
        // callers handle one type.
        try { _process = Process.Start(psi) ?? throw new InvalidOperationException("the browser did not start"); }
        catch (Win32Exception e) { throw new InvalidOperationException("the browser could not be started: " + e.Message, e); }
        // Both redirected pipes must be drained, or the browser would block once one of them is
        // full.
        _ = _process.StandardOutput.ReadToEndAsync();
        _ = _process.StandardError.ReadToEndAsync();
        _process.EnableRaisingEvents = true;
        _process.Exited += (_, _) => { if (!_closing) { _closing = true; _post(() => _closed?.Invoke()); } };

        var endpoint = await ReadEndpointAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        _socket = new ClientWebSocket();
        _socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
        await _socket.ConnectAsync(endpoint, _stop.Token).ConfigureAwait(false);
        // Has to run before the first CallAsync: answers are read only in this loop, and without
        // it the call would time out.
        _ = ReceiveLoopAsync();

        var targets = await CallAsync("Target.getTargets", new JsonObject(), session: false).ConfigureAwait(false);
        string? targetId = null;
        foreach (var t in targets["targetInfos"]?.AsArray() ?? [])
            if (t?["type"]?.GetValue<string>() == "page") { targetId = t["targetId"]!.GetValue<string>(); break; }
        // Uses the first open page, and creates one only when the browser lists none.
        targetId ??= (await CallAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }, session: false).ConfigureAwait(false))["targetId"]!.GetValue<string>();
        // With "flatten", messages for the page share this one socket and are told apart by the
        // session id.
        var attached = await CallAsync("Target.attachToTarget", new JsonObject { ["targetId"] = targetId, ["flatten"] = true }, session: false).ConfigureAwait(false);
        _session = attached["sessionId"]!.GetValue<string>();
        // The browser sends the page events that Dispatch relies on only after this call.
        await CallAsync("Page.enable", new JsonObject()).ConfigureAwait(false);
        await CallAsync("Network.enable", new JsonObject()).ConfigureAwait(false);
        var tree = await CallAsync("Page.getFrameTree", new JsonObject()).ConfigureAwait(false);
        _mainFrame = tree["frameTree"]?["frame"]?["id"]?.GetValue<string>();
        await CallAsync("Target.activateTarget", new JsonObject { ["targetId"] = targetId }, session: false).ConfigureAwait(false);
    }

    private async Task<Uri> ReadEndpointAsync(TimeSpan limit)
    {
        var file = Path.Combine(_profileDir!, "DevToolsActivePort");
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < limit)
        {
            // An early exit is reported at once instead of waiting out the limit.
            if (_process!.HasExited) throw new InvalidOperationException($"the browser ended at start (exit code {_process.ExitCode})");
            try
            {
                if (File.Exists(file))
                {
                    var lines = await File.ReadAllLinesAsync(file).ConfigureAwait(false);
                    if (lines.Length >= 2 && int.TryParse(lines[0], out var port) && port > 0)
                        return new Uri($"ws://127.0.0.1:{port}{lines[1].Trim()}");
                }
            }
            catch (IOException) { }
            await Task.Delay(50).ConfigureAwait(false);
        }
        throw new TimeoutException("the browser did not open its debugging port");
    }

    /// <summary>
    /// Set the cookie before LoadUrlAsync if the first request is to carry it. It applies to all
    /// paths of the host, and page scripts cannot read it.
    /// </summary>
    public Task SetCookieAsync(string url, string name, string value) =>
        CallAsync("Network.setCookie", new JsonObject { ["url"] = url, ["name"] = name, ["value"] = value, ["httpOnly"] = true, ["path"] = "/" });

    /// <summary>
    /// Completes when the browser answers the command, not when the page has loaded; that is
    /// reported through the pageLoaded callback.
    /// </summary>
    public Task LoadUrlAsync(string url) => CallAsync("Page.navigate", new JsonObject { ["url"] = url });

    public async Task<string?> EvaluateAsync(string script)
    {
        var r = await CallAsync("Runtime.evaluate", new JsonObject { ["expression"] = script, ["returnByValue"] = true, ["awaitPromise"] = true }).ConfigureAwait(false);
        var v = r["result"]?["value"];
        // A string result comes back as it is and other values as JSON text, so 42 gives "42" and
        // true gives "true"; null or undefined gives null. A promise is awaited by the browser
        // first.
        return v == null ? null : v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v.ToJsonString();
    }

    /// <summary>Writes the page as it shows now to a PNG file.</summary>
    public async Task CaptureScreenshotAsync(string path)
    {
        var r = await CallAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" }).ConfigureAwait(false);
        await File.WriteAllBytesAsync(path, Convert.FromBase64String(r["data"]!.GetValue<string>())).ConfigureAwait(false);
    }

    private async Task<JsonObject> CallAsync(string method, JsonObject parameters, bool session = true)
    {
        var socket = _socket ?? throw new InvalidOperationException("the view is not open");
        var id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        // Target commands address the browser itself and pass session: false; page commands need
        // the session id to reach the attached page.
        if (session && _session != null) message["sessionId"] = _session;
        // Continuations run off the receive loop, so a caller's follow-up work cannot hold up the
        // reading of further messages.
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, because the answer can arrive before SendAsync returns.
        _pending[id] = tcs;
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        await _sendGate.WaitAsync().ConfigureAwait(false);
        try { await socket.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false); }
        finally { _sendGate.Release(); }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Answer, timeout and closing can race for the same task; the Try methods let the first
        // one win and ignore the rest.
        using var reg = timeout.Token.Register(() => tcs.TrySetException(new TimeoutException(method + " got no answer")));
        return await tcs.Task.ConfigureAwait(false);
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        var text = new MemoryStream();
        try
        {
            while (_socket!.State == WebSocketState.Open)
            {
                text.SetLength(0);
                WebSocketReceiveResult r;
                do
                {
                    // A message may span several reads, so pieces are joined until EndOfMessage:
                    // one of 150 KB needs at least three with this 64 KB buffer.
                    r = await _socket.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    text.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                if (JsonNode.Parse(text.ToArray()) is JsonObject msg) Dispatch(msg);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or System.Text.Json.JsonException or ObjectDisposedException) { }
        finally
        {
            // Fails the calls still waiting once the loop ends, so that they need not run into
            // their timeout.
            foreach (var p in _pending.Values) p.TrySetException(new InvalidOperationException("the view closed"));
        }
    }

    private void Dispatch(JsonObject msg)
    {
        // A message with an id answers a call and one without is an event. An answer whose id is
        // not pending is dropped.
        if (msg["id"] is JsonNode idNode)
        {
            if (_pending.TryRemove(idNode.GetValue<int>(), out var tcs))
            {
                if (msg["error"] is JsonObject err) tcs.TrySetException(new InvalidOperationException(err["message"]?.GetValue<string>() ?? "DevTools error"));
                else tcs.TrySetResult(msg["result"] as JsonObject ?? new JsonObject());
            }
            return;
        }
        var method = msg["method"]?.GetValue<string>();
        var p = msg["params"] as JsonObject;
        switch (method)
        {
            // A frame without a parent is the top-level one, so embedded frames are ignored. The
            // fragment arrives separately and is joined on: an address ending in "/play" with
            // "#top" is kept as "/play#top".
            case "Page.frameNavigated" when (p?["frame"]) is JsonObject frame && frame["parentId"] == null:
                _mainFrame = frame["id"]?.GetValue<string>();
                _lastUrl = frame["url"]?.GetValue<string>() + (frame["urlFragment"]?.GetValue<string>() ?? "");
                break;
            // A move within the document, such as a changed fragment, fires no load event and is
            // therefore reported at once.
            case "Page.navigatedWithinDocument" when (p?["frameId"]?.GetValue<string>()) == _mainFrame:
                Report(p?["url"]?.GetValue<string>());
                break;
            case "Page.loadEventFired":
                Report(_lastUrl);
                break;
            case "Inspector.detached" or "Target.detachedFromTarget":
                if (!_closing) { _closing = true; _post(() => _closed?.Invoke()); }
                break;
        }
    }

    private void Report(string? url)
    {
        if (string.IsNullOrEmpty(url) || url == "about:blank") return;
        var handler = _pageLoaded;
        // The flag is tested when the posted action runs, since Dispose may come between posting
        // and running.
        if (handler != null) _post(() => { if (!_disposed) handler(url); });
    }

    /// <summary>
    /// Unlike _closing, this is set by Dispose alone: a page report already posted still reaches
    /// the handler if the browser ends by itself, but not after Dispose.
    /// </summary>
    private volatile bool _disposed;

    public void Close() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _closing = true;
        var socket = _socket;
        var process = _process;
        var profile = _profileDir;
        // Drawn from the shared counter so that the closing message cannot reuse the id of a
        // pending call.
        var nextId = Interlocked.Increment(ref _nextId);
        // the browser gets a moment to close itself, then it is ended; none of this holds up the main thread
        _ = Task.Run(async () =>
        {
            try
            {
                if (socket?.State == WebSocketState.Open)
                {
                    var bye = Encoding.UTF8.GetBytes(new JsonObject { ["id"] = nextId, ["method"] = "Browser.close" }.ToJsonString());
                    using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.SendAsync(bye, WebSocketMessageType.Text, true, t.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
            try
            {
                // Waits up to five seconds on a pool thread, then ends the browser together with
                // its child processes.
                if (process != null && !process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
            finally { process?.Dispose(); }
            // Comes after the browser has ended or been killed; the cancellation stops a receive
            // loop that is still reading.
            _stop.Cancel();
            socket?.Dispose();
            // Files can stay locked briefly after the exit, so deletion is tried up to 20 times,
            // 100 ms apart, about two seconds in all.
            for (int i = 0; i < 20 && profile != null; i++)
            {
                try { if (Directory.Exists(profile)) Directory.Delete(profile, true); break; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { await Task.Delay(100).ConfigureAwait(false); }
            }
        });
        _log?.Info("web view closed");
    }
}
