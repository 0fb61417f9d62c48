/*
 * Checks that a data folder can be held by one taker at a time, within this process and against
 * another one. Each test works below its own temporary path, takes the lock through
 * DataFolderLock.Take and reads either Held or the exception. Disposing the taken lock releases
 * it, so the using scopes decide when the folder is free again.
 */
using System.Diagnostics;
using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own path. Nothing is created
    /// here; the tests do that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkway-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The path may be a folder, a plain file or nothing at all, depending on the test that
        // ran.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        else if (File.Exists(_dir)) File.Delete(_dir);
    }

    [Fact]
    public void A_folder_is_held_by_one_taker_until_it_lets_go()
    {
        var data = Path.Combine(_dir, "data");
        // The folder does not exist yet; Take creates it along with its parent.
        using (var first = DataFolderLock.Take(data))
        {
            Assert.True(first.Held);
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Take(data));
            Assert.Contains(data, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            // Another folder can be taken while the first is held: the lock belongs to the folder,
            // not to the process.
            using var other = DataFolderLock.Take(Path.Combine(_dir, "other"));
            Assert.True(other.Held);
        }
        using var again = DataFolderLock.Take(data);
        Assert.True(again.Held);
    }

    // flock(1) takes the same advisory lock from a process of its own.
    [Fact]
    public void The_lock_is_the_systems_own_and_goes_with_a_process_that_is_killed()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        // With -o the sleep does not inherit the lock, so flock alone holds it.
        using var holder = Process.Start(new ProcessStartInfo("flock", ["-o", lockFile, "sleep", "60"]) { UseShellExecute = false })!;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The moment flock gets the lock is unknown, so the test keeps trying. A take that
            // succeeds is released at once to let flock in, and the first refusal shows that it
            // holds the file.
            while (true)
            {
                try
                {
                    using (DataFolderLock.Take(data)) { }
                }
                catch (DataFolderInUseException)
                {
                    break;
                }
                Assert.True(DateTime.UtcNow < deadline, "flock(1) never took the lock file");
                Thread.Sleep(50);
            }
        }
        finally
        {
            holder.Kill(entireProcessTree: true);
            // Waits until the process is really gone, as the system frees its lock only then.
            holder.WaitForExit();
        }
        using var taken = DataFolderLock.Take(data);
        Assert.True(taken.Held);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gets_no_lock_and_no_error()
    {
        File.WriteAllText(_dir, "x"); // a file where the folder's parent should be
        using var none = DataFolderLock.Take(Path.Combine(_dir, "data"));
        Assert.False(none.Held);
    }
}
