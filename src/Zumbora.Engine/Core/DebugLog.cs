using System.Globalization;
using System.Runtime.CompilerServices;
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
    private readonly object _gate = new();
    // the latest lines in a ring: writing a line allocates nothing of the log's own
    private LogLine[] _ring = new LogLine[64];
    private int _capacity = 5000;
    private int _first, _count;
    private StreamWriter? _writer;

    public int Capacity
    {
        get { lock (_gate) return _capacity; }
        set
        {
            lock (_gate)
            {
                _capacity = Math.Max(1, value);
                if (_count > _capacity || _ring.Length > _capacity) Resize(Math.Min(_ring.Length, _capacity));
            }
        }
    }

    /// <summary>The ring grows as lines come, up to the capacity.</summary>
    private void Resize(int size)
    {
        var keep = Snapshot();
        int from = Math.Max(0, keep.Length - size);
        _ring = new LogLine[size];
        _count = keep.Length - from;
        Array.Copy(keep, from, _ring, 0, _count);
        _first = 0;
    }

    /// <summary>Also echo each line to standard error (the desktop's --verbose).</summary>
    public bool Echo { get; set; }
    public int ErrorCount { get; private set; }
    public event Action<LogLine>? LineWritten;

    public DebugLog(string? folder) => _folder = folder;

    public string? FilePath => _folder == null ? null : Path.Combine(_folder, "zumbora.log");

    /// <summary>
    /// Also keep the step-by-step lines of <see cref="Log.Detail(ref DetailLine)"/> (the desktop's --verbose); off, those
    /// lines are neither formatted nor written, so a move costs no log traffic.
    /// </summary>
    public bool Detailed { get; set; }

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
            if (_count == _ring.Length && _ring.Length < _capacity) Resize(Math.Min(_capacity, _ring.Length * 2));
            if (_count < _ring.Length) _ring[(_first + _count++) % _ring.Length] = line;
            else { _ring[_first] = line; _first = (_first + 1) % _ring.Length; }
            if (_folder != null) WriteFile(line);
        }
        if (Echo) Console.Error.WriteLine($"[{level}] {text}");
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return Snapshot(); } }

    public bool Contains(string text)
    {
        lock (_gate)
        {
            for (int i = 0; i < _count; i++)
                if (_ring[(_first + i) % _ring.Length].Text.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Clear() { lock (_gate) { Array.Clear(_ring); _first = _count = 0; ErrorCount = 0; } }

    private LogLine[] Snapshot()
    {
        var lines = new LogLine[_count];
        for (int i = 0; i < _count; i++) lines[i] = _ring[(_first + i) % _ring.Length];
        return lines;
    }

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

/// <summary>A detail line's text, formatted only when the running host's log keeps detail lines.</summary>
[InterpolatedStringHandler]
public ref struct DetailLine
{
    private DefaultInterpolatedStringHandler _text;
    internal readonly DebugLog? Log;

    public DetailLine(int literalLength, int formattedCount, out bool enabled)
    {
        var log = EngineContext.CurrentOrNull?.Log;
        Log = log is { Detailed: true } ? log : null;
        enabled = Log != null;
        _text = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public void AppendLiteral(string s) => _text.AppendLiteral(s);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    internal string ToStringAndClear() => _text.ToStringAndClear();
}

/// <summary>The running host's debug log.</summary>
public static class Log
{
    /// <summary>A step-by-step line (moves, sorting), kept only when the log is <see cref="DebugLog.Detailed"/>.</summary>
    public static void Detail(ref DetailLine line)
    {
        if (line.Log is { } log) log.Info(line.ToStringAndClear());
    }

    public static void Detail(string text)
    {
        if (Sink is { Detailed: true } log) log.Info(text);
    }

    public static void Info(string text) => Sink?.Info(text);
    public static void Warning(string text) => Sink?.Warning(text);
    public static void Error(string text) => Sink?.Error(text);
    private static DebugLog? Sink => EngineContext.CurrentOrNull?.Log;
}
