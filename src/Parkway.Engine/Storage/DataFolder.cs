namespace Parkway.Engine;

/// <summary>
/// Where player data lives, unless overridden: $XDG_DATA_HOME/parkway, else ~/.local/share/parkway
/// on Linux; %APPDATA%\Parkway on Windows; ~/Library/Application Support/Parkway on macOS.
/// </summary>
public static class DataFolder
{
    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows : OperatingSystem.IsMacOS() ? DataPlatform.MacOS : DataPlatform.Linux;

    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, CurrentPlatform, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folder for a given system, environment and home folder, so each system's rule can be checked anywhere.</summary>
    public static string Resolve(string? overrideDir, DataPlatform platform, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        switch (platform)
        {
            case DataPlatform.Windows:
                // A relative %APPDATA% would put the data wherever the game was started from.
                var appData = environment("APPDATA");
                if (!IsWindowsRooted(appData)) appData = WindowsJoin(home, "AppData", "Roaming");
                return WindowsJoin(appData!, "Parkway");
            case DataPlatform.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Parkway");
            default:
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "parkway");
                return Path.Combine(home, ".local", "share", "parkway");
        }
    }

    // Windows paths are put together by hand: Path's rules are the host system's.
    private static bool IsWindowsRooted(string? path) =>
        path is { Length: >= 3 } && ((char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal));

    private static string WindowsJoin(string first, params string[] rest) =>
        rest.Aggregate(first, (a, b) => a.Length == 0 || a.EndsWith('\\') || a.EndsWith('/') ? a + b : a + "\\" + b);
}
