using Parkway.Engine;

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Parkway.Game.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Parkway.Game.Tests.City")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Parkway.Game.Tests.Core")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Parkway.Game.Tests.Economy")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Parkway.Game.Tests.Parking")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Parkway.Game.Tests.World")]

namespace Parkway.Game;

public sealed class GameOptions
{
    /// <summary>Folder of player data (preferences, save file).</summary>
    public required string DataDir { get; init; }

    /// <summary>Seed of the random source; the host picks a fresh one for a run that names none (null: seed 0).</summary>
    public int? Seed { get; init; }

    /// <summary>Folder holding the layout bitmaps; defaults to the Assets folder beside the program.</summary>
    public string AssetsDir { get; init; } = DefaultAssetsDir;

    /// <summary>The Assets folder beside the program.</summary>
    public static string DefaultAssetsDir => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>The analytics service the game reports to.</summary>
    public IAnalyticsService Analytics { get; init; } = new NoAnalytics();

    /// <summary>Reporting switched off for this run; the settings switch shows it off.</summary>
    public bool NoAnalytics { get; init; }

    /// <summary>Calendar time as the host reads it; null: a fixed time, as in tests.</summary>
    public IWallClock? WallClock { get; init; }

    /// <summary>Whether the data folder's files can be written, shared with the host's own files there; null: the game's own.</summary>
    public StorageHealth? Storage { get; init; }

    /// <summary>Where the game's sounds go; by default they are only counted.</summary>
    public IAudioService Audio { get; init; } = new RecordingAudio();

    /// <summary>The frame clock the runtime steps, when the host's wall clock follows it; null: the runtime's own.</summary>
    public FrameClock? Time { get; init; }
}

/// <summary>Start-up could not proceed; the message names the cause in one line.</summary>
public sealed class GameStartException(string message) : Exception(message);

/// <summary>Creates the engine runtime with the game's scene.</summary>
public static class ParkwayGame
{
    public const string PreferencesFileName = "prefs.json";

    /// <summary>The files the game keeps in the data folder.</summary>
    public static readonly IReadOnlyList<string> PlayerFileNames =
        [PreferencesFileName, Parking.JsonManager.SaveFileName, Core.AppInfo.SettingsFileName, DataFolderLock.FileName];

    /// <summary>
    /// Checks the assets (unless already read), then opens the preferences and returns a runtime whose
    /// scene 0 is the game. Nothing is written to the data folder before the assets have been read.
    /// </summary>
    public static Runtime CreateRuntime(GameOptions options, ILog log, SceneData.GameAssets? assets = null)
    {
        assets ??= SceneData.GameAssets.Load(options.AssetsDir);
        var clock = options.WallClock ?? new SetWallClock(Runtime.DefaultWallClockSeconds);
        var prefs = new PreferenceStore(Path.Combine(options.DataDir, PreferencesFileName), log, options.Storage) { Clock = clock };
        IRandomSource random = new SeededRandom(options.Seed ?? 0);
        return CreateRuntime(assets, prefs, random, log, options.DataDir, options.Analytics, options.NoAnalytics, clock, options.Audio, options.Time);
    }

    /// <summary>A runtime over given assets and services; tests use it with in-memory preferences.</summary>
    public static Runtime CreateRuntime(SceneData.GameAssets assets, PreferenceStore prefs, IRandomSource random, ILog log, string? dataDir = null,
        IAnalyticsService? analytics = null, bool noAnalytics = false, IWallClock? wallClock = null, IAudioService? audio = null, FrameClock? time = null)
    {
        var builder = new SceneData.GameSceneBuilder(assets) { AnalyticsDisabled = noAnalytics };
        return new Runtime(new SceneBuilder[] { builder.Build }, prefs, random, log)
        {
            DataPath = dataDir,
            Analytics = analytics ?? new NoAnalytics(),
            WallClock = wallClock ?? new SetWallClock(Runtime.DefaultWallClockSeconds),
            Audio = audio ?? new RecordingAudio(),
            Time = time ?? new FrameClock(),
        };
    }
}
