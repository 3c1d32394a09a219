namespace Zumbora.Engine;

/// <summary>The system clipboard (text).</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>Clipboard of a headless host.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>Writes what the host shows to a PNG file at the end of the frame.</summary>
public interface IScreenCapture
{
    /// <summary>Asks for a capture of the next drawn frame; the file appears when it is written.</summary>
    void CaptureScreenshot(string path);
}

/// <summary>Screenshots of the running host.</summary>
public static class ScreenCapture
{
    /// <summary>False when the host cannot capture (a headless host).</summary>
    public static bool CaptureScreenshot(string path)
    {
        var cap = EngineContext.Current.ScreenCapture;
        if (cap == null) { Log.Warning("screenshot not taken: this host draws nothing"); return false; }
        cap.CaptureScreenshot(path);
        return true;
    }
}
