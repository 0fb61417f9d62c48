using System.Diagnostics.CodeAnalysis;
using Parkway.Engine;
using Parkway.Game;

namespace Parkway.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"parkway: {parsed.Error} (see --help)");
            return ExitCodes.Usage;
        }
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitCodes.Success;
        }
        if (options.ShowVersion)
        {
            Console.Out.Write(VersionText);
            return ExitCodes.Success;
        }
        if (options.Lab) return LabHost.RunLab(options);

        InputReplay? replay = null;
        if (options.ReplayPath is { } replayPath && !TryLoadReplay(replayPath, out replay)) return ExitCodes.Failure;
        // The recording's player data, in a folder of its own: the player's real data stays as it is.
        string? replayData = replay is null ? null : WriteReplayData(replay.Header);
        try
        {
            return Run(options, replay, replayData);
        }
        finally
        {
            if (replayData is not null) TryDelete(replayData);
        }
    }

    private static bool TryLoadReplay(string path, [NotNullWhen(true)] out InputReplay? replay)
    {
        try
        {
            replay = InputReplay.Load(path, BuildId.Current);
            return true;
        }
        catch (RecordingException e)
        {
            Console.Error.WriteLine($"parkway: cannot replay {path}: {e.Message}");
            replay = null;
            return false;
        }
    }

    private static string WriteReplayData(RecordingHeader header)
    {
        var dir = Directory.CreateTempSubdirectory("parkway-replay-").FullName;
        if (header.Prefs is { } prefsText) File.WriteAllText(Path.Combine(dir, ParkwayGame.PreferencesFileName), prefsText);
        if (header.Save is { } saveText) File.WriteAllText(Path.Combine(dir, Game.Parking.JsonManager.SaveFileName), saveText);
        return dir;
    }

    internal static string VersionText => $"Parkway {Game.Core.GameVersion.Number}\nbuild {BuildId.Current}\n";

    /// <summary>How a run keeps time and what it records: taken from the recording when replaying, picked now when recording.</summary>
    private sealed record RunStart(string DataDir, int Seed, bool NoAnalytics, FrameClock Frames, IWallClock WallClock, RecordingHeader? Header);

    private static int Run(HostOptions options, InputReplay? replay, string? replayData)
    {
        var start = PlanStart(options, replay, replayData);
        if (options.RecordPath is { } recordPath && IsPlayerFile(recordPath, start.DataDir))
        {
            Console.Error.WriteLine($"parkway: option --record names {recordPath}, one of the player's own files in {start.DataDir}; record to another file");
            return ExitCodes.Usage;
        }

        var log = new ConsoleLog();
        // The host keeps the platform objects it makes; the game is handed only their abstractions.
        var storage = new StorageHealth(log);
        var localAnalytics = start.NoAnalytics ? null : new LocalAnalytics(start.DataDir, log, storage);
        var audio = new Audio.RaylibAudio();
        var gameOptions = new GameOptions
        {
            DataDir = start.DataDir, Seed = start.Seed, Analytics = localAnalytics ?? (IAnalyticsService)new NoAnalytics(), NoAnalytics = start.NoAnalytics,
            WallClock = start.WallClock, Time = start.Frames, Storage = storage,
            AssetsDir = options.AssetsDir is { } assets ? Path.GetFullPath(assets) : GameOptions.DefaultAssetsDir,
            Audio = audio,
        };
        if (!TryCreateRuntime(gameOptions, log, out var runtime, out var folderLock)) return ExitCodes.Failure;
        using var heldLock = folderLock;

        var windowSize = new WindowSize(runtime.Prefs);
        var opening = replay is not null ? (replay.Header.Width, replay.Header.Height) : windowSize.Opening(options);
        // Only a file this run made is removed again: the path may name a device or someone's file.
        bool recordingExisted = options.RecordPath is { } asked && Path.Exists(asked);
        if (!TryOpenRecorder(options, start.Header, opening, out var recorder)) return ExitCodes.Failure;
        try
        {
            return new DesktopHost(options, runtime) { Audio = audio, Analytics = localAnalytics, Opening = opening, Sizes = windowSize, Recorder = recorder, Replay = replay }.Run();
        }
        catch (Exception e)
        {
            // A crash still ends with exit code 1 and the whole story on standard error.
            Console.Error.WriteLine($"parkway: the game stopped on an error: {e}");
            return ExitCodes.Failure;
        }
        finally
        {
            recorder?.Dispose();
            // No window, no game: an empty file would only be refused later.
            if (recorder is { Begun: false } && !recordingExisted) File.Delete(options.RecordPath!);
        }
    }

    private static RunStart PlanStart(HostOptions options, InputReplay? replay, string? replayData)
    {
        var dataDir = replayData ?? DataFolder.Resolve(options.DataDir);
        var frames = new FrameClock();
        if (replay is not null)
        {
            var h = replay.Header;
            return new RunStart(dataDir, h.Seed, h.NoAnalytics, frames, new SteppedWallClock(h.WallClock, frames), null);
        }
        if (options.RecordPath is null)
            return new RunStart(dataDir, options.Seed ?? Random.Shared.Next(), options.NoAnalytics, frames, new SystemWallClock(), null);

        // A recorded run picks its seed now, so that the recording can name it, and steps its calendar with the frames.
        int seed = options.Seed ?? Random.Shared.Next();
        long startSeconds = new SystemWallClock().UtcSeconds;
        var header = new RecordingHeader
        {
            Build = BuildId.Current, Seed = seed, Width = 0, Height = 0, WallClock = startSeconds, NoAnalytics = options.NoAnalytics,
            Prefs = PlayerFile.Read(Path.Combine(dataDir, ParkwayGame.PreferencesFileName)).Text,
            Save = PlayerFile.Read(Path.Combine(dataDir, Game.Parking.JsonManager.SaveFileName)).Text,
        };
        return new RunStart(dataDir, seed, options.NoAnalytics, frames, new SteppedWallClock(startSeconds, frames), header);
    }

    /// <summary>Reads the layout bitmaps, takes the data folder and makes the runtime; a problem is said in one line.</summary>
    private static bool TryCreateRuntime(GameOptions gameOptions, ConsoleLog log, [NotNullWhen(true)] out Runtime? runtime, [NotNullWhen(true)] out DataFolderLock? folderLock)
    {
        runtime = null;
        folderLock = null;
        try
        {
            // Before the window opens, so a start-up problem needs no display and leaves no trace.
            var gameAssets = Game.SceneData.GameAssets.Load(gameOptions.AssetsDir);
            // Held to the end of the process: another game on this folder would overwrite its saves.
            folderLock = DataFolderLock.Take(gameOptions.DataDir);
            runtime = ParkwayGame.CreateRuntime(gameOptions, log, gameAssets);
            return true;
        }
        catch (Exception e) when (e is GameStartException or DataFolderInUseException)
        {
            folderLock?.Dispose();
            folderLock = null;
            Console.Error.WriteLine($"parkway: {e.Message}");
            return false;
        }
    }

    /// <summary>The recorder of a recorded run, its header given the window's opening size; none for other runs.</summary>
    private static bool TryOpenRecorder(HostOptions options, RecordingHeader? header, (int Width, int Height) opening, out InputRecorder? recorder)
    {
        recorder = null;
        if (header is null) return true;
        try
        {
            recorder = InputRecorder.Create(options.RecordPath!, header with { Width = opening.Width, Height = opening.Height });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"parkway: cannot record to {options.RecordPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether <paramref name="path"/> is (or links to) one of the files the game keeps in <paramref name="dataDir"/>.</summary>
    internal static bool IsPlayerFile(string path, string dataDir)
    {
        var target = AtomicFile.ResolveLinks(Path.GetFullPath(path));
        var dirs = new[] { Path.GetFullPath(dataDir), AtomicFile.ResolveLinks(Path.GetFullPath(dataDir)) };
        foreach (var dir in dirs)
            foreach (var name in ParkwayGame.PlayerFileNames.Append(LocalAnalytics.OutboxFileName))
            {
                var file = Path.Combine(dir, name);
                if (target == file || target == AtomicFile.ResolveLinks(file)) return true;
            }
        return false;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"parkway: could not remove the replay's data folder {dir}: {e.Message}");
        }
    }
}
