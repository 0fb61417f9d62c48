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
    private int _failedWrites;
    private int _framesToWait;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferenceStore(ILog log)
    {
        _log = log;
        FilePath = null;
        Health = new StorageHealth(log);
    }

    /// <summary>A store kept in <paramref name="filePath"/>; reads it now if it exists.</summary>
    public PreferenceStore(string filePath, ILog log, StorageHealth? health = null)
    {
        _log = log;
        FilePath = filePath;
        Health = health ?? new StorageHealth(log);
        Load();
    }

    public string? FilePath { get; }

    /// <summary>The calendar time that names an unreadable file kept aside; the host gives its own.</summary>
    public IWallClock Clock { get; init; } = new SetWallClock(Runtime.DefaultWallClockSeconds);

    /// <summary>Whether the player's files can be written; shared with the other files of the data folder.</summary>
    public StorageHealth Health { get; }

    public int Count => _values.Count;
    public bool HasUnsavedChanges => _dirty;
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>
    /// Raised as pending changes are about to be written; a listener may set keys that should go out
    /// with every write (they land in that same write).
    /// </summary>
    public event Action? Writing;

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

    /// <summary>
    /// Writes pending changes whole. A failed write is reported once (<see cref="Health"/>) and
    /// retried at the next flush.
    /// </summary>
    public void Flush()
    {
        if (!_dirty) return;
        Writing?.Invoke();
        if (FilePath is null)
        {
            _dirty = false;
            return;
        }
        KeepUnreadableAside();
        try
        {
            AtomicFile.WriteAllText(FilePath, Serialize());
            _dirty = false;
            _failedWrites = 0;
            _framesToWait = 0;
            Health.WriteSucceeded(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _failedWrites++;
            Health.WriteFailed(FilePath, $"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    /// <summary>
    /// The flush at the end of a frame. While writes keep failing it tries again after 1, 2, 4 ...
    /// up to 64 frames, not every frame.
    /// </summary>
    public void FlushAtFrameEnd()
    {
        if (!_dirty) return;
        if (_framesToWait > 0)
        {
            _framesToWait--;
            return;
        }
        Flush();
        if (_failedWrites > 0) _framesToWait = (1 << Math.Min(_failedWrites - 1, 6)) - 1;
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

    /// <summary>
    /// Reads the file. A value that is not a 32-bit integer is left out with a warning naming it and
    /// the other keys are kept. A file that cannot be read at all is kept aside, but only when the
    /// first write would replace it: a run that never gets as far as writing leaves it where it is.
    /// </summary>
    private void Load()
    {
        var path = FilePath!;
        var file = PlayerFile.Read(path);
        if (file.Outcome == PlayerFile.Outcome.Missing) return;
        try
        {
            if (file.Outcome == PlayerFile.Outcome.Refused) throw new FormatException(file.Problem);
            using var doc = JsonDocument.Parse(file.Text!);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    _values[p.Name] = v;
                    continue;
                }
                _log.Warning($"The preference \"{p.Name}\" in {path} is not a 32-bit integer ({Excerpt(p.Value.GetRawText())}); it was left out.");
                // The next write drops it from the file.
                _dirty = true;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException)
        {
            _values.Clear();
            _dirty = false;
            _unreadable = e.Message;
        }
    }

    // Why the file on disk could not be read; it is kept aside before the first write replaces it.
    private string? _unreadable;

    private void KeepUnreadableAside()
    {
        if (_unreadable is not { } reason) return;
        _unreadable = null;
        var path = FilePath!;
        if (PlayerFile.MoveAside(path, Clock, out var moveError) is { } aside)
            _log.Warning($"The preference file {path} could not be read ({reason}). It was kept as {aside}; the game started with empty preferences.");
        else if (Path.Exists(path))
            _log.Warning($"The preference file {path} could not be read ({reason}) nor moved aside ({moveError}); the game started with empty preferences.");
    }

    private static string Excerpt(string json) => json.Length <= 40 ? json : json[..37] + "...";
}
