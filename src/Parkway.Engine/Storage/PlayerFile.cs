using System.Text;

namespace Parkway.Engine;

/// <summary>
/// Reads a player file without trusting what sits at its path: a pipe, a device or a file far larger
/// than any the game writes is refused instead of read, so a bad file can neither hang the start nor
/// fill the memory. Refused files are treated like unreadable ones: kept aside, named in a warning.
/// </summary>
public static class PlayerFile
{
    /// <summary>Larger than anything the game writes, by far.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    public enum Outcome
    {
        Read,
        Missing,
        Refused,
    }

    /// <summary>What a read found: the text, no file at all, or why the file was not read.</summary>
    public readonly record struct Result(Outcome Outcome, string? Text, string? Problem)
    {
        public static Result Missing => new(Outcome.Missing, null, null);
        public static Result Refused(string problem) => new(Outcome.Refused, null, problem);
    }

    public static Result Read(string path, long maxBytes = MaxBytes)
    {
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget is not null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            if (Directory.Exists(info.FullName)) return Result.Refused("it is a folder");
            if (!info.Exists) return Result.Missing;
            // Pipes, sockets and devices report no size; opening a pipe would wait for a writer and a
            // device may never end. A regular file the game wrote is never empty.
            long size = info is FileInfo file ? file.Length : 0;
            if (size == 0) return Result.Refused("it is empty or not a regular file");
            if (size > maxBytes) return Result.Refused(TooLarge(maxBytes));
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Never more than the limit, even from a file that grows while it is read.
            var data = new MemoryStream((int)size);
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                data.Write(chunk, 0, n);
                if (data.Length > maxBytes) return Result.Refused(TooLarge(maxBytes));
            }
            return Decode(data.GetBuffer(), (int)data.Length);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Result.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Result.Refused(e.Message);
        }
    }

    // The host's calendar time, so that a replayed run names its files as the recorded one did.
    private static string Stamp(IWallClock clock) =>
        DateTimeOffset.FromUnixTimeSeconds(clock.UtcSeconds).UtcDateTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    private static string TooLarge(long maxBytes) =>
        maxBytes >= 1024 * 1024 ? $"it is larger than {maxBytes / (1024 * 1024)} MB" : $"it is larger than {maxBytes} bytes";

    private static Result Decode(byte[] bytes, int count)
    {
        // As File.ReadAllText does: a byte order mark chooses the encoding, UTF-8 otherwise.
        using var reader = new StreamReader(new MemoryStream(bytes, 0, count), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return new Result(Outcome.Read, reader.ReadToEnd(), null);
    }

    /// <summary>
    /// Copies those of the files <paramref name="names"/> that exist in <paramref name="folder"/> into a
    /// new folder "&lt;label&gt;-backup-&lt;time&gt;" beside them and returns its path; null when there was
    /// nothing to copy, or with the reason when the copy failed.
    /// </summary>
    public static string? CopyAside(string folder, IEnumerable<string> names, string label, IWallClock clock, out string? error)
    {
        error = null;
        var present = names.Where(n => File.Exists(Path.Combine(folder, n))).ToList();
        if (present.Count == 0) return null;
        var stamp = Stamp(clock);
        var backup = Path.Combine(folder, $"{label}-backup-{stamp}");
        try
        {
            for (int i = 1; Path.Exists(backup); i++) backup = Path.Combine(folder, $"{label}-backup-{stamp}-{i}");
            Directory.CreateDirectory(backup);
            foreach (var name in present) File.Copy(Path.Combine(folder, name), Path.Combine(backup, name));
            return backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Renames the file at <paramref name="path"/> to a free "….corrupt-&lt;time&gt;" name beside it
    /// and returns that name, or null with the reason when it cannot be moved.
    /// </summary>
    public static string? MoveAside(string path, IWallClock clock, out string? error)
    {
        var stamp = Stamp(clock);
        var candidate = $"{path}.corrupt-{stamp}";
        try
        {
            for (int i = 1; File.Exists(candidate) || Directory.Exists(candidate); i++) candidate = $"{path}.corrupt-{stamp}-{i}";
            if (Directory.Exists(path)) Directory.Move(path, candidate);
            else File.Move(path, candidate);
            error = null;
            return candidate;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }
}
