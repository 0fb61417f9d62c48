namespace Parkway.Engine;

/// <summary>
/// Keeps a data folder to one game at a time: two games writing the same files would each
/// overwrite what the other saved. The lock is the operating system's own lock on a small file in
/// the folder (an advisory flock on Linux and macOS, which .NET takes for a file opened unshared),
/// so it goes with the process however that ends, and a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "parkway.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>Whether this process holds the folder; false when the folder could not carry a lock file.</summary>
    public bool Held => _stream is not null;

    /// <summary>
    /// Takes the folder, creating it and its lock file as needed. Throws <see cref="DataFolderInUseException"/>
    /// when another holds it. A folder that cannot be made or written gets no lock: the game reports
    /// that folder itself, and nothing it writes there can land anyway.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new DataFolderLock(null);
        }
        var path = Path.Combine(folder, FileName);
        // A read-only folder may still hold a lock file to lock.
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                var mode = access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate;
                return new DataFolderLock(new FileStream(path, mode, access, FileShare.None));
            }
            catch (IOException e) when (HeldElsewhere(e))
            {
                throw new DataFolderInUseException(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
            }
        }
        return new DataFolderLock(null);
    }

    /// <summary>A sharing violation on Windows; EWOULDBLOCK from flock on Linux (11) and macOS (35).</summary>
    private static bool HeldElsewhere(IOException e) =>
        e.HResult == unchecked((int)0x80070020) || (!OperatingSystem.IsWindows() && e.HResult is 11 or 35);

    public void Dispose() => _stream?.Dispose();
}

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : Exception($"the data folder {folder} is in use by another Parkway game; close that one first, or give this one another folder with --data-dir")
{
    public string Folder { get; } = folder;
}
