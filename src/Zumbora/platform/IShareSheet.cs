using Zumbora.Engine;

namespace Zumbora.Platform;

/// <summary>The share sheet: a screenshot with a text, or a text alone.</summary>
public interface IShareSheet
{
    void ShareScreenshot(string text);
    void ShareText(string text);
}

/// <summary>The running host's share sheet (the desktop form unless a host installs another).</summary>
public static class ShareSheet
{
    public static IShareSheet Current => EngineContext.Current.Single<IShareSheet>(() => new DesktopShareSheet());
}
