/*
 * Runs the built program with arguments or files that make it answer and exit before a window
 * opens, then checks exit code, output and untouched files. Bad command lines are expected to give
 * 2, and failures to start give 1, each with a single error line. Every test works in its own
 * temporary folder, so player data and assets can be damaged freely. The bitmap tests copy the
 * shipped assets and replace one image, using a small PNG writer and CRC routine kept here to make
 * valid images of the wrong size.
 */
using System.IO.Compression;
using System.Runtime.InteropServices;
using Parkway.Desktop.Tests.Support;

namespace Parkway.Desktop.Tests;

/// <summary>The built program's answers that come before any window opens.</summary>
[Collection("RealWindow")] // runs the real program, one at a time with the window tests
public class ProgramTests
{
    /// <summary>
    /// Upper limit handed to each run in this class; these runs should end without playing, so
    /// reaching it points to a hang.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        using var dir = new TempDir();
        var run = ParkwayProgram.Run(Timeout, dir.Path, "--help");
        Assert.Equal(0, run.ExitCode);
        // Line endings are normalised on both sides, so only the text itself has to match.
        Assert.Equal(CommandLine.Usage.ReplaceLineEndings(), run.StdOut.ReplaceLineEndings());
        Assert.Empty(run.StdErr);
    }

    [Fact]
    public void Version_prints_the_version_and_the_build_id_recordings_carry()
    {
        using var dir = new TempDir();
        var run = ParkwayProgram.Run(Timeout, dir.Path, "--version");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Parkway {Game.Core.GameVersion.Number}\nbuild {BuildId.Current}\n", run.StdOut.ReplaceLineEndings("\n"));
        // The pattern is anchored only at the start: three dotted numbers are required, and a
        // suffix after them is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", Game.Core.GameVersion.Number);
        Assert.Empty(run.StdErr);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "many")]
    [InlineData("--width")]
    public void A_bad_command_line_gives_one_error_line_and_exit_code_2(params string[] args)
    {
        using var dir = new TempDir();
        var run = ParkwayProgram.Run(Timeout, dir.Path, args);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("parkway: ", line);
        // The first argument is the option itself, so for "--frames many" the message must name
        // --frames; naming only the bad value would not pass.
        Assert.Contains(args[0], line);
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("ListDataSaw.json")]
    [InlineData("analytics.jsonl")]
    [InlineData("link to the save")]
    public void A_recording_onto_one_of_the_players_files_is_a_bad_command_line(string target)
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir["data"]).FullName;
        var save = Path.Combine(data, "ListDataSaw.json");
        // A save with one parked car. The same constant is compared with the file after the run,
        // so any rewrite, even to equivalent JSON with other spacing, fails the test.
        const string cars = """{"listDataCarParked":[{"_pos":{"x":4,"y":0,"z":4.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}]}""";
        File.WriteAllText(save, cars);
        var path = Path.Combine(data, target);
        // This case is not a file name inside the data folder. It records to a link outside that
        // folder which leads to the save, so comparing path text alone would miss it; the link has
        // to be followed.
        if (target == "link to the save")
        {
            path = dir["save-link.jsonl"];
            File.CreateSymbolicLink(path, save);
        }
        var run = ParkwayProgram.Run(Timeout, dir.Path, "--record", path, "--data-dir", data, "--frames", "1");
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        // The message must quote the path as it was given, which in the link case is the link and
        // not the save behind it.
        Assert.StartsWith($"parkway: option --record names {path}, one of the player's own files", line);
        Assert.Equal(cars, File.ReadAllText(save));
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exit_code_1()
    {
        using var dir = new TempDir();
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var run = ParkwayProgram.Run(Timeout, dir.Path, noDisplay, "--frames", "1", "--data-dir", dir["data"], "--screenshot", dir["shot.png"]);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("parkway: could not open a window: no display (DISPLAY is not set)", Assert.Single(run.ErrorLines));
        // The run asked for a screenshot, so this shows that a failed start leaves no image file.
        Assert.False(File.Exists(dir["shot.png"]));
    }

    [Theory]
    [InlineData("{\"Coin\": 1234, \"Ticket\": \"2\"}")]
    [InlineData("{\"Coin\": 12")]
    public void A_run_that_stops_before_its_window_opens_leaves_the_preference_file_as_it_was(string contents)
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir["data"]).FullName;
        // The first content is complete JSON with one number held as a string; the second is cut
        // off in the middle. The cut one is what a loader might set aside as corrupt, so the
        // checks below cover both the unchanged text and the absence of a *.corrupt-* entry.
        File.WriteAllText(Path.Combine(data, "prefs.json"), contents);
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var run = ParkwayProgram.Run(Timeout, dir.Path, noDisplay, "--frames", "1", "--data-dir", data);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal(contents, File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Empty(Directory.GetFileSystemEntries(data, "*.corrupt-*"));
    }

    [SkippableFact]
    public void A_missing_layout_bitmap_gives_one_error_line_exit_code_1_and_no_data_folder()
    {
        var shipped = Path.Combine(Path.GetDirectoryName(ParkwayProgram.DllPath)!, "Assets");
        // With no shipped bitmaps an empty assets folder would not differ from the normal one, so
        // there would be nothing to test.
        Skip.If(!Directory.Exists(shipped) || Directory.GetFiles(shipped, "*", SearchOption.AllDirectories).Length == 0,
            "the game ships no layout bitmaps, so none can be missing");

        using var dir = new TempDir();
        var emptyAssets = Directory.CreateDirectory(dir["assets"]).FullName;
        var data = dir["data"];
        var run = ParkwayProgram.Run(Timeout, dir.Path, "--assets", emptyAssets, "--data-dir", data, "--frames", "1");
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("parkway: ", line);
        Assert.Contains("layout", line);
        Assert.Contains(emptyAssets, line);
        Assert.False(Directory.Exists(data), "the data folder was created although the game did not start");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>A PNG of one colour, width × height, as an encoder would write it.</summary>
    private static byte[] Png(int width, int height)
    {
        // Builds one PNG chunk: data length, four-letter type, data, CRC. The length counts the
        // data alone, while the CRC covers type and data together. Reverse turns the little-endian
        // bytes of BitConverter into the big-endian order PNG needs, so a length of 13 is written
        // 00 00 00 0D. This relies on a little-endian machine.
        static byte[] Chunk(string type, byte[] data)
        {
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            var length = BitConverter.GetBytes(data.Length).Reverse();
            var crc = BitConverter.GetBytes(Crc32(typed)).Reverse();
            return length.Concat(typed).Concat(crc).ToArray();
        }
        // The header chunk is exactly 13 bytes: width at 0 and height at 4, both big-endian, so
        // 4000 is written 00 00 0F A0. Bytes 10 to 12 stay zero, which means standard compression,
        // standard filtering and no interlacing.
        var header = new byte[13];
        BitConverter.GetBytes(width).Reverse().ToArray().CopyTo(header, 0);
        BitConverter.GetBytes(height).Reverse().ToArray().CopyTo(header, 4);
        header[8] = 8; // bits per sample
        header[9] = 2; // RGB
        using var pixels = new MemoryStream();
        // The compressor must be disposed before the buffer is read, because its last block and
        // checksum are written only then. leaveOpen keeps the buffer usable afterwards.
        using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Each row is one filter byte (0, no filter) followed by three bytes per pixel, all
            // zero and therefore black. At 4000 wide a row is 12001 bytes, so the square image
            // unpacks to about 48 MB from a very small file.
            var row = new byte[1 + 3 * width];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. Chunk("IHDR", header), .. Chunk("IDAT", pixels.ToArray()), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// Standard PNG CRC-32, computed bit by bit with the reflected polynomial: start with all ones,
    /// fold in each byte, and invert at the end. For the type "IEND" with no data it gives
    /// 0xAE426082, the value that closes ordinary PNG files.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    [SkippableTheory]
    [InlineData("4000 x 4000", "is 4000 × 4000 pixels; a layout bitmap is 11 × 15")]
    [InlineData("1 x 1", "is 1 × 1 pixels; a layout bitmap is 11 × 15")]
    [InlineData("fifo", "is empty or not a regular file")]
    [InlineData("folder", "is a folder, not an image")]
    [InlineData("truncated", "is not a readable image")]
    public void A_broken_layout_bitmap_is_named_with_its_problem_in_one_line_with_exit_code_1(string kind, string problem)
    {
        var shipped = Path.Combine(Path.GetDirectoryName(ParkwayProgram.DllPath)!, "Assets");
        Skip.If(!File.Exists(Path.Combine(shipped, "Layouts", "wide_v.png")), "the game ships no layout bitmaps");
        using var dir = new TempDir();
        var assets = dir["assets"];
        // The whole asset tree is copied so that the one bitmap replaced below is the only thing
        // wrong; otherwise the program could stop at a different missing file.
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(assets, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var bitmap = Path.Combine(assets, "Layouts", "tall_t.png");
        // Read before the delete, since the truncated case needs the real bytes. The delete must
        // come before the switch because mkfifo and CreateDirectory both fail when a file already
        // has that name.
        var original = File.ReadAllBytes(bitmap);
        File.Delete(bitmap);
        switch (kind)
        {
            case "4000 x 4000": File.WriteAllBytes(bitmap, Png(4000, 4000)); break;
            // A valid, readable PNG, as in the 4000 case, so the refusal has to come from its
            // dimensions and not from decoding.
            case "1 x 1": File.WriteAllBytes(bitmap, Png(1, 1)); break;
            case "fifo": Assert.Equal(0, mkfifo(bitmap, Convert.ToUInt32("644", 8))); break;
            case "folder": Directory.CreateDirectory(bitmap); break;
            case "truncated": File.WriteAllBytes(bitmap, original[..(original.Length / 2)]); break;
        }
        var run = ParkwayProgram.Run(Timeout, dir.Path, "--assets", assets, "--data-dir", dir["data"], "--frames", "1");
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        // The expected text begins with the full path of the damaged bitmap, which proves the
        // program found that file and not merely some bad layout.
        Assert.StartsWith($"parkway: layout bitmap {bitmap} {problem}", line);
        Assert.DoesNotContain('\0', run.StdErr);
        Assert.False(Directory.Exists(dir["data"]), "the data folder was created although the game did not start");
    }
}
