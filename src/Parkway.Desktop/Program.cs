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
        string? replayData = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                replay = InputReplay.Load(replayPath, BuildId.Current);
            }
            catch (RecordingException e)
            {
                Console.Error.WriteLine($"parkway: cannot replay {replayPath}: {e.Message}");
                return ExitCodes.Failure;
            }
            // The recording's player data, in a folder of its own: the player's real data stays as it is.
            replayData = Directory.CreateTempSubdirectory("parkway-replay-").FullName;
            if (replay.Header.Prefs is { } prefsText) File.WriteAllText(Path.Combine(replayData, ParkwayGame.PreferencesFileName), prefsText);
            if (replay.Header.Save is { } saveText) File.WriteAllText(Path.Combine(replayData, Game.Parking.JsonManager.SaveFileName), saveText);
        }
        try
        {
            return Run(options, replay, replayData);
        }
        finally
        {
            if (replayData is not null) TryDelete(replayData);
        }
    }

    internal static string VersionText => $"Parkway {Game.Core.GameVersion.Number}\nbuild {BuildId.Current}\n";

    private static int Run(HostOptions options, InputReplay? replay, string? replayData)
    {
        var dataDir = replayData ?? DataFolder.Resolve(options.DataDir);
        bool noAnalytics = replay?.Header.NoAnalytics ?? options.NoAnalytics;
        int? seed = replay?.Header.Seed ?? options.Seed;
        IWallClock wallClock = new SystemWallClock();
        RecordingHeader? header = null;
        if (replay is not null)
        {
            wallClock = new SteppedWallClock(replay.Header.WallClock);
        }
        else if (options.RecordPath is not null)
        {
            // A recorded run picks its seed now, so that the recording can name it.
            seed ??= Random.Shared.Next();
            long start = wallClock.UtcSeconds;
            wallClock = new SteppedWallClock(start);
            header = new RecordingHeader
            {
                Build = BuildId.Current, Seed = seed.Value, Width = 0, Height = 0, WallClock = start, NoAnalytics = noAnalytics,
                Prefs = PlayerFile.Read(Path.Combine(dataDir, ParkwayGame.PreferencesFileName)).Text,
                Save = PlayerFile.Read(Path.Combine(dataDir, Game.Parking.JsonManager.SaveFileName)).Text,
            };
        }

        if (options.RecordPath is { } recordPath && IsPlayerFile(recordPath, dataDir))
        {
            Console.Error.WriteLine($"parkway: option --record names {recordPath}, one of the player's own files in {dataDir}; record to another file");
            return ExitCodes.Usage;
        }

        var log = new ConsoleLog();
        // The host keeps the platform objects it makes; the game is handed only their abstractions.
        var storage = new StorageHealth(log);
        var localAnalytics = noAnalytics ? null : new LocalAnalytics(dataDir, log, storage);
        var audio = new Audio.RaylibAudio();
        var gameOptions = new GameOptions
        {
            DataDir = dataDir, Seed = seed ?? Random.Shared.Next(), Analytics = localAnalytics ?? (IAnalyticsService)new NoAnalytics(), NoAnalytics = noAnalytics,
            WallClock = wallClock, Storage = storage,
            AssetsDir = options.AssetsDir is { } assets ? Path.GetFullPath(assets) : GameOptions.DefaultAssetsDir,
            Audio = audio,
        };

        Runtime runtime;
        DataFolderLock folderLock;
        try
        {
            // Before the window opens, so a start-up problem needs no display and leaves no trace.
            var gameAssets = Game.SceneData.GameAssets.Load(gameOptions.AssetsDir);
            // Held to the end of the process: another game on this folder would overwrite its saves.
            folderLock = DataFolderLock.Take(dataDir);
            runtime = ParkwayGame.CreateRuntime(gameOptions, log, gameAssets);
        }
        catch (Exception e) when (e is GameStartException or DataFolderInUseException)
        {
            Console.Error.WriteLine($"parkway: {e.Message}");
            return ExitCodes.Failure;
        }
        using var heldLock = folderLock;
        if (wallClock is SteppedWallClock stepped) stepped.Frames = runtime.Time;

        var windowSize = new WindowSize(runtime.Prefs);
        var opening = replay is not null ? (replay.Header.Width, replay.Header.Height) : windowSize.Opening(options);

        InputRecorder? recorder = null;
        // Only a file this run made is removed again: the path may name a device or someone's file.
        bool recordingExisted = options.RecordPath is { } asked && Path.Exists(asked);
        if (header is not null)
        {
            try
            {
                recorder = InputRecorder.Create(options.RecordPath!, header with { Width = opening.Item1, Height = opening.Item2 });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"parkway: cannot record to {options.RecordPath}: {e.Message}");
                return ExitCodes.Failure;
            }
        }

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
