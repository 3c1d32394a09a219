using System.ComponentModel;
using System.Diagnostics;
using Zumbora.Engine;

namespace Zumbora.Platform;

/// <summary>The operating system's side of the app: open an address in the browser, open a package with its handler.</summary>
public interface IDevice
{
    /// <summary>
    /// Opens an http or https address in the system browser; false when it could not be started. An opener that
    /// starts but fails (no browser behind it) is told later to <paramref name="finished"/>, on the main thread.
    /// </summary>
    bool OpenUrl(string url, Action<bool>? finished = null);

    /// <summary>
    /// Opens a downloaded package with the system's handler. False when it could not be started; otherwise
    /// <paramref name="finished"/> later tells (on the main thread) whether the handler took it.
    /// </summary>
    bool OpenPackage(string path, Action<bool>? finished = null);
}

/// <summary>
/// The desktop device: xdg-open on Linux (open on macOS, the shell's association on Windows). The address or
/// path is checked and passed as one argument, never through a shell.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private readonly Action<Action> _post;
    private readonly DebugLog? _log;
    /// <summary>The opener program; a test may point it at another one.</summary>
    public string Opener { get; init; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public DesktopDevice(Action<Action> mainThreadPoster, DebugLog? log = null)
    {
        _post = mainThreadPoster;
        _log = log;
    }

    public static DesktopDevice ForCurrentHost()
    {
        var ctx = EngineContext.Current;
        return ctx.Single(() => new DesktopDevice(ctx.Post, ctx.Log));
    }

    /// <summary>Only absolute http and https addresses without control characters are opened.</summary>
    public static bool IsOpenableUrl(string? url) =>
        !string.IsNullOrWhiteSpace(url) && !url.Any(char.IsControl)
        && Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !url.StartsWith('-');

    public bool OpenUrl(string url, Action<bool>? finished = null)
    {
        if (!IsOpenableUrl(url)) { _log?.Warning("not opening an address that is not http or https"); return false; }
        return Launch(new Uri(url).AbsoluteUri, finished);
    }

    public bool OpenPackage(string path, Action<bool>? finished = null)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Any(char.IsControl)) return false;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        if (!File.Exists(full)) { _log?.Warning("the package to open does not exist: " + full); return false; }
        return Launch(full, finished);
    }

    private bool Launch(string argument, Action<bool>? finished)
    {
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo { FileName = argument, UseShellExecute = true }
            : new ProcessStartInfo { FileName = Opener, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(argument);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            _log?.Warning($"{Opener} could not be started: {e.Message}");
            return false;
        }
        if (p == null) return false;
        _ = WatchAsync(p, finished);
        return true;
    }

    private async Task WatchAsync(Process p, Action<bool>? finished)
    {
        using (p)
        {
            bool ok;
            try
            {
                if (p.StartInfo.RedirectStandardOutput)
                {
                    _ = p.StandardOutput.ReadToEndAsync();
                    _ = p.StandardError.ReadToEndAsync();
                }
                await p.WaitForExitAsync().ConfigureAwait(false);
                ok = p.ExitCode == 0;
            }
            catch (InvalidOperationException) { ok = true; }
            if (!ok) _log?.Warning($"{Opener} ended with exit code {p.ExitCode}");
            if (finished != null) _post(() => finished(ok));
        }
    }
}
