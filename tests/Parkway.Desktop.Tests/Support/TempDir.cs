/*
 * Creates a uniquely named temporary directory, builds paths inside it, and deletes it with its
 * contents on disposal, ignoring an IOException.
 */
namespace Parkway.Desktop.Tests.Support;

public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("parkway-test-").FullName;

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
