using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>What a run leaves behind when it ends: the scene dump and the screenshot the command line asked for.</summary>
internal static class RunOutputs
{
    /// <summary>Writes each output asked for; a failure is reported in one line and makes the exit code a failure.</summary>
    public static int Write(Scene scene, HostOptions options, byte[]? png)
    {
        int code = ExitCodes.Success;
        if (options.DumpScenePath is { } dumpPath)
        {
            try
            {
                SceneDump.WriteFile(scene, dumpPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"parkway: could not write the scene dump {dumpPath}: {e.Message}");
                code = ExitCodes.Failure;
            }
        }
        if (options.ScreenshotPath is { } shotPath)
        {
            try
            {
                if (png is null) throw new IOException("the frame could not be encoded as PNG");
                var dir = Path.GetDirectoryName(Path.GetFullPath(shotPath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(shotPath, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"parkway: could not write the screenshot {shotPath}: {e.Message}");
                code = ExitCodes.Failure;
            }
        }
        return code;
    }
}
