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
        if (options.Lab) return LabHost.RunLab(options);

        var dataDir = DataFolder.Resolve(options.DataDir);
        var log = new ConsoleLog();
        IAnalyticsService analytics = options.NoAnalytics ? new NoAnalytics() : new LocalAnalytics(dataDir, log);
        var gameOptions = options.AssetsDir is { } assets
            ? new GameOptions { DataDir = dataDir, Seed = options.Seed, AssetsDir = Path.GetFullPath(assets), Analytics = analytics, NoAnalytics = options.NoAnalytics, Audio = new Audio.RaylibAudio() }
            : new GameOptions { DataDir = dataDir, Seed = options.Seed, Analytics = analytics, NoAnalytics = options.NoAnalytics, Audio = new Audio.RaylibAudio() };

        Runtime runtime;
        try
        {
            // Before the window opens, so a start-up problem needs no display and leaves no trace.
            runtime = ParkwayGame.CreateRuntime(gameOptions, log);
            if (analytics is LocalAnalytics local) local.Health = runtime.Storage;
        }
        catch (GameStartException e)
        {
            Console.Error.WriteLine($"parkway: {e.Message}");
            return ExitCodes.Failure;
        }

        try
        {
            return new DesktopHost(options, runtime).Run();
        }
        catch (Exception e)
        {
            // A crash still ends with exit code 1 and the whole story on standard error.
            Console.Error.WriteLine($"parkway: the game stopped on an error: {e}");
            return ExitCodes.Failure;
        }
    }
}
