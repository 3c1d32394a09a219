/*
 * Keeps settings in memory as JSON nodes and mirrors them to disk. The constructor loads the file
 * once; from then on reads are answered from the dictionary, while setters and deletions go
 * through Save, which rewrites the whole file. The static class at the end forwards to the store
 * of the current EngineContext, so one must be in place before it is used.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zumbora.Engine;

/// <summary>
/// Persistent integers and strings by key, one JSON file in the data folder. Every change is written at once
/// through a temporary file and a rename, so a crash never leaves half a file. A file that cannot be read is
/// set aside under a timestamped name and the store starts empty.
/// </summary>
public sealed class LocalSettingsStore
{
    /// <summary>
    /// Null keeps the store in memory only: Load and Save both return at once.
    /// </summary>
    private readonly string? _path;
    private readonly DebugLog _log;
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);

    public LocalSettingsStore(string? path, DebugLog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_path));
            if (node is not JsonObject obj) throw new JsonException("the settings file is not a JSON object");
            foreach (var (k, v) in obj)
            {
                // Other kinds, such as booleans, fractions and nested objects, are skipped, so the
                // next Save drops them from the file.
                if (v is JsonValue jv && (jv.TryGetValue<long>(out _) || jv.TryGetValue<string>(out _)))
                    _values[k] = v.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var aside = $"{_path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";
            try { File.Move(_path, aside); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _log.Warning($"local settings could not be read ({e.Message}); set aside as {Path.GetFileName(aside)}, starting empty");
            // Removes entries copied before the failure, so a failed load leaves nothing behind.
            _values.Clear();
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        // No conversion between kinds: a number stored as text through SetString yields the
        // default here.
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<long>(out var l)) return (int)l;
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
        return defaultValue;
    }

    // held as a long, the kind GetInt reads (and the kind a value read back from the file has)
    public void SetInt(string key, int value) { _values[key] = JsonValue.Create((long)value); Save(); }
    /// <summary>
    /// Null is replaced before storing, so the key exists afterwards and HasKey answers true.
    /// </summary>
    public void SetString(string key, string value) { _values[key] = JsonValue.Create(value ?? "")!; Save(); }

    public void DeleteKey(string key) { if (_values.Remove(key)) Save(); }
    public void DeleteAll() { _values.Clear(); Save(); }

    /// <summary>
    /// A live view, not a snapshot: later changes show through it, and adding a key while
    /// enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Save()
    {
        if (_path == null) return;
        var obj = new JsonObject();
        // Sorting keeps the file's order independent of the order of changes. Nodes are cloned
        // because a JSON node can have only one parent; the stored ones would be refused by the
        // second Save.
        foreach (var (k, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
        var tmp = _path + ".tmp";
        try
        {
            // The full path is taken first so that a bare file name also yields a folder.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, obj, new JsonSerializerOptions { WriteIndented = true });
                // Forces the bytes to disk before the rename, and the block closes the stream
                // first, since an open unshared file cannot be renamed on Windows.
                fs.Flush(true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Memory keeps the new value, and the next change writes everything again.
            _log.Error("local settings could not be saved: " + e.Message);
        }
    }
}

/// <summary>The running host's local settings store.</summary>
public static class LocalSettings
{
    private static LocalSettingsStore S => EngineContext.Current.Settings;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
}
