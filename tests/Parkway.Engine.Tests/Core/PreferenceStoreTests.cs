/*
 * Tests a store of whole numbers kept in a JSON file, using real files in a temporary folder,
 * together with the choice of data folder and the health report on failed writes. The usual path
 * is to set a key, flush, and open a second PreferenceStore on the same path, because asking the
 * first one would not prove that anything reached the disk. MemoryLog keeps the messages, so tests
 * can check both that a warning came and that none did. Each test case gets its own instance of
 * the class, and with it its own folder, which Dispose removes.
 */
using System.Runtime.InteropServices;
using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Just a name at this point: the folder is not created here. Tests that plant a file must
    /// create it first, and one test relies on its absence.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkway-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // Some tests never touch the disk, and Directory.Delete throws on a missing folder, hence
        // the check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Absent_keys_read_zero_and_values_survive_a_new_store()
    {
        var log = new MemoryLog();
        var a = new PreferenceStore(FilePath, log);
        Assert.Equal(0, a.GetInt("Coin"));
        Assert.False(Directory.Exists(_dir)); // reading never creates the folder
        a.SetInt("Coin", 1234);
        a.SetInt("Park0", -7);
        a.Flush();
        var b = new PreferenceStore(FilePath, log);
        Assert.Equal(1234, b.GetInt("Coin"));
        Assert.Equal(-7, b.GetInt("Park0"));
        // A third store reads the file after the flush, so this shows that the deletion was saved
        // too. An absent key and a deleted one both read 0.
        b.DeleteAll();
        b.Flush();
        Assert.Equal(0, new PreferenceStore(FilePath, log).GetInt("Coin"));
    }

    [Fact]
    public void Changes_made_in_a_frame_are_on_disk_when_the_frame_ends()
    {
        var log = new MemoryLog();
        var prefs = new PreferenceStore(FilePath, log);
        // The test never calls Flush. The store is handed to the runtime, which has to write it as
        // part of Step.
        var rt = TestScene.Start(s => s.CreateObject("Writer").AddComponent<Writer>(), log, prefs);
        rt.Step(TestScene.Dt);
        Assert.Equal(1, new PreferenceStore(FilePath, log).GetInt("Frames"));
        rt.Step(TestScene.Dt);
        Assert.Equal(2, new PreferenceStore(FilePath, log).GetInt("Frames"));
    }

    private sealed class Writer : Component
    {
        /// <summary>
        /// An absent key reads 0, so the first frame stores 1 and each later frame adds one. The
        /// value on disk therefore equals the number of frames run.
        /// </summary>
        protected override void Update() => Prefs.SetInt("Frames", Prefs.GetInt("Frames") + 1);
    }

    [Fact]
    public void A_key_a_listener_sets_as_changes_go_out_lands_in_that_same_write_and_nothing_is_written_without_changes()
    {
        var store = new PreferenceStore(FilePath, new MemoryLog());
        int stamp = 0, raised = 0;
        // Writing is raised during Flush while the values can still change. The stamp set here
        // must go into the file being written and must not leave the store marked as changed, or
        // every flush would cause another.
        store.Writing += () =>
        {
            raised++;
            store.SetInt("Stamp", ++stamp);
        };
        store.SetInt("Coin", 5);
        store.Flush();
        var disk = new PreferenceStore(FilePath, new MemoryLog());
        Assert.Equal(5, disk.GetInt("Coin"));
        Assert.Equal(1, disk.GetInt("Stamp"));
        Assert.False(store.HasUnsavedChanges);

        store.Flush(); // nothing changed: no write, no stamp
        // The listener's own count proves that the event was not raised again, which the stamp on
        // disk alone would not show.
        Assert.Equal(1, raised);
        Assert.Equal(1, new PreferenceStore(FilePath, new MemoryLog()).GetInt("Stamp"));
    }

    [Fact]
    public void A_crash_during_a_write_leaves_the_last_whole_file()
    {
        var log = new MemoryLog();
        var a = new PreferenceStore(FilePath, log);
        a.SetInt("Coin", 50);
        a.Flush();
        // A crash mid-write leaves only a torn temporary file beside the store.
        File.WriteAllText(Path.Combine(_dir, ".prefs.json.tmp"), "{\"Coin\": 9");
        var b = new PreferenceStore(FilePath, log);
        Assert.Equal(50, b.GetInt("Coin"));
        // The leftover temporary file must not stop a later write, nor be worth a log line.
        b.SetInt("Coin", 60);
        b.Flush();
        Assert.Equal(60, new PreferenceStore(FilePath, log).GetInt("Coin"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_failed_write_leaves_what_stands_at_the_path_and_retries_at_the_next_flush()
    {
        var log = new MemoryLog();
        var a = new PreferenceStore(FilePath, log);
        a.SetInt("Coin", 5);
        a.Flush();
        // A folder in the file's place cannot be renamed over: the write fails and leaves it as it is.
        File.Delete(FilePath);
        // The inner folder lets the test see that the failed write has not cleared away or
        // replaced what stood at the path.
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
        a.SetInt("Coin", 6);
        a.Flush();
        Assert.True(a.HasUnsavedChanges);
        Assert.True(log.Contains("Could not save preferences"));
        Assert.True(Directory.Exists(Path.Combine(FilePath, "inside")));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp")); // the failed write's temporary file is gone
        Directory.Delete(FilePath, recursive: true);
        // No key is set again: the change left over from the failed flush is enough to cause the
        // retry. A direct Flush tries at once, without the pause that FlushAtFrameEnd makes.
        a.Flush();
        Assert.Equal(6, new PreferenceStore(FilePath, new MemoryLog()).GetInt("Coin"));
    }

    [Fact]
    public void Writers_on_one_file_never_share_a_temporary_file()
    {
        Directory.CreateDirectory(_dir);
        // A leftover under the name every writer used to share blocks nobody.
        Directory.CreateDirectory(Path.Combine(_dir, ".prefs.json.tmp"));
        // One log and one store for each writer, so the two threads share nothing but the file.
        // Any clash then shows up as a message in one of the logs.
        var logs = new[] { new MemoryLog(), new MemoryLog() };
        var stores = logs.Select(l => new PreferenceStore(FilePath, l)).ToArray();
        Parallel.For(0, 2, i =>
        {
            for (int n = 1; n <= 300; n++)
            {
                stores[i].SetInt("Writer" + i, n);
                stores[i].Flush();
            }
        });
        Assert.All(logs, l => Assert.Empty(l.Lines));
        var last = new PreferenceStore(FilePath, new MemoryLog());
        // One key at 300 is enough. The write that lands last is the final one of its writer, so
        // it holds that writer's 300, but it need not hold the other's last value.
        Assert.True(last.GetInt("Writer0") == 300 || last.GetInt("Writer1") == 300);
        // GetFiles lists files and not folders, so the leftover folder with the .tmp name does not
        // count here.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_store_that_is_a_symbolic_link_is_written_through_to_its_target()
    {
        var target = Path.Combine(_dir, "elsewhere", "real-prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "{\"Coin\": 7}");
        // The link target is relative, so it has to be resolved against the folder of the link and
        // not the working directory.
        File.CreateSymbolicLink(FilePath, Path.Combine("elsewhere", "real-prefs.json"));
        var prefs = new PreferenceStore(FilePath, new MemoryLog());
        Assert.Equal(7, prefs.GetInt("Coin"));
        prefs.SetInt("Coin", 8);
        prefs.Flush();
        // A second write would expose a first one that had replaced the link with a plain file.
        prefs.SetInt("Coin", 9);
        prefs.Flush();
        // LinkTarget is null for an ordinary file, so this proves that the link is still there.
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(9, new PreferenceStore(target, new MemoryLog()).GetInt("Coin"));
        // Subfolders are searched too, since a temporary file could be left beside the target as
        // well as beside the link.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The cases cover text, a fraction, a number above the int maximum of 2147483647, null, an
    /// object and an array. Such a value costs its own key and no other: "Coin" is kept in each
    /// case, and "Offline" brings no warning.
    /// </summary>
    [Theory]
    [InlineData("{\"Coin\": 1234, \"Ticket\": \"2\"}", new[] { "Ticket" })]
    [InlineData("{\"Coin\": 1234, \"Ticket\": 2.5, \"Park1\": 3000000000, \"Newcar\": null, \"Offline\": 3}", new[] { "Ticket", "Park1", "Newcar" })]
    [InlineData("{\"Coin\": 1234, \"Ticket\": {\"level\": 2}, \"Newcar\": [1]}", new[] { "Ticket", "Newcar" })]
    public void Bad_values_are_left_out_one_warning_each_and_the_good_keys_stay(string contents, string[] bad)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, contents);
        var log = new MemoryLog();
        var prefs = new PreferenceStore(FilePath, log);
        Assert.Equal(1234, prefs.GetInt("Coin"));
        Assert.Equal(bad.Length, log.Lines.Count);
        // Warnings come in the order of the keys in the file, so each can be matched by index.
        for (int i = 0; i < bad.Length; i++)
        {
            Assert.Equal("warning", log.Lines[i].Level);
            Assert.Contains($"\"{bad[i]}\"", log.Lines[i].Message);
            Assert.Contains(FilePath, log.Lines[i].Message);
            // HasKey is asked because GetInt gives 0 for an absent key and could not tell it from
            // a stored 0.
            Assert.False(prefs.HasKey(bad[i]));
        }
        Assert.Equal(contents, File.ReadAllText(FilePath)); // nothing is written until the store writes
        prefs.Flush();
        var written = new PreferenceStore(FilePath, new MemoryLog());
        Assert.Equal(1234, written.GetInt("Coin"));
        Assert.All(bad, k => Assert.False(written.HasKey(k)));
        // A file that parses is not treated as corrupt, however many of its values are dropped.
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// Here the file as a whole is of no use, for instance because it is cut short or because its
    /// root is an array and not an object. Compare the test above, where only single values are
    /// bad.
    /// </summary>
    [Theory]
    [InlineData("{\"Coin\": 12")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_file_is_kept_aside_at_the_first_write_with_a_warning_naming_both_files(string contents)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, contents);
        var log = new MemoryLog();
        var prefs = new PreferenceStore(FilePath, log);
        Assert.Equal(0, prefs.GetInt("Coin"));
        // A run that ends before it writes (no display, say) leaves the file where it was.
        prefs.Flush();
        Assert.Equal(contents, File.ReadAllText(FilePath));
        Assert.Empty(log.Lines);
        // The first real change makes the flush write, and that is the moment when the old file is
        // moved aside and the warning logged.
        prefs.SetInt("Coin", 1);
        prefs.Flush();
        Assert.Equal(1, new PreferenceStore(FilePath, new MemoryLog()).GetInt("Coin"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        var warning = Assert.Single(log.Lines);
        Assert.Equal("warning", warning.Level);
        Assert.Contains(FilePath, warning.Message);
        Assert.Contains(aside, warning.Message);
    }

    [Fact]
    public void Data_folder_honours_override_then_xdg()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("/tmp/x"));
        // Without an override the result depends on the environment of the machine running the
        // test, so just the last part of the path is compared.
        Assert.EndsWith(Path.Combine("parkway"), DataFolder.Resolve(null));
    }

    /// <summary>
    /// The variable of the system counts if it holds an absolute path; otherwise the folder is
    /// built under home. Variables of other systems are ignored. Windows paths are expected on
    /// whatever machine runs the tests, so joining must follow the given platform: "D:\Profiles\"
    /// becomes "D:\Profiles\Parkway", without a doubled separator.
    /// </summary>
    public static TheoryData<string, DataPlatform, string?, string?, string, string> DataFolderCases => new()
    {
        // case, system, XDG_DATA_HOME, APPDATA, home, folder
        { "Linux, XDG set", DataPlatform.Linux, "/data/ann", null, "/home/ann", "/data/ann/parkway" },
        { "Linux, XDG unset", DataPlatform.Linux, null, null, "/home/ann", "/home/ann/.local/share/parkway" },
        { "Linux, XDG empty", DataPlatform.Linux, "", null, "/home/ann", "/home/ann/.local/share/parkway" },
        { "Linux, XDG relative", DataPlatform.Linux, "data", null, "/home/ann", "/home/ann/.local/share/parkway" },
        { "Linux, APPDATA ignored", DataPlatform.Linux, null, @"C:\Users\ann\AppData\Roaming", "/home/ann", "/home/ann/.local/share/parkway" },
        { "Windows, APPDATA set", DataPlatform.Windows, null, @"C:\Users\ann\AppData\Roaming", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Parkway" },
        { "Windows, APPDATA with a trailing separator", DataPlatform.Windows, null, @"D:\Profiles\", @"C:\Users\ann", @"D:\Profiles\Parkway" },
        { "Windows, APPDATA on a network share", DataPlatform.Windows, null, @"\\server\ann", @"C:\Users\ann", @"\\server\ann\Parkway" },
        { "Windows, APPDATA unset", DataPlatform.Windows, null, null, @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Parkway" },
        { "Windows, APPDATA relative", DataPlatform.Windows, null, @"Roaming", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Parkway" },
        { "Windows, XDG ignored", DataPlatform.Windows, "/data/ann", @"C:\A", @"C:\Users\ann", @"C:\A\Parkway" },
        { "macOS", DataPlatform.MacOS, null, null, "/Users/ann", "/Users/ann/Library/Application Support/Parkway" },
        { "macOS, XDG ignored", DataPlatform.MacOS, "/data/ann", null, "/Users/ann", "/Users/ann/Library/Application Support/Parkway" },
    };

    [Theory]
    [MemberData(nameof(DataFolderCases))]
    public void Data_folder_follows_each_systems_convention(string name, DataPlatform platform, string? xdg, string? appData, string home, string expected)
    {
        // The variables are passed in through a lookup, so the case does not read or change the
        // environment of the test process.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appData };
        // The case's name goes along, so a failure says which environment it was.
        Assert.Equal((name, expected), (name, DataFolder.Resolve(null, platform, v => environment.GetValueOrDefault(v), home)));
        // The command line's folder wins everywhere.
        Assert.Equal(Path.GetFullPath("/tmp/given"), DataFolder.Resolve("/tmp/given", platform, v => environment.GetValueOrDefault(v), home));
    }

    /// <summary>
    /// Creates a named pipe in the file system, and returns 0 on success. C# has no octal literals,
    /// so the caller converts "644" from base 8, which gives 420.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    // Pipes and /dev/zero as a Linux player would meet them.
    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("too large")]
    [InlineData("folder")]
    public async Task A_pipe_a_device_or_an_oversized_file_is_refused_at_once_and_kept_aside(string kind)
    {
        Directory.CreateDirectory(_dir);
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(FilePath, Convert.ToUInt32("644", 8))); break;
            // Reading /dev/zero never reaches an end, so a reader that goes on until the end of
            // the file would not return.
            case "zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            // Without its length this would be good JSON: ten characters, MaxBytes spaces and a
            // closing brace make it 11 bytes too long, so size is the one reason to refuse it.
            case "too large": File.WriteAllText(FilePath, "{\"Coin\": 5" + new string(' ', (int)PlayerFile.MaxBytes) + "}"); break;
            case "folder": Directory.CreateDirectory(FilePath); break;
        }
        var log = new MemoryLog();
        // A pipe would block the read for good: give up on it after a while instead of hanging the run.
        var prefs = await Task.Run(() => new PreferenceStore(FilePath, log)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, prefs.GetInt("Coin"));
        // Refusing the file is silent at first. The warning comes with the write that moves it,
        // when both names are known.
        Assert.Empty(log.Lines);
        prefs.SetInt("Coin", 3);
        prefs.Flush();
        // Files and folders are both listed, because in the "folder" case the thing set aside is
        // itself a folder.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.corrupt-*"));
        var warning = Assert.Single(log.Lines);
        Assert.Contains(FilePath, warning.Message);
        Assert.Contains(aside, warning.Message);
        Assert.Equal(3, new PreferenceStore(FilePath, log).GetInt("Coin"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_once_and_tries_again_only_now_and_then()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "data");
        File.WriteAllText(blocker, "x"); // a file where the data folder should be
        var log = new MemoryLog();
        var prefs = new PreferenceStore(Path.Combine(blocker, "prefs.json"), log);
        prefs.SetInt("Coin", 1);
        for (int frame = 0; frame < 600; frame++)
        {
            prefs.FlushAtFrameEnd();
            // New changes keep coming at frames 0, 50 and so on up to 550, and they must not cause
            // further error messages while the folder is still blocked.
            if (frame % 50 == 0) prefs.SetInt("Coin", frame + 2);
        }
        var error = Assert.Single(log.Lines);
        Assert.Equal("error", error.Level);
        Assert.False(prefs.Health.CanSave);
        Assert.Equal(blocker, prefs.Health.FailingFolder);

        // Once the folder can be made, the next try lands within about a second of frames.
        File.Delete(blocker);
        int frames = 0;
        // The bound of 65 frames is one second at 60 frames a second and a little slack. It also
        // ends the loop if the write never succeeds.
        while (prefs.HasUnsavedChanges && frames < 65)
        {
            prefs.FlushAtFrameEnd();
            frames++;
        }
        Assert.False(prefs.HasUnsavedChanges);
        Assert.True(prefs.Health.CanSave);
        Assert.Null(prefs.Health.FailingFolder);
        // The last change was made at frame 550, which stored 550 + 2 = 552. Nothing set during
        // the failure was lost.
        Assert.Equal(552, new PreferenceStore(Path.Combine(blocker, "prefs.json"), log).GetInt("Coin"));
        // Still the one error from before: recovering adds no message.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Health_reports_the_first_failing_file_once_and_clears_when_every_one_has_landed()
    {
        var log = new MemoryLog();
        var health = new StorageHealth(log);
        health.WriteFailed("/data/prefs.json", "prefs failed.");
        health.WriteFailed("/data/save.json", "save failed.");
        health.WriteFailed("/data/prefs.json", "prefs failed.");
        // Three failures in two files make one message, since they belong to the same stretch of
        // trouble.
        Assert.Single(log.Lines);
        Assert.Equal("/data", health.FailingFolder);
        // Version is noted to show when it moves: it stays the same while one file is still
        // failing and changes once saving works again.
        int version = health.Version;
        health.WriteSucceeded("/data/prefs.json");
        // prefs.json failed twice, yet one success clears it. Now save.json alone keeps CanSave
        // false.
        Assert.False(health.CanSave);
        Assert.Equal(version, health.Version);
        health.WriteSucceeded("/data/save.json");
        Assert.True(health.CanSave);
        Assert.NotEqual(version, health.Version);
        health.WriteFailed("/data/save.json", "save failed again.");
        Assert.Equal(2, log.Lines.Count); // a new episode is said again
    }
}
