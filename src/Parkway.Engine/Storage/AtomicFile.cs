using System.Text;

namespace Parkway.Engine;

/// <summary>Writes a file so that it either lands whole or not at all.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="contents"/> to a temporary file beside the target, flushes it to disk and
    /// renames it over the target. The temporary name is this write's own, so two writers never
    /// rename each other's half-written file. A symbolic link is written through: its target gets the
    /// new contents and the link stays a link.
    /// </summary>
    public static void WriteAllText(string path, string contents)
    {
        var target = ResolveLinks(Path.GetFullPath(path));
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(target)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        var bytes = Encoding.UTF8.GetBytes(contents);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>The file a path finally names, following symbolic links (a dangling link names its missing target).</summary>
    public static string ResolveLinks(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind: a stray temporary file is never read.
        }
    }
}
