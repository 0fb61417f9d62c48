using System.Text;
using System.Text.Json;

namespace Parkway.Engine;

/// <summary>
/// Persistent 32-bit integers by text key; an absent key reads 0. Changes are written by
/// <see cref="Flush"/> (the runtime calls it at the end of every frame) to a temporary file that is
/// flushed to disk and then renamed over the store, so the file on disk is always a whole one.
/// </summary>
public sealed class PreferenceStore
{
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private bool _dirty;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferenceStore(ILog log)
    {
        _log = log;
        FilePath = null;
    }

    /// <summary>A store kept in <paramref name="filePath"/>; reads it now if it exists.</summary>
    public PreferenceStore(string filePath, ILog log)
    {
        _log = log;
        FilePath = filePath;
        Load();
    }

    public string? FilePath { get; }
    public int Count => _values.Count;
    public bool HasUnsavedChanges => _dirty;
    public IEnumerable<string> Keys => _values.Keys;

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0 && FilePath is not null && !File.Exists(FilePath)) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes whole. A failed write is logged and retried at the next flush.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        if (FilePath is null)
        {
            _dirty = false;
            return;
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, Serialize());
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    private string Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"the value of \"{p.Name}\" is not a 32-bit integer");
                _values[p.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _values.Clear();
            var aside = AsideName(path);
            try
            {
                File.Move(path, aside);
                _log.Warning($"The preference file {path} could not be read ({e.Message}). It was kept as {aside}; starting with empty preferences.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"The preference file {path} could not be read ({e.Message}) nor moved aside to {aside} ({moveError.Message}); starting with empty preferences.");
            }
        }
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var candidate = $"{path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(candidate); i++) candidate = $"{path}.corrupt-{stamp}-{i}";
        return candidate;
    }
}

/// <summary>Writes a file so that it either lands whole or not at all.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string contents)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        var bytes = Encoding.UTF8.GetBytes(contents);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>Where player data lives: $XDG_DATA_HOME/parkway, else ~/.local/share/parkway, unless overridden.</summary>
public static class DataFolder
{
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "parkway");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "parkway");
    }
}
