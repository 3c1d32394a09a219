namespace Zumbora.Platform;

/// <summary>
/// A page view shown to the player (a browser window on the desktop). Each top-level page that finishes loading is
/// reported with its address; callbacks arrive on the main thread. The app closes it with <see cref="Close"/>.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>Opens the view. <paramref name="pageLoaded"/> gets each loaded top-level address; <paramref name="closed"/> runs when the player shut the window.</summary>
    Task OpenAsync(Action<string> pageLoaded, Action? closed = null);
    /// <summary>Sets a cookie for the address's host before a page is loaded (a session the page already knows).</summary>
    Task SetCookieAsync(string url, string name, string value);
    Task LoadUrlAsync(string url);
    /// <summary>Runs a script in the page and returns its value as text (tests and automation).</summary>
    Task<string?> EvaluateAsync(string script);
    bool IsOpen { get; }
    void Close();
}
