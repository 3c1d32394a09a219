namespace Zumbora.Tests.Backend;

/// <summary>
/// One window test at a time on an X display, across test processes: windows all open at the display's corner
/// and, with no window manager, the pointer and the keys go to whichever is on top.
/// </summary>
internal static class DisplayLock
{
    public static IDisposable Take(TimeSpan? wait = null)
    {
        var display = (Environment.GetEnvironmentVariable("DISPLAY") ?? "none").Replace(':', '_').Replace('/', '_');
        var path = Path.Combine(Path.GetTempPath(), $"zumbora-display{display}.lock");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (clock.Elapsed < (wait ?? TimeSpan.FromMinutes(3))) { Thread.Sleep(50); }
        }
    }
}
