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
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"the value of \"{p.Name}\" is not a 32-bit integer");
                _values[p.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException)
        {
            _values.Clear();
            if (PlayerFile.MoveAside(path, out var moveError) is { } aside)
                _log.Warning($"The preference file {path} could not be read ({e.Message}). It was kept as {aside}; starting with empty preferences.");
            else
                _log.Warning($"The preference file {path} could not be read ({e.Message}) nor moved aside ({moveError}); starting with empty preferences.");
        }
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

/// <summary>The operating systems whose player-data folders differ.</summary>
public enum DataPlatform { Linux, Windows, MacOS }

/// <summary>
/// Where player data lives, unless overridden: $XDG_DATA_HOME/parkway, else ~/.local/share/parkway
/// on Linux; %APPDATA%\Parkway on Windows; ~/Library/Application Support/Parkway on macOS.
/// </summary>
public static class DataFolder
{
    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows : OperatingSystem.IsMacOS() ? DataPlatform.MacOS : DataPlatform.Linux;

    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, CurrentPlatform, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folder for a given system, environment and home folder, so each system's rule can be checked anywhere.</summary>
    public static string Resolve(string? overrideDir, DataPlatform platform, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        switch (platform)
        {
            case DataPlatform.Windows:
                // A relative %APPDATA% would put the data wherever the game was started from.
                var appData = environment("APPDATA");
                if (!IsWindowsRooted(appData)) appData = WindowsJoin(home, "AppData", "Roaming");
                return WindowsJoin(appData!, "Parkway");
            case DataPlatform.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Parkway");
            default:
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "parkway");
                return Path.Combine(home, ".local", "share", "parkway");
        }
    }

    // Windows paths are put together by hand: Path's rules are the host system's.
    private static bool IsWindowsRooted(string? path) =>
        path is { Length: >= 3 } && ((char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal));

    private static string WindowsJoin(string first, params string[] rest) =>
        rest.Aggregate(first, (a, b) => a.Length == 0 || a.EndsWith('\\') || a.EndsWith('/') ? a + b : a + "\\" + b);
}
