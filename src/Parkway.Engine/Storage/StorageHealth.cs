namespace Parkway.Engine;

/// <summary>
/// Whether the player's files can be written. The first failed write is logged once and kept as a
/// problem the game can show; further failures stay quiet, so a folder that cannot be written does
/// not flood the log. A successful write of the same file clears its problem.
/// </summary>
public sealed class StorageHealth(ILog log)
{
    private readonly Dictionary<string, string> _failing = new(StringComparer.Ordinal);

    /// <summary>The folder of the first file that cannot be written, or null while every write lands.</summary>
    public string? FailingFolder { get; private set; }

    public bool CanSave => FailingFolder is null;

    /// <summary>The files whose last write failed, by full path.</summary>
    public IReadOnlyCollection<string> FailingFiles => _failing.Keys;

    /// <summary>Counts every change of <see cref="FailingFolder"/>, so a reader can notice one cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>A write of <paramref name="path"/> failed; <paramref name="message"/> is logged if nothing else is failing.</summary>
    public void WriteFailed(string path, string message)
    {
        if (_failing.ContainsKey(path)) return;
        _failing[path] = message;
        if (FailingFolder is not null) return;
        FailingFolder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? path;
        Version++;
        log.Error(message + " Progress cannot be saved; the game goes on.");
    }

    public void WriteSucceeded(string path)
    {
        if (!_failing.Remove(path) || _failing.Count > 0 || FailingFolder is null) return;
        FailingFolder = null;
        Version++;
    }
}
