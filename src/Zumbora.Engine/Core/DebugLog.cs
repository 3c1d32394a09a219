using System.Globalization;
using System.Text;

namespace Zumbora.Engine;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, double Time);

/// <summary>
/// The debug log: the latest lines in memory (tests read them) and, where the host has a data folder, a rolling
/// file (logs/zumbora.log, rolled at 1 MiB, three old files kept).
/// </summary>
public sealed class DebugLog
{
    private const long RollBytes = 1 << 20;
    private const int KeptFiles = 3;
    private readonly string? _folder;
    private readonly LinkedList<LogLine> _lines = new();
    private readonly object _gate = new();
    private StreamWriter? _writer;
    public int Capacity { get; set; } = 5000;
    /// <summary>Also echo each line to standard error (the desktop's --verbose).</summary>
    public bool Echo { get; set; }
    public int ErrorCount { get; private set; }
    public event Action<LogLine>? LineWritten;

    public DebugLog(string? folder) => _folder = folder;

    public string? FilePath => _folder == null ? null : Path.Combine(_folder, "zumbora.log");

    public void Info(string text) => Write(LogLevel.Information, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var time = EngineContext.CurrentOrNull?.Time.timeAsDouble ?? 0;
        var line = new LogLine(level, text, time);
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            _lines.AddLast(line);
            while (_lines.Count > Capacity) _lines.RemoveFirst();
            if (_folder != null) WriteFile(line);
        }
        if (Echo) Console.Error.WriteLine($"[{level}] {text}");
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return _lines.ToList(); } }

    public bool Contains(string text) { lock (_gate) return _lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal)); }

    public void Clear() { lock (_gate) { _lines.Clear(); ErrorCount = 0; } }

    private void WriteFile(LogLine line)
    {
        try
        {
            if (_writer == null)
            {
                Directory.CreateDirectory(_folder!);
                _writer = new StreamWriter(new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            var level = line.Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {line.Text}"));
            if (_writer.BaseStream.Length > RollBytes) Roll();
        }
        catch (IOException) { /* a full disk must not stop the game */ }
        catch (UnauthorizedAccessException) { }
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        var path = FilePath!;
        for (int i = KeptFiles - 1; i >= 1; i--)
        {
            var from = $"{path}.{i}";
            if (File.Exists(from)) File.Move(from, $"{path}.{i + 1}", true);
        }
        File.Move(path, path + ".1", true);
        var oldest = $"{path}.{KeptFiles + 1}";
        if (File.Exists(oldest)) File.Delete(oldest);
    }

    public void Close() { lock (_gate) { _writer?.Dispose(); _writer = null; } }
}

/// <summary>The running host's debug log.</summary>
public static class Log
{
    public static void Info(string text) => Sink?.Info(text);
    public static void Warning(string text) => Sink?.Warning(text);
    public static void Error(string text) => Sink?.Error(text);
    private static DebugLog? Sink => EngineContext.CurrentOrNull?.Log;
}
